/*
 * Exercises a box whose lid needs a lockpick, either by calling the lid's interaction directly or
 * by holding the box up to the camera and pressing or tapping it. The constructor waits for the
 * player controller before it looks up the lid and its hinge, which the tests then share. A test
 * steps the host, reads the hinge angle and the hotbar, and lets the match settle before it counts
 * what the other player, Ben, received.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Merrowby.Items;

namespace Gloomvale.Tests.world;

/// <summary>The fixture map's lockable box, opened with a lockpick, with the other player's phone on the real room server.</summary>
public sealed class MedkitTests : IDisposable
{
    private readonly FixtureMatch m = new();
    private readonly OpenMedkitScript lid;
    private readonly Transform hinge;

    public MedkitTests()
    {
        // The pattern rejects a null reference, and the second `c` applies the object's own truth
        // test, so a controller that is set but not alive does not end the wait.
        Assert.True(m.Until(() => m.Gm.playerController is { } c && c));
        lid = m.Gm.worldObjects["medkitBox0"].GetComponentInChildren<OpenMedkitScript>(true)!;
        hinge = lid.medkitHinge!;
    }

    public void Dispose()
    {
        // This setting is static and would outlive the match; the tap test sets it to 1, so it
        // goes back to 0 here.
        Variables.ScreenToWorldPoint = 0;
        m.Dispose();
    }

    private PlayerController Pc => m.Gm.playerController!;

    private InspectMedkit Box => m.Object<InspectMedkit>("medkitBox0");

    /// <summary>The survivor walks up to the box, takes it into view and turns its lid to the camera (as a drag would).</summary>
    private void HoldUpTheBox()
    {
        // The position is set directly, so the transforms are synced before the interaction and
        // the aiming depend on where the colliders are.
        Pc.transform.position = new Vector3(-6f, 0f, 2.4f);
        Physics.SyncTransforms();
        InspectMedkit box = Box;
        box.OnInteractDownCheck();
        Assert.True(m.Until(() => box.isInspecting));
        m.Host.StepSeconds(1f);
        Transform cam = m.Gm.PlayerCam!.transform;
        // The box's forward axis goes along the camera's up and its own up axis points back at the
        // camera, so its top faces the viewer.
        box.transform.rotation = Quaternion.LookRotation(cam.up, -cam.forward);
        Assert.True(m.Until(() => Pc.currLookObj == lid.transform, 3), "the lid is aimed at");
    }

    private void Tap(Component target)
    {
        // The collider's centre is projected to the screen and the depth in z is dropped, so the
        // tap lands on the target only while it is in view.
        Vector3 screen = Camera.main!.WorldToScreenPoint(target.GetComponent<Collider>()!.bounds.center);
        m.Host.Tap(new Vector2(screen.x, screen.y));
    }

    private static Inventory Hotbar => UIManager.Instance!.inventory!;

    private void GiveLockpick(int slot)
    {
        // The slot is written directly, with no pick going through the room, so Ben's packet
        // counts are not touched by this.
        var pick = new SceneObject("lockpickHeld");
        Hotbar.itemList[slot] = new InventoryItemType(InventoryItemType.ItemType.Lockpick, pick.transform);
    }

    /// <summary>
    /// The angle still missing to the fully open pose: 0 means wide open, so a small value is the
    /// open state.
    /// </summary>
    private float Open => Quaternion.Angle(hinge.localRotation, Quaternion.Euler(lid.openDegrees));

    [Fact]
    public void WithoutALockpickOnlyTheHintShowsAndNothingIsSent()
    {
        lid.OnInteractDownCheck();
        Assert.True(m.Log.Sink.ContainsSubstring("Hint: " + lid.hint));
        m.Host.StepSeconds(1f);
        Assert.Equal(0f, Quaternion.Angle(hinge.localRotation, lid.closeDegrees), 2);
        m.Settle();
        Assert.Equal(0, m.Ben.Count(ServerPackets.itemInteract));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALockpickInEitherSlotOpensTheLidOnceAndStaysInTheHotbar(int slot)
    {
        GiveLockpick(slot);
        lid.OnInteractDownCheck();
        m.Host.StepFrames(3);
        lid.OnInteractDownCheck(); // mid-swing: ignored
        // The item inside is already on the reachable layer three frames into the swing, before
        // the lid has finished opening.
        Assert.Equal(OpenMedkitScript.InsideLayer, lid.insideItem!.gameObject.layer);
        m.Host.StepSeconds(0.6f);
        Assert.True(Open < 8f, "open by " + Open);
        Assert.True(Hotbar.HasItem(InventoryItemType.ItemType.Lockpick));
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemInteract));
        Assert.Equal(lid.name, m.Ben.Last(ServerPackets.itemInteract)!.Reader().GetString());
        // The lid goes once its clip has ended.
        Assert.True(lid);
        m.Host.StepSeconds(1f);
        Assert.False(lid);
    }

    [Fact]
    public void AnotherPlayersOpeningOpensItHereAndACloseBeforeTheLidGoesEndsExactlyClosed()
    {
        m.Ben.Send(ClientMessages.Text(ClientPackets.itemInteract, lid.name));
        // More than 5 degrees proves the swing has begun without waiting for its end, which would
        // be too late for the close below.
        Assert.True(m.Until(() => Quaternion.Angle(hinge.localRotation, lid.closeDegrees) > 5f));
        // The close arrives before the lid is gone (the handler the relay runs, at once: the network's delay would
        // let the opening finish first).
        WorldHandlers.ItemClose(lid.name);
        m.Host.StepSeconds(1.5f);
        // The opening would have removed the lid at its end; finding it alive after this wait
        // shows that the close called that off as well.
        Assert.True(lid);
        Assert.Equal(0f, Quaternion.Angle(hinge.localRotation, lid.closeDegrees), 3);
        // A closed lid must be ready to open again, so even two frames after a new try the hinge
        // has left its rest pose.
        GiveLockpick(0);
        lid.OnInteractDownCheck();
        m.Host.StepFrames(2);
        Assert.True(Quaternion.Angle(hinge.localRotation, lid.closeDegrees) > 0.5f);
    }

    [Fact]
    public void ALockpickPickedOffTheFloorOpensTheHeldUpBoxAndTheItemInsideIsThenAimedAtAndPicked()
    {
        FixedPositionItem pick = m.Object<FixedPositionItem>("lockpick0");
        pick.OnInteractDownCheck();
        Assert.True(m.Until(() => Hotbar.HasItem(InventoryItemType.ItemType.Lockpick)));
        Assert.False(pick.gameObject.activeSelf);
        Assert.Same(m.Gm.itemSocket, pick.transform.parent);

        // The item is fetched while the lid still exists, because the lid is the way to it and is
        // gone by the later checks.
        TestInventoryObject item = lid.insideItem!.GetComponent<TestInventoryObject>()!;
        HoldUpTheBox();
        // Closed, the item inside cannot be aimed at.
        Assert.NotEqual(OpenMedkitScript.InsideLayer, item.gameObject.layer);
        Pc.OnInteractDown();
        Assert.True(m.Until(() => !lid, 3), "the lid goes once its clip has ended");
        Assert.Equal(OpenMedkitScript.InsideLayer, item.gameObject.layer);
        Assert.True(m.Until(() => Pc.currLookObj == item.transform, 3), "the item inside is aimed at");
        Pc.OnInteractDown();
        Assert.True(m.Until(() => Hotbar.GetItem(item.name) is not null));
        Assert.True(Hotbar.HasItem(InventoryItemType.ItemType.Lockpick));
        Assert.False(item.gameObject.activeSelf);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemInteract));
        // Two picks reach Ben, the lockpick from the floor and the item from the box; the opening
        // is counted apart as one itemInteract.
        Assert.Equal(2, m.Ben.Count(ServerPackets.inventoryObjectPicked));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapOnTheLidOpensItOnlyWithALockpick(bool lockpick)
    {
        if (lockpick) GiveLockpick(1);
        HoldUpTheBox();
        Variables.ScreenToWorldPoint = 1;
        Tap(lid);
        m.Host.StepSeconds(0.6f);
        // The two cases mirror each other: without a lockpick the hint shows, the hinge stays
        // within 45 degrees and nothing is sent; with one there is no hint, a wide swing and one
        // packet.
        Assert.Equal(!lockpick, m.Log.Sink.ContainsSubstring("Hint: " + lid.hint));
        Assert.Equal(lockpick, Quaternion.Angle(hinge.localRotation, lid.closeDegrees) > 45f);
        m.Settle();
        Assert.Equal(lockpick ? 1 : 0, m.Ben.Count(ServerPackets.itemInteract));
    }
}
