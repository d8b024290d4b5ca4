/*
 * Checks the hospital map twice: as a plan read from its folder and as a scene loaded in a
 * headless host. The plan tests look at spawn roots, storeys and the rooms behind padlocked doors,
 * without loading a scene. The others call LoadHospital and inspect the manager it returns: locks,
 * car template, ghost templates and the paths across the navigation mesh. Many of them pin child
 * order and starting visibility as well as presence, because scene objects are addressed by index
 * and several start hidden.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;

namespace Gloomvale.Tests.scenes;

/// <summary>The hospital as loaded: its roots, padlocks, car template and ghost rooms, checked against what the code and the server need.</summary>
public sealed class HospitalLevelTests : IDisposable
{
    private readonly TestLog log = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The static client would outlive this test object, so it is cleared before the host is
        // disposed; the log closes last.
        LocalClient.Client.instance = null;
        host.Dispose();
        log.Dispose();
    }

    internal static GameManagerHospital LoadHospital(HeadlessHost host)
    {
        // The order matters: the plan folder is set before any loading, the main scene is
        // registered before it is loaded by name, and the hospital is added on top of it. The
        // frames stepped in between let each load take effect.
        HospitalLevel.PlanFolder = MapPlanReader.DefaultFolder(HospitalLevel.MapFolder);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(HospitalLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        // Checked before the manager, so that a broken plan shows its own error and not just a
        // manager of the wrong type.
        Assert.Null(HospitalLevel.LoadError);
        // IsType accepts this exact class only, so a manager left from another map or a base class
        // fails here.
        return Assert.IsType<GameManagerHospital>(GameManager.Instance);
    }

    [Fact]
    public void ThePlanHasEveryRootTheServerDrawsFromAndADoorForEachPadlock()
    {
        (MapPlan plan, MapDescription description) = HospitalLevel.Describe(MapPlanReader.DefaultFolder(HospitalLevel.MapFolder));
        // Each entry gives a root's name, how many areas it needs and how many points each of
        // those needs. Only the first required areas are measured; further ones may be smaller.
        foreach ((string root, int areas, int points) in HospitalLevel.RequiredRoots)
        {
            Assert.True(plan.Roots[root].Areas.Count >= areas, root);
            Assert.All(plan.Roots[root].Areas.Take(areas), a => Assert.True(a.Count >= points, root));
        }
        // Sorting first makes the check independent of the order in the plan; it wants one
        // basement level below 0 and three levels from 0 up.
        Assert.Equal([-1, 0, 1, 2], plan.Storeys.Select(s => s.Index).Order());
        Assert.Equal(3, description.Pieces.Count(p => p.Kind == "stairs"));
        // Comparing the sorted numbers with 0 to LockCount - 1 catches a missing padlock, a
        // repeated one and one out of range alike.
        Assert.Equal(Enumerable.Range(0, HospitalLevel.LockCount), plan.Storeys.SelectMany(s => s.Gaps).Where(g => g.Padlock is not null).Select(g => g.Padlock!.Value).Order());
        Assert.Equal(3, plan.Props.Count(p => p.Kind == "crucifix"));
        Assert.All(plan.Props.Where(p => p.Kind == "crucifix"), p => Assert.Contains("Crucifix", p.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void EachLockedRoomHoldsItsOwnAreasAndKeyPointBehindItsDoor()
    {
        (MapPlan plan, _) = HospitalLevel.Describe(MapPlanReader.DefaultFolder(HospitalLevel.MapFolder));
        // Key points share a single area in which the index is the padlock's number, whereas
        // wheels and box items have one area per padlock.
        MapPlan.SpawnRoot keys = plan.Roots["doorKeysSpawnPoints"];
        foreach (MapPlan.Storey storey in plan.Storeys)
        {
            foreach (MapPlan.Gap door in storey.Gaps.Where(g => g.Padlock is not null))
            {
                int k = door.Padlock!.Value;
                // The room the door opens into: the one whose wall the door is in and that no other door leads into.
                MapPlan.Room room = plan.AllRooms().Single(r => r.Storey == storey && MathF.Abs(r.Area.Z0 - door.Z) < 0.05f && r.Area.Contains(door.X, door.Z));
                // The height check is needed because rooms on different storeys can cover the same
                // x and z; 1.5 above or below the floor keeps a point to its own storey.
                bool Inside(Vector3 p) => room.Area.Contains(p.x, p.z) && MathF.Abs(p.y - storey.Level) < 1.5f;
                Assert.True(Inside(keys.Areas[0][k].Position), "door key point " + k);
                Assert.All(plan.Roots["wheelsFuelSpawnPoints"].Areas[k], p => Assert.True(Inside(p.Position), "wheel area " + k));
                Assert.All(plan.Roots["keysBoxBatterySpawnPoints"].Areas[k], p => Assert.True(Inside(p.Position), "box area " + k));
                // Counts the gaps on any of the room's four walls, with 0.05 allowed for rounding.
                // Exactly one may exist, the padlocked door, or the room could be entered without
                // its key.
                Assert.Equal(1, storey.Gaps.Count(g => room.Area.Contains(g.X, g.Z) && (MathF.Abs(g.Z - room.Area.Z0) < 0.05f || MathF.Abs(g.Z - room.Area.Z1) < 0.05f
                    || MathF.Abs(g.X - room.Area.X0) < 0.05f || MathF.Abs(g.X - room.Area.X1) < 0.05f)));
            }
        }
        // Lockpick and teddy points lie outside every lockable room.
        var lockable = plan.AllRooms().Where(r => r.Name.StartsWith("room-", StringComparison.Ordinal)).ToList();
        foreach (string root in new[] { "lockpickSpawnPoints", "teddybearSpawnPoints" })
            Assert.All(plan.Roots[root].Areas[0], p => Assert.DoesNotContain(lockable, r => r.Area.Contains(p.Position.x, p.Position.z) && MathF.Abs(p.Position.y - r.Storey.Level) < 1.5f));
    }

    [Fact]
    public void TheSceneHasItsManagerRootsLocksCarAndGhost()
    {
        GameManagerHospital gm = LoadHospital(host);
        // The rows give exact counts where the number is fixed and minimum counts where the map
        // may offer more. Active = false marks what has to start hidden.
        var rows = new List<StructureRow>
        {
            new("Hospital/survivorsSpawnPoints") { Count = 3 },
            new("Hospital/wheelsFuelSpawnPoints") { MinCount = 21 },
            new("Hospital/keysBoxBatterySpawnPoints") { MinCount = 21 },
            new("Hospital/doorKeysSpawnPoints") { MinCount = 21 },
            new("Hospital/lockpickSpawnPoints") { MinCount = 10 },
            new("Hospital/teddybearSpawnPoints") { MinCount = 11 },
            new("Hospital/ghostSpawnPoints") { MinCount = 1 },
            new("MapContent/TeddybearTraps") { Count = 0 },
            new("MapContent/SpawnedObjects") { Count = 0 },
            new("MapContent/doorLocks") { Count = HospitalLevel.LockCount },
            new("MapContent/Journals") { Count = HospitalWorld.StoryPaperCount },
            new("GoreDecals") { Active = false },
            new("BlockingSpots") { Active = false },
            // The atmosphere: hallway zones, room scare players, the garage's ambience, the lamps, the phone, the wards' switches.
            new("Atmosphere/HallwaySound corridor-1") { Has = typeof(HallwaySoundTrigger) },
            new("Atmosphere/RoomSounds room-03") { Has = typeof(RandomSounds) },
            new("Atmosphere/AmbientArea garage") { Has = typeof(RandomSoundArreaTrigger) },
            new("Atmosphere/DoorScareZone") { Has = typeof(OpenDoorsTrigger) },
            new("Atmosphere/" + MapAtmosphere.ReceptionPhoneName) { Has = typeof(RingingPhoneTrigger) },
            new("Atmosphere/WallSwitch ward-c/Switch ward-c") { Has = typeof(WallLightSwitch) },
            new("Hospital/corridor-0-east") { Has = typeof(LightFlickering) },
            new("Hospital/room-01-lamp") { Has = typeof(ConstantLightFlickering) },
        };
        // Both the lock and its key trigger must start inactive: a lock shown too early would
        // appear on a door that the match has not locked.
        for (int k = 0; k < HospitalLevel.LockCount; k++)
        {
            rows.Add(new StructureRow("MapContent/doorLocks/[" + k + "]") { Active = false });
            rows.Add(new StructureRow("MapContent/doorLocks/[" + k + "]/KeysTrigger/[0]") { Has = typeof(HospitalKeysTrigger), Active = false });
        }
        for (int i = 0; i < 3; i++) rows.Add(new StructureRow("Hospital/survivorsSpawnPoints/[" + i + "]") { MinCount = 5 });
        SceneStructure.Verify(rows);
        // Cuts the prefix off each name, so "Switch ward-c" becomes "ward-c". The list is compared
        // in order, which fixes the index of each ward's switch.
        Assert.Equal(["ward-a", "ward-b", "ward-c", "ward-d"], gm.GetWallLightSwitches()!.Select(w => w.name["Switch ".Length..]));

        // Passing true includes inactive objects; the locks start hidden, so without it no socket
        // would be found.
        var sockets = gm.doorLocks!.GetComponentsInChildren<HospitalKeysTrigger>(true);
        // Counts distinct names, so two locks that share a socket name fail even when the number
        // of sockets is right.
        Assert.Equal(HospitalLevel.LockCount, sockets.Select(s => s.name).Distinct().Count());
        Assert.All(sockets, s => Assert.NotEmpty(s.doorScripts));
        Assert.Equal(3, gm.doorLockMaterials.Length);
        Assert.All(new[] { gm.carFixedUI, gm.waitingForOthersUI, gm.getInTheCarUI }, l => Assert.False(l!.activeSelf));
        // Story papers can be collected but start hidden, so a visible one in the loaded scene
        // counts as an error.
        Assert.All(gm.mapContent!.journals!.GetComponentsInChildren<InspectPaper>(true), p => Assert.True(p.collectable && !p.gameObject.activeSelf));
        // Filters by parent to look at direct children only, as the parts inside a locker or
        // wardrobe need no hiding script of their own.
        Assert.All(gm.mapContent.hidingSpots!.GetComponentsInChildren<Transform>(true).Where(t => t.parent == gm.mapContent.hidingSpots.transform),
            t => Assert.True(t.GetComponent<HideTrigger>() || t.GetComponent<LockerScript>() || t.GetComponent<WardrobeScript>(), t.name));
        var crucifixes = gm.mapContent.GetComponentsInChildren<CrucifixScript>(true);
        Assert.Equal(3, crucifixes.Length);
        Assert.All(crucifixes, c => Assert.Contains("Crucifix", c.name, StringComparison.Ordinal));
        Assert.Contains("Crucifix", gm.crucifixPrefab!.name, StringComparison.Ordinal);
        foreach (Transform room in gm.mapContent.aiRoomTriggers!)
        {
            Assert.Equal(Constants.ROOM_TRIGGER_TAG, room.tag);
            Assert.NotNull(room.GetComponent<WalkValues>());
            // The ray starts one unit above the room's point and is 3 long, so floor has to lie
            // within two units below that point. The mask leaves out all other layers, so
            // furniture cannot pass for floor.
            Assert.True(Physics.Raycast(room.position + Vector3.up, Vector3.down, out _, 3f, 1 << MapPlanBuilder.FloorLayer), room.name);
        }
        Assert.Equal(Constants.GHOST_AI_TAG, gm.ghostAIPrefab!.tag);
        Assert.NotNull(gm.ghostAIPrefab.GetComponentInChildren<GhostAIKillTrigger>(true));
        Assert.True(RenderSettings.fog);
    }

    [Fact]
    public void TheCarTemplateHoldsTheServersPartsSocketsAndAClosedWayIn()
    {
        GameManagerHospital gm = LoadHospital(host);
        CarFixContent car = gm.carFixPrefab!.GetComponent<CarFixContent>()!;
        // The order is part of the check: the wheels are children 0 to 3 and the fuel tank is
        // child 4, and the lines below rely on those indexes.
        Assert.Equal(["Wheel_01", "Wheel_02", "Wheel_03", "Wheel_04", "FuelTankItem"], Names(car.otherItemsParent!));
        Assert.All(Children(car.otherItemsParent!).Take(4), w => Assert.NotNull(w.GetComponent<TireScript>()));
        Assert.NotNull(car.otherItemsParent!.GetChild(4).GetComponent<CanisterScript>());
        Assert.Equal(3, car.doorKeys!.childCount);
        Assert.All(Children(car.doorKeys), k => Assert.NotNull(k.GetComponent<KeysScript>()));
        Assert.Equal("accumulator_decimated", car.battery!.name);
        CarKeysScript keys = car.keysBox!.GetComponentInChildren<CarKeysScript>(true)!;
        Assert.Equal("car_keys_decimated", keys.name);
        Assert.Null(keys.GetComponent<Rigidbody>());
        // The keys found under the box must be the same object that the lid holds as its inside
        // item.
        Assert.Same(keys.transform, car.keysBox.GetComponentInChildren<OpenMedkitScript>(true)!.insideItem);
        Assert.NotNull(car.lockpick!.GetComponent<LockpickScript>());
        // The first wheel is used to reach the sockets; its wheelTriggers object has four
        // children, one for each wheel, and starts hidden.
        TireScript wheel = car.otherItemsParent.GetChild(0).GetComponent<TireScript>()!;
        Assert.Equal(4, wheel.wheelTriggers!.transform.childCount);
        Assert.All(Children(wheel.wheelTriggers.transform), s => Assert.NotNull(s.GetComponent<TireTrigger>()));
        Assert.False(wheel.wheelTriggers.activeSelf);
        var consuming = gm.carFixPrefab.GetComponentsInChildren<DestroyableItemPlacementHospital>(true);
        // Compares the kinds as a list, so there must be exactly these two placements, with the
        // keys before the fuel.
        Assert.Equal([Constants.HospitalItemFixType.KeysPut, Constants.HospitalItemFixType.FuelFilled], consuming.Select(c => c.hospitalItemFixType));
        Assert.All(consuming, c => Assert.False(c.gameObject.activeSelf));
        Assert.False(gm.carFixPrefab.GetComponentInChildren<CarBatteryTrigger>(true)!.gameObject.activeSelf);
        Assert.Equal(GameManagerHospital.ClosedPickupLayer, car.pickup!.gameObject.layer);
        // The pickup starts shut in two ways, by its layer and by disabled colliders, so whatever
        // opens the car has to change both.
        Assert.All(car.pickup.GetComponents<BoxCollider>(), b => Assert.False(b.enabled));
        Assert.False(car.carCam!.gameObject.activeSelf);
        Assert.True(car.carPartsInfo!.enabled);
        // Each anchor stays outside what its socket hides.
        foreach (TireTrigger t in wheel.wheelTriggers.GetComponentsInChildren<TireTrigger>(true))
            Assert.False(t.wheelParent!.IsChildOf(wheel.wheelTriggers.transform));
    }

    [Fact]
    public void EveryWalkGridPointIsReachableFromTheGhostsStart()
    {
        GameManagerHospital gm = LoadHospital(host);
        // Paths start where the ghost's template stands, so moving the template changes what this
        // test covers.
        Vector3 start = gm.ghostAIPrefab!.transform.position;
        var path = new NavMeshPath();
        var unreachable = new List<string>();
        foreach (Transform room in gm.mapContent!.aiRoomTriggers!)
        {
            WalkValues w = room.GetComponent<WalkValues>()!;
            for (int x = (int)w.xWalk.x; x < (int)w.xWalk.y; x++)
                for (int z = (int)w.zWalk.x; z < (int)w.zWalk.y; z++)
                {
                    // The room's own height is used because the hospital has several storeys; a
                    // fixed 0 would look for rooms on the wrong floor.
                    var target = new Vector3(x, room.position.y, z);
                    // The last corner is compared with the target as well, since a complete path
                    // may end at the nearest walkable spot and not at the point itself.
                    bool ok = NavMesh.CalculatePath(start, target, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete
                        && Vector3.Distance(path.corners[^1], target) < 0.3f;
                    if (!ok) unreachable.Add(room.name + " " + x + "," + z);
                }
        }
        // Failures are gathered as room name and coordinates, so one run shows the whole list of
        // bad points.
        Assert.Empty(unreachable);
    }

    [Fact]
    public void TheGhostPlayersTemplatesHaveTheirShapesAndTheLocalOneStartsWhereItCanWalkToTheCarBays()
    {
        GameManagerHospital gm = LoadHospital(host);
        SceneObject local = gm.localGhostPlayerPrefab!, remote = gm.clientGhostPrefab!;
        // A path appears twice where two components are wanted on the same object. The bracketed
        // indexes fix the order of the children.
        SceneStructure.Verify(
        [
            new("[0]/[0]") { Name = "HeadSocket", Has = typeof(AudioSource) },
            new("[0]/[0]/[0]") { Has = typeof(Camera), Tag = "MainCamera" },
            new("[0]/[0]/[0]") { Has = typeof(AudioListener) },
            new("[0]/[0]/[1]") { Name = "ItemSocket" },
            new("BearTrapHint") { Active = false },
        ], local);
        Assert.Equal("Player", local.tag);
        GhostPlayerController g = local.GetComponent<GhostPlayerController>()!;
        Assert.False(g.isFriendly);
        // The monster's controller must be driven by the ghost's own movement class and not by a
        // survivor's.
        Assert.IsType<FPSGhost>(g.fps);
        Assert.NotNull(g.heartBeatClip);
        // The controller's head and item sockets must be the very transforms checked by index
        // above; other objects of the same name would not do.
        Assert.Same(local.transform.GetChild(0).GetChild(0), g.headSocket);
        Assert.Same(local.transform.GetChild(0).GetChild(0).GetChild(1), g.itemSocket);
        Assert.NotNull(local.GetComponent<CharacterController>());
        Assert.NotNull(local.GetComponent<PlayerManager>());
        Assert.True(local.GetComponent<VoicePlayerTracker>()!.isLocal);

        SceneStructure.Verify(
        [
            new("ClientGhostArea") { Has = typeof(ClientGhostArea) },
            new("ClientGhostArea") { Has = typeof(SphereCollider) },
            new("ClientGhostArea") { Has = typeof(AudioSource) },
            new("Hips/Spine/Head"),
        ], remote);
        Assert.NotNull(remote.GetComponent<ClientGhostController>());
        Assert.True(remote.GetComponentInChildren<ClientGhostArea>(true)!.GetComponent<SphereCollider>()!.isTrigger);
        // The other player's ghost keeps its own audio source switched off at the start, while the
        // ghost area carries a separate one.
        Assert.False(remote.GetComponent<AudioSource>()!.enabled);
        Animator animator = remote.GetComponent<Animator>()!;
        // Animator parameters are found by their text, so a renamed one would only show when the
        // ghost moves; the message names the missing one.
        foreach (string p in new[] { "MovementType", "Horizontal", "Vertical" }) Assert.True(animator.HasParameter(p), p);
        PlayerManager pm = remote.GetComponent<PlayerManager>()!;
        // The remote ghost has no name label and is not marked as a survivor, so code that uses
        // the label must allow for null.
        Assert.Null(pm.usernameText);
        Assert.False(pm.clientSurvivor);
        Assert.NotNull(pm.voicePlayerTracker);

        // The template's pose is the monster's start: the first ghost point, from where every car bay can be walked to.
        Transform start = gm.mapContent!.ghostSpawnPoints!.GetChild(0);
        Assert.Equal(start.position, local.transform.position);
        var path = new NavMeshPath();
        foreach (Transform bay in gm.survivorsSpawnPoints!)
            Assert.True(NavMesh.CalculatePath(local.transform.position, bay.GetChild(0).position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete, bay.name);
    }

    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    /// <summary>
    /// Keeps child order, so comparing the result with a list checks positions as well as names.
    /// </summary>
    private static string[] Names(Transform t) => [.. Children(t).Select(c => c.name)];
}
