/*
 * Tests the door scare: a draw opens a listed door, or only records one already open, and the next
 * draw shuts and forgets it. World starts a scare player by letting a player's body enter it,
 * doors are listed through a zone or straight on the manager, and NextDraw moves time on by one
 * draw. The state they share is the manager's list of triggered doors and its single openedDoor,
 * which the tests read after each draw. The random source is seeded before the scare player
 * starts, so each run repeats.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Tests.world.atmosphere;

/// <summary>
/// A scare player with no clips makes every draw a door-scare draw, so each cycle shows the door scare alone.
/// </summary>
[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class DoorScareTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The player's body enters once and
    /// never leaves, so the scare player stays active throughout.
    /// </summary>
    private static (WorldFixture w, RandomSounds scare) World()
    {
        var w = new WorldFixture();
        AtmosphereRng.Seed(7);
        RandomSounds scare = Atmo.Player<RandomSounds>("Room", [], Vector3.zero);
        Atmo.Enter(scare, Atmo.PlayerBody());
        return (w, scare);
    }

    /// <summary>Runs until the next draw has happened and any swing has settled.</summary>
    private static void NextDraw(WorldFixture w)
    {
        // The tests count on a single draw in this span; a second one would already shut the door
        // that the first had opened.
        w.Host.StepSeconds(20.1f);
    }

    private static SceneObject CloseTrigger(DoorScript d) => d.transform.Find("CloseTrigger")!.gameObject;

    /// <summary>A seeded run is seeded whole: the scares come at the same moments each time, on a stream of their own.</summary>
    [Fact]
    public void TheAtmosphereDrawsFollowTheGamesSeedUnlessSeededApart()
    {
        // Eight numbers below 1000, enough that two different streams won't match by accident.
        static int[] Draws() => [.. Enumerable.Range(0, 8).Select(_ => AtmosphereRng.Range(0, 1000))];
        Rng.Seed(4);
        int[] first = Draws();
        Rng.Seed(4);
        // Seeding the game's source alone has to restart the atmosphere's stream as well.
        Assert.Equal(first, Draws());
        Rng.Seed(5);
        Assert.NotEqual(first, Draws());
        AtmosphereRng.Seed(3);
        int[] apart = Draws();
        AtmosphereRng.Seed(3);
        Assert.Equal(apart, Draws());
        Rng.Seed(4);
        // The separate seed doesn't last: seeding the game again takes the atmosphere back to the
        // same numbers as at the start.
        Assert.Equal(first, Draws());
        Rng.Seed(4);
        // The same seed gives other numbers on the game's own source, so the two are separate
        // streams and not one shared sequence.
        Assert.NotEqual(first, [.. Enumerable.Range(0, 8).Select(_ => Rng.Range(0, 1000))]);
    }

    [Fact]
    public void WithNoDoorInTheZoneTheDrawOpensNothing()
    {
        (WorldFixture w, RandomSounds _) = World();
        using (w)
        {
            // Near the scare player but never entered into a zone, so it isn't on the manager's
            // list and can't be drawn.
            DoorScript door = Atmo.Door("Far", new Vector3(3f, 0f, 0f));
            NextDraw(w);
            Assert.Null(w.Game.openedDoor);
            Assert.Equal(0f, door.Angle);
        }
    }

    [Fact]
    public void AClosedDoorOpensWithItsCloseTriggerAndTheNextDrawShutsItAndForgetsIt()
    {
        (WorldFixture w, RandomSounds _) = World();
        using (w)
        {
            DoorScript door = Atmo.Door("Near", new Vector3(3f, 0f, 0f));
            OpenDoorsTrigger zone = new SceneObject("Zone").AddComponent<OpenDoorsTrigger>();
            // Entering the zone is what puts the door on the list.
            Atmo.Enter(zone, door.GetComponent<BoxCollider>()!);
            // Drops whatever the setup sent, so the empty checks below speak of the scare alone.
            w.Sent.Clear();
            NextDraw(w);
            Assert.Same(door, w.Game.openedDoor);
            Assert.True(door.Angle >= door.openDoorDegrees - 1f);
            Assert.True(CloseTrigger(door).activeSelf);
            // Only this screen sees the scare.
            Assert.Empty(w.Sent);

            NextDraw(w);
            Assert.Null(w.Game.openedDoor);
            Assert.Equal(0f, door.Angle);
            Assert.False(CloseTrigger(door).activeSelf);
            Assert.Empty(w.Sent);
        }
    }

    [Fact]
    public void AnOpenDoorDrawnStaysRecordedAndTheNextDrawClosesIt()
    {
        (WorldFixture w, RandomSounds _) = World();
        using (w)
        {
            DoorScript door = Atmo.Door("Ajar", new Vector3(3f, 0f, 0f));
            door.Angle = -40f;
            // Lists the door directly, with no zone needed. It is already open at -40 degrees when
            // the draw comes.
            w.Game.OnOpenDoorEnterFunc(door);
            NextDraw(w);
            Assert.Same(door, w.Game.openedDoor);
            // Recorded but not moved: an open door keeps its angle, and its close trigger stays
            // off.
            Assert.Equal(-40f, door.Angle, 3);
            Assert.False(CloseTrigger(door).activeSelf);
            NextDraw(w);
            Assert.Null(w.Game.openedDoor);
            Assert.Equal(0f, door.Angle);
        }
    }

    [Fact]
    public void ADoorEnteringTheZoneTwiceIsListedTwiceAndLeavesOneEntryAtATime()
    {
        // No scare player here, since only the list is under test and a draw would disturb it.
        using var w = new WorldFixture();
        DoorScript door = Atmo.Door("Twice", Vector3.zero);
        OpenDoorsTrigger zone = new SceneObject("Zone").AddComponent<OpenDoorsTrigger>();
        Collider body = door.GetComponent<BoxCollider>()!;
        Atmo.Enter(zone, body);
        Atmo.Enter(zone, body);
        // A body without the door tag adds nothing to the list.
        Atmo.Enter(zone, Atmo.PlayerBody());
        Assert.Equal([door, door], w.Game.triggeredDoors);
        Atmo.Exit(zone, body);
        // One exit takes out one entry, so the door stays listed until it has left as often as it
        // entered.
        Assert.Equal([door], w.Game.triggeredDoors);
        Atmo.Exit(zone, body);
        Assert.Empty(w.Game.triggeredDoors);
    }

    [Fact]
    public void WalkingIntoTheCloseTriggerShutsTheScareDoorAndAStaleTriggerDoesNotForgetANewerOne()
    {
        (WorldFixture w, RandomSounds _) = World();
        using (w)
        {
            DoorScript a = Atmo.Door("A", new Vector3(3f, 0f, 0f));
            w.Game.OnOpenDoorEnterFunc(a);
            NextDraw(w);
            Assert.Same(a, w.Game.openedDoor);
            DoorCloseTrigger trigger = CloseTrigger(a).GetComponent<DoorCloseTrigger>()!;
            // The player steps into the trigger before the next draw, so the door is shut by the
            // walk and not by the cycle.
            Atmo.Enter(trigger, Atmo.PlayerBody());
            // Time for the door to swing shut, well short of another draw.
            w.Host.StepSeconds(3f);
            Assert.Null(w.Game.openedDoor);
            Assert.Equal(0f, a.Angle);
            Assert.False(trigger.gameObject.activeSelf);

            // The next scare opens A again; a trigger of another door entered meanwhile leaves it recorded.
            DoorScript b = Atmo.Door("B", new Vector3(-3f, 0f, 0f));
            NextDraw(w);
            Assert.Same(a, w.Game.openedDoor);
            // B was never opened by a scare, so its trigger must not clear the record that belongs
            // to A.
            Atmo.Enter(AddTrigger(b), Atmo.PlayerBody());
            Assert.Same(a, w.Game.openedDoor);
        }
    }

    /// <summary>
    /// Switches on the trigger the door was built with and returns it; no new component is made.
    /// The child can be found by name although it is inactive.
    /// </summary>
    private static DoorCloseTrigger AddTrigger(DoorScript d)
    {
        SceneObject t = d.transform.Find("CloseTrigger")!.gameObject;
        t.SetActive(true);
        return t.GetComponent<DoorCloseTrigger>()!;
    }
}
