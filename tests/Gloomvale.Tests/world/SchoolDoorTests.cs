/*
 * Checks the school's doors at two scales. The first two tests load the whole school and compare
 * each door with the gap of the map plan it came from, then move a survivor to see which doors the
 * scare zone lists. The others build a tiny plan of two doors with Doors inside a WorldFixture,
 * drive them by a press or a relayed message, and read the angle, the panel's side and the
 * messages sent. Frames must be stepped between a press and its result, because doors swing over
 * time.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.world;

/// <summary>The school's doors: one in every doorway of the plan, the swung ones and the pushed stall door.</summary>
[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public sealed class SchoolDoorTests
{
    [Fact]
    public void EveryDoorwayOfTheSchoolHoldsItsKindOfDoorStandingAsThePlanSays()
    {
        using var host = new HeadlessHost();
        LoadSchool(host);
        MapPlan plan = MapPlanReader.ReadFolder(MapPlanReader.DefaultFolder(SchoolLevel.MapFolder));
        List<MapPlan.Gap> doors = [.. plan.Storeys.SelectMany(s => s.Gaps).Where(g => g.DoorName is not null)];
        // These three checks keep the loop below from passing on too little: the plan must offer
        // many doors, one that starts open, and one that is swung, shut and unlocked.
        Assert.True(doors.Count >= 20);
        Assert.Contains(doors, g => g.OpenAtStart);
        Assert.Contains(doors, g => !g.OpenAtStart && !g.Locked && !SchoolDoors.IsPushed(g.DoorName!));
        foreach (MapPlan.Gap gap in doors)
        {
            SceneObject hinge = SceneObject.Find(gap.DoorName!) ?? throw new InvalidOperationException("no " + gap.DoorName);
            Assert.Equal(DoorScript.DoorTag, hinge.transform.Find("Panel")!.tag);
            // Pushed doors are moved by physics, so they carry a non-kinematic body and another
            // script. The swung door's checks do not apply to them, hence the continue.
            if (SchoolDoors.IsPushed(gap.DoorName!))
            {
                ToiletDoorScript stall = hinge.GetComponent<ToiletDoorScript>()!;
                Assert.NotNull(stall.rb);
                Assert.False(stall.rb!.isKinematic);
                // An open stall door stands at its negative stop, whereas an open swung door
                // stands at a positive OpenDegrees.
                Assert.Equal(gap.OpenAtStart ? -stall.maxSwing : 0f, stall.Angle, 3);
                continue;
            }
            DoorScript door = hinge.GetComponent<DoorScript>()!;
            // True when exactly one of the two holds: a locked gap needs unlocked to be false, an
            // unlocked gap needs it to be true.
            Assert.True(gap.Locked != door.unlocked, gap.DoorName);
            Assert.Equal(gap.OpenAtStart, door.openAtStart);
            Assert.Equal(gap.OpenAtStart ? SchoolDoors.OpenDegrees : 0f, door.Angle, 3);
            Assert.Equal(3, door.doorClips.Count(c => c is not null));
            // The stand points and the close trigger are required only of doors that can be opened
            // from the start.
            if (gap.Locked) continue;
            Assert.NotNull(door.insidePoint);
            Assert.NotNull(door.outsidePoint);
            SceneObject close = hinge.transform.Find(SchoolDoors.CloseTriggerName)!.gameObject;
            // The trigger has to exist but start switched off, even on a door that stands open.
            Assert.False(close.activeSelf);
            Assert.NotNull(close.GetComponent<DoorCloseTrigger>());
        }
        SceneObject zone = SceneObject.Find(SchoolAtmosphere.DoorScareZoneName)!;
        Assert.NotNull(zone.GetComponent<OpenDoorsTrigger>());
        Assert.True(zone.GetComponent<SphereCollider>()!.isTrigger);
    }

    [Fact]
    public void TheDoorScareZoneFollowsTheSurvivorAndListsTheShutDoorsAroundIt()
    {
        using var host = new HeadlessHost();
        GameManagerSchool gm = LoadSchool(host);
        LocalClient.Client.instance!.isConnectedLocal = true;
        // Takes the client's outgoing messages and drops them, since no server runs here. It is
        // set before the spawn and the start, which may already send.
        LocalClient.Client.HostLoopback = (_, _) => { };
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 4, false, false, 0, 0);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        // In the ground corridor before the third classroom, whose door is shut.
        gm.playerController!.transform.position = new Vector3(-26f, 0f, 1f);
        // The survivor is moved by its transform, so the physics world is brought up to date
        // before the frames in which the zone reports the doors it touches.
        Physics.SyncTransforms();
        host.StepFrames(3);
        DoorScript c3 = SceneObject.Find("c3-door")!.GetComponent<DoorScript>()!;
        Assert.Contains(c3, gm.triggeredDoors);
        // 52 units further along x, so the zone that follows the survivor must leave c3-door
        // behind and take it off the list.
        gm.playerController.transform.position = new Vector3(26f, 0f, -1f);
        Physics.SyncTransforms();
        host.StepFrames(3);
        Assert.DoesNotContain(c3, gm.triggeredDoors);
        // The hook is static and would otherwise go on swallowing messages in the next test.
        LocalClient.Client.HostLoopback = null;
    }

    /// <summary>
    /// Loads the school and syncs the transforms at once, so physics sees the doors where they were
    /// built before a frame has run.
    /// </summary>
    internal static GameManagerSchool LoadSchool(HeadlessHost host)
    {
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        Physics.SyncTransforms();
        return gm;
    }

    /// <summary>A corridor with an office door and a stall door in its north wall, built as the school builds its doors.</summary>
    private static SceneObject Doors()
    {
        // A fresh GUID gives each call its own folder, so runs side by side cannot read or delete
        // each other's plan.
        string folder = Path.Combine(Path.GetTempPath(), "gloomvale-doors-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "1-floor.plan"), """
            storey 0 level=0 height=3
            room corridor x=-6..6 z=-3..0
            room office x=-6..0 z=0..4
            room toilets x=0..6 z=0..4
            door office-door x=-3 z=0
            door toilets-door x=3 z=0 width=1
            """);
        try
        {
            MapPlan plan = MapPlanReader.ReadFolder(folder);
            var m = new Material { name = "door" };
            SceneObject doors = SchoolDoors.Build(plan, m, m);
            Physics.SyncTransforms();
            return doors;
        }
        finally
        {
            // The plan is already in memory and the doors are built by now, so the folder can go;
            // finally removes it when reading or building throws as well.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The panel's position changes as the door turns about its hinge, so its z tells which side of
    /// the wall at z = 0 the leaf has swung to.
    /// </summary>
    private static Vector3 PanelCentre(Component door) => door.transform.Find("Panel")!.position;

    /// <summary>
    /// Standing at z = -1.2, in the corridor, sends itemOpenOutside and the panel must end at
    /// positive z, in the office. Standing at 1.2 sends itemOpenInside and the panel ends at
    /// negative z.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, LocalClient.ClientPackets.itemOpenOutside)]
    [InlineData(1.2f, LocalClient.ClientPackets.itemOpenInside)]
    public void AShutDoorOpensAwayFromTheSurvivorAndClosesOnceFullyOpen(float standZ, LocalClient.ClientPackets sentId)
    {
        using var w = new WorldFixture();
        Doors();
        DoorScript door = SceneObject.Find("office-door")!.GetComponent<DoorScript>()!;
        w.Local.transform.position = new Vector3(-3f, 0f, standZ);
        door.OnInteractDownCheck();
        Assert.Equal("office-door", w.Last(sentId).Text());
        // Half-way through the swing a press does nothing.
        w.Host.StepFrames(2);
        door.OnInteractDownCheck();
        Assert.Equal(0, w.Count(LocalClient.ClientPackets.itemClose));
        w.Host.StepSeconds(2f);
        // The two directions give angles of opposite sign, so the size is compared, with up to one
        // degree short of fully open allowed.
        Assert.InRange(MathF.Abs(door.Angle), SchoolDoors.OpenDegrees - 1f, SchoolDoors.OpenDegrees);
        // Swung to the far side, clear of the survivor.
        Assert.True(MathF.Sign(PanelCentre(door).z) == -MathF.Sign(standZ) && MathF.Abs(PanelCentre(door).z) > 0.3f, PanelCentre(door).ToString());

        door.OnInteractDownCheck();
        Assert.Equal("office-door", w.Last(LocalClient.ClientPackets.itemClose).Text());
        w.Host.StepSeconds(2f);
        Assert.Equal(0f, door.Angle);
    }

    [Fact]
    public void AnotherPlayersRelayedSwingsMoveTheSameDoorHere()
    {
        using var w = new WorldFixture();
        Doors();
        DoorScript door = SceneObject.Find("office-door")!.GetComponent<DoorScript>()!;
        WorldHandlers.ItemOpenOutside("office-door");
        w.Host.StepSeconds(2f);
        // Opening from outside turns the door to a negative angle, so the range runs from
        // -OpenDegrees to one degree short of it.
        Assert.InRange(door.Angle, -SchoolDoors.OpenDegrees, 1f - SchoolDoors.OpenDegrees);
        WorldHandlers.ItemClose("office-door");
        w.Host.StepSeconds(2f);
        Assert.Equal(0f, door.Angle);
        // A relayed swing must move the door without being sent on, or two phones would answer
        // each other's messages.
        Assert.Empty(w.Sent);
    }

    [Fact]
    public void TheStallDoorSwingsForThisPlayersPushAndForAnotherPlayersRelayedPushWithinItsStops()
    {
        using var w = new WorldFixture();
        Doors();
        ToiletDoorScript stall = SceneObject.Find("toilets-door")!.GetComponent<ToiletDoorScript>()!;
        // This player, in the corridor, pushes north into the stall.
        w.Local.transform.position = new Vector3(3f, 0f, -1.2f);
        // The player looks along +z, the way the stall lies, so the leaf has to end with its panel
        // at positive z.
        w.Game.PlayerCam!.transform.rotation = Quaternion.LookRotation(Vector3.forward);
        stall.OnInteractDownCheck();
        Assert.Equal("toilets-door", w.Last(LocalClient.ClientPackets.objectThrown).Text());
        w.Host.StepSeconds(1.5f);
        Assert.True(MathF.Abs(stall.Angle) > 30f, stall.Angle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(PanelCentre(stall).z > 0.2f, PanelCentre(stall).ToString());

        // Bob, beside the open leaf, pushes it back toward shut once it has come to rest: the relayed push turns it along his head.
        w.Host.StepSeconds(6f);
        // Kept as the baseline once the leaf is still; taken earlier, leftover swing could pass
        // for the effect of Bob's push.
        float pushedIn = stall.Angle;
        w.Other.clientHeadSocket!.rotation = Quaternion.LookRotation(Vector3.right);
        WorldHandlers.ObjectThrown(WorldFixture.OtherId, "toilets-door");
        w.Host.StepSeconds(2f);
        // The angle has to rise by more than 10 degrees: from -80, for example, it must end above
        // -70.
        Assert.True(stall.Angle > pushedIn + 10f, stall.Angle + " from " + pushedIn);
        Assert.InRange(stall.Angle, -stall.maxSwing - 0.01f, stall.maxSwing + 0.01f);
        // One message for two pushes: this player's own is sent, Bob's relayed one is not sent
        // again.
        Assert.Single(w.Sent, s => s.Id == (int)LocalClient.ClientPackets.objectThrown);
    }
}
