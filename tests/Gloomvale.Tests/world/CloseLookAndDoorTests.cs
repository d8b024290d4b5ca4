/*
 * Tests held-up objects, journal papers and doors in a WorldFixture, which records outgoing
 * packets and has no room server behind it. The tests play the server's part themselves by calling
 * WorldHandlers. A press on a held-up object therefore just asks, and nothing moves until the
 * handler is called, whereas a door starts to swing on the press itself and tells the others. Time
 * moves only when a test steps w.Host, so a check right after a call sees the state before any
 * glide or swing.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Packets = LocalClient.ClientPackets;

namespace Gloomvale.Tests.world;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class CloseLookAndDoorTests
{
    private static T HeldUp<T>(WorldFixture w, string name, Vector3 at, bool body) where T : InspectObject, new()
    {
        SceneObject obj = new(name);
        // Kept inactive until it is placed and has its body, so that T's start-up code sees the
        // finished object.
        obj.SetActive(false);
        obj.transform.SetParent(w.Game.mapContent!.transform, false);
        obj.transform.localPosition = at;
        if (body)
        {
            // Without gravity, so the pose it glides back to stays put after the glide.
            Rigidbody rb = obj.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        T held = obj.AddComponent<T>();
        obj.SetActive(true);
        return held;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHeldUpObjectGlidesBackToWhereItLayAndOnlyABodilessOneGetsItsRotationBack(bool body)
    {
        using var w = new WorldFixture();
        InspectObject box = HeldUp<InspectObject>(w, "Box", new Vector3(3f, 0f, 3f), body);
        w.Host.Step();
        // It rolled before the survivor picked it up to look at.
        box.transform.localPosition = new Vector3(4f, 0f, 2f);
        box.OnInteractDownCheck();
        Assert.Equal("Box", w.Last(Packets.inspectObject).Text());
        // Stands in the server's grant. The press above has only sent the request.
        WorldHandlers.InspectObject(WorldFixture.LocalId, "Box");
        Assert.True(box.isInspecting && w.Game.movementLocked);
        Assert.True(w.Panel.gameObject.activeSelf);
        w.Host.StepSeconds(2f);
        Assert.Equal(w.Game.PlayerCam!.transform, box.transform.parent);

        // The press comes before the drag, as with a real finger, and the event's delta is what
        // turns the object.
        w.Panel.OnPointerDown(new Gloomvale.Engine.UI.PointerEventData(null));
        w.Panel.OnDrag(new Gloomvale.Engine.UI.PointerEventData(null) { delta = new Vector2(90f, 0f) });
        w.Host.Step();
        Quaternion turned = box.transform.localRotation;
        Assert.NotEqual(Quaternion.identity, turned);

        // Escape sends the cancel and starts the glide back by itself, with no handler call needed
        // for the local player.
        UIManager.OnEscapeClick();
        Assert.Equal("Box", w.Last(Packets.cancelInspectingObject).Text());
        w.Host.StepSeconds(2f);
        Assert.False(box.isInspecting || w.Game.movementLocked);
        Assert.Equal(w.Game.mapContent!.transform, box.transform.parent);
        // With a body the box returns to (4, 0, 2), where it lay when picked up. Without one it
        // returns to (3, 0, 3), where it was created.
        Assert.True(Vector3.Distance(new Vector3(body ? 4f : 3f, 0f, body ? 2f : 3f), box.transform.localPosition) < 0.001f);
        // With a body the turn from the drag stays, so the rotation differs from identity exactly
        // when body is true.
        Assert.Equal(body, box.transform.localRotation != Quaternion.identity);
    }

    [Fact]
    public void ATapIsIgnoredWhileAnObjectIsHeldUpAndAnotherPlayerHoldingOneTakesItAway()
    {
        using var w = new WorldFixture();
        Variables.ScreenToWorldPoint = 1;
        InspectObject a = HeldUp<InspectObject>(w, "A", new Vector3(3f, 0f, 3f), false);
        InspectObject b = HeldUp<InspectObject>(w, "B", new Vector3(5f, 0f, 3f), false);
        WorldHandlers.InspectObject(WorldFixture.LocalId, "A");
        // Emptied so that the check below sees just what the tap sends.
        w.Sent.Clear();
        TapOn(b);
        Assert.Empty(w.Sent);

        WorldHandlers.InspectObject(WorldFixture.OtherId, "B");
        Assert.False(b.isAvailable);
        Assert.Equal(w.Other.clientHeadSocket, b.transform.parent);
        // B is free for nobody else while the other player holds it, so even the button press
        // sends nothing.
        b.OnInteractDownCheck();
        Assert.Empty(w.Sent);
        WorldHandlers.CancelInspectingObject("B");
        Assert.True(b.isAvailable);
        Assert.Equal(w.Game.mapContent!.transform, b.transform.parent);
        // Letting go of B must not end the local player's own look at A.
        Assert.True(a.isInspecting);
    }

    /// <summary>
    /// The tap method is not public, so it is looked up by name on GameComponent. A rename would
    /// make the lookup return null and throw here, and an exception inside the tap arrives wrapped
    /// in TargetInvocationException.
    /// </summary>
    private static void TapOn(Interact obj) =>
        typeof(GameComponent).GetMethod("OnPointerTapped", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(obj, null);

    [Theory]
    [InlineData(InspectPaper.PaperAlignment.TitleDescriptionDate, "<b><size=64>Day one\n</size></b>\n\nIt was dark.\n\n\n<align=right>1 May</align>")]
    [InlineData(InspectPaper.PaperAlignment.TitleDateDescription, "<b><size=64>Day one\n</size></b><align=right>1 May</align>\n\nIt was dark.\n")]
    public void APapersTextFollowsItsLayout(InspectPaper.PaperAlignment alignment, string expected)
    {
        using var w = new WorldFixture();
        SceneObject obj = new("Clue");
        // The fields must be set before the object becomes active and its start-up code runs.
        obj.SetActive(false);
        InspectPaper paper = obj.AddComponent<InspectPaper>();
        paper.journalTitles = ["Day one"];
        paper.journalDescriptions = ["It was dark."];
        paper.journalDate = "1 May";
        paper.paperAlignment = alignment;
        // Keeps collecting out of this test, which is about the text.
        paper.collectable = false;
        obj.SetActive(true);
        WorldHandlers.InspectObject(WorldFixture.LocalId, "Clue");
        Assert.Equal(expected, w.Panel.journalContent!.text);
        Assert.True(w.Panel.readButton!.activeSelf);
        w.Panel.ReadJournal();
        Assert.True(w.Panel.TextShown);
    }

    [Fact]
    public void AStoryPaperIsCollectedOnceAndTheNextAppears()
    {
        using var w = new WorldFixture();
        SceneObject journals = new("Journals", w.Game.mapContent!.transform);
        w.Game.mapContent.journals = journals.transform;
        // Papers are created in number order, and the child order decides which one comes next.
        for (int n = 1; n <= 3; n++)
        {
            SceneObject obj = new("School_Paper" + n, journals.transform);
            obj.SetActive(false);
            InspectPaper p = obj.AddComponent<InspectPaper>();
            p.levelType = InspectPaper.LevelType.School;
            p.journalTitles = ["Paper " + n];
        }
        w.Game.ActivateStoryPaper();
        Assert.True(journals.transform.GetChild(0).gameObject.activeSelf);

        WorldHandlers.InspectObject(WorldFixture.LocalId, "School_Paper1");
        Assert.Equal("Paper found", w.Ui.achievementAnimator!.achievementText!.text);
        Assert.Equal(["School_Paper1"], w.Ui.collectedSchoolPapers);
        Assert.True(PlayerPrefs.HasKey("School_Paper1"));
        UIManager.OnEscapeClick();
        // The collected paper is destroyed after the look ends, and frames must pass before it
        // leaves the tree and paper 2 becomes the first child.
        w.Host.StepFrames(3);
        Assert.Null(WorldRegistry.Find("School_Paper1"));
        Assert.Equal("School_Paper2", journals.transform.GetChild(0).name);
        Assert.True(journals.transform.GetChild(0).gameObject.activeSelf);

        // The collection survives a restart in number order, and a stray key is not restored.
        PlayerPrefs.SetInt("School_Paper10", 0);
        PlayerPrefs.SetInt("School_Paper3", 0);
        w.Ui.RestoreCollectedPapers();
        Assert.Equal(["School_Paper1", "School_Paper3"], w.Ui.collectedSchoolPapers);
        Assert.Equal("2 / 5", w.Ui.schoolPapersFoundValue);
    }

    private static DoorScript Door(WorldFixture w, bool unlocked = true, string hintKey = "")
    {
        SceneObject obj = new("Door1") { tag = DoorScript.DoorTag };
        obj.SetActive(false);
        // One point on either side along z lets the door tell which side the survivor stands on.
        // They must exist before the door becomes active.
        new SceneObject("InsidePoint", obj.transform).transform.localPosition = new Vector3(0f, 0f, 1f);
        new SceneObject("OutsidePoint", obj.transform).transform.localPosition = new Vector3(0f, 0f, -1f);
        obj.AddComponent<AudioSource>();
        DoorScript door = obj.AddComponent<DoorScript>();
        door.unlocked = unlocked;
        door.hintKey = hintKey;
        obj.SetActive(true);
        return door;
    }

    /// <summary>
    /// From x = 2, z = 0.5 is about 2.06 from the inside point and 2.5 from the outside one, so the
    /// door swings to plus 75. At z = 0 both are about 2.24 and the outside packet wins.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 75f, Packets.itemOpenInside)]
    [InlineData(-0.5f, -75f, Packets.itemOpenOutside)]
    [InlineData(0f, -75f, Packets.itemOpenOutside)]
    public void ADoorOpensAwayFromTheSurvivorsSideATieOutward(float z, float towards, Packets sent)
    {
        using var w = new WorldFixture();
        DoorScript door = Door(w);
        w.Local.transform.position = new Vector3(2f, 0f, z);
        door.OnInteractDownCheck();
        Assert.Equal("Door1", w.Last(sent).Text());
        w.Host.StepSeconds(0.1f);
        float mid = door.Angle;
        Assert.True(Math.Abs(mid) > 0f && Math.Abs(mid) < 74f);
        // A press mid-swing does nothing.
        door.OnInteractDownCheck();
        Assert.Single(w.Sent);
        w.Host.StepSeconds(3f);
        // Opening may stop up to a degree short of 75, while closing below ends at exactly zero.
        Assert.InRange(Math.Abs(door.Angle), 74f, 75f);
        Assert.Equal(Math.Sign(towards), Math.Sign(door.Angle));

        door.OnInteractDownCheck();
        Assert.Equal(1, w.Count(Packets.itemClose));
        w.Host.StepSeconds(3f);
        Assert.Equal(0f, door.Angle);
    }

    [Fact]
    public void ALockedDoorHintsOnTheButtonAndOnATapSendsNothingAndIgnoresARelayedOpen()
    {
        using var w = new WorldFixture();
        DoorScript door = Door(w, unlocked: false, hintKey: "find_basement_key");
        Variables.ScreenToWorldPoint = 1;
        door.OnInteractDownCheck();
        TapOn(door);
        // One hint comes from the press and one from the tap.
        Assert.Equal(2, w.Hints.Count(h => h == "find_basement_key"));
        Assert.Empty(w.Sent);
        WorldHandlers.ItemOpenInside("Door1");
        w.Host.StepSeconds(1f);
        Assert.Equal(0f, door.Angle);

        // The same relayed packet works once the door is unlocked, so the lock alone held it back.
        door.unlocked = true;
        WorldHandlers.ItemOpenInside("Door1");
        w.Host.StepSeconds(3f);
        Assert.True(door.Angle > 74f);
        WorldHandlers.ItemClose("Door1");
        w.Host.StepSeconds(3f);
        Assert.Equal(0f, door.Angle);
    }

    [Fact]
    public void AHiddenDoorTakesARelayedOpenAndCloseAtOnceWithoutASwingOrAnError()
    {
        // The monster's phone takes the locked doors' groups away; the survivors still open them.
        using var w = new WorldFixture();
        DoorScript door = Door(w);
        SceneObject group = new("LockedDoors");
        door.transform.SetParent(group.transform, false);
        group.SetActive(false);
        WorldHandlers.ItemOpenOutside("Door1");
        // Checked with no time stepped: a door in an inactive group gets no frames to swing in, so
        // the angle has to be set on the spot.
        Assert.Equal(-75f, door.Angle, 3);
        // A second passes to show that no swing was left pending.
        w.Host.StepSeconds(1f);
        Assert.Equal(-75f, door.Angle, 3);
        WorldHandlers.ItemClose("Door1");
        Assert.Equal(0f, door.Angle, 3);
        // Shown again, it swings as before.
        group.SetActive(true);
        WorldHandlers.ItemOpenInside("Door1");
        w.Host.StepSeconds(3f);
        Assert.True(door.Angle > 74f);
    }
}
