/*
 * Checks the school at three levels: the plan files as read, the scene built from them, and the
 * player templates made in code. The plan and template tests work without a host, while the others
 * call LoadSchool first and then query the running scene. LoadSchool is also used by other test
 * classes, so a change to its order or its frame counts reaches them too. Tests that cast rays
 * synchronise the physics transforms beforehand.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;

namespace Gloomvale.Tests.scenes;

/// <summary>The school's plan files, the scene built from them and the player templates.</summary>
public sealed class SchoolLevelTests
{
    /// <summary>
    /// Brings up the school the way the other tests need it: the plan folder is set before the load
    /// that reads it, the main scene goes in alone, and the school is then added on top so that the
    /// main scene's managers stay. LoadError is checked before the manager, so a broken plan is
    /// reported as such and not as a missing instance. The caller owns the host and must keep it
    /// alive while it uses the result.
    /// </summary>
    internal static GameManagerSchool LoadSchool(HeadlessHost host)
    {
        SchoolLevel.PlanFolder = MapPlanReader.DefaultFolder(SchoolLevel.MapFolder);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        Assert.Null(SchoolLevel.LoadError);
        return Assert.IsType<GameManagerSchool>(GameManager.Instance);
    }

    [Fact]
    public void ThePlanHasEveryRootTheServerDrawsFrom()
    {
        (MapPlan plan, MapDescription description) = SchoolLevel.Describe(MapPlanReader.DefaultFolder(SchoolLevel.MapFolder));
        foreach ((string root, int areas, int points) in SchoolLevel.RequiredRoots)
        {
            // Each required root is listed with the least number of areas and the least number of
            // points in an area. Only the first areas, up to that number, are held to the point
            // count; extra ones may be smaller.
            Assert.True(plan.Roots[root].Areas.Count >= areas, root);
            Assert.All(plan.Roots[root].Areas.Take(areas), a => Assert.True(a.Count >= points, root));
        }
        // Sorting first makes the file order irrelevant, but a missing, extra or repeated storey
        // index still fails.
        Assert.Equal([-1, 0, 1], plan.Storeys.Select(s => s.Index).Order());
        Assert.Single(plan.Storeys.SelectMany(s => s.Gaps), g => g.Locked);
        Assert.NotEmpty(plan.MetalZones);
        Assert.Contains(description.Pieces, p => p.Kind == "stairs" && p.Size!.Value.y > 3f);
    }

    [Fact]
    public void TheSceneHasItsManagerRootsZonesAndGate()
    {
        using var host = new HeadlessHost();
        GameManagerSchool gm = LoadSchool(host);
        // Paths are resolved by object name, with [0] for the first child. Count is exact and
        // MinCount a lower limit, so spawn points can be added freely, but survivorsSpawnPoints
        // must keep exactly three areas.
        SceneStructure.Verify(
        [
            new StructureRow("School/survivorsSpawnPoints") { Count = 3 },
            new StructureRow("School/survivorsSpawnPoints/[0]") { MinCount = 5 },
            new StructureRow("School/fusesSpawnPoints") { MinCount = 15 },
            new StructureRow("School/tokensSpawnPoints") { MinCount = 18 },
            new StructureRow("School/tokensCombinationSpawnPoints") { MinCount = 13 },
            new StructureRow("School/fuseBoxSpawnPoints") { MinCount = 3 },
            new StructureRow("School/keysSpawnPoints") { MinCount = 17 },
            new StructureRow("School/fuseCombinationSpawnPoints") { MinCount = 9 },
            new StructureRow("School/ghostSpawnPoints") { MinCount = 1 },
            new StructureRow("School/EscapeArea") { Active = false, Has = typeof(EscapeAreaTrigger) },
            new StructureRow("School/FootstepZones/boiler-floor") { Has = typeof(FootstepMaterialTrigger) },
            new StructureRow("MainGate/GateLeft"),
            new StructureRow("MainGate/GateRight"),
            new StructureRow("Doors/basement-door/Panel") { Tag = "Door" },
            new StructureRow("LampSounds") { Active = false },
            new StructureRow("School/canteen-lamp") { Has = typeof(SchoolLampFlicker) },
            new StructureRow("Doors/c3-door") { Has = typeof(DoorScript) },
            new StructureRow("Doors/c3-door/" + SchoolDoors.CloseTriggerName) { Active = false, Has = typeof(DoorCloseTrigger) },
            new StructureRow("Doors/toilets-door") { Has = typeof(ToiletDoorScript) },
            new StructureRow("Atmosphere/" + SchoolAtmosphere.DoorScareZoneName) { Has = typeof(OpenDoorsTrigger) },
            new StructureRow("Atmosphere/" + SchoolAtmosphere.PhoneName) { Has = typeof(RingingPhoneTrigger) },
            new StructureRow("Atmosphere/SymbolPuzzle") { Has = typeof(SymbolPuzzleTarget) },
        ]);
        Assert.NotNull(gm.localPlayerPrefab);
        Assert.NotNull(gm.clientFriendlyGhostPrefab);
        Assert.Equal(SurvivorTemplates.CharacterCount, UIManager.ClientPlayerPrefabs.Length);
        Assert.Equal(SurvivorTemplates.CharacterCount, SchoolLevel.Ragdolls.Length);
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
    }

    [Fact]
    public void EverySurvivorSpawnPointStandsOnAFloor()
    {
        using var host = new HeadlessHost();
        GameManagerSchool gm = LoadSchool(host);
        // Brings the colliders up to date with the transforms, so that the rays below test the map
        // where it now stands.
        Physics.SyncTransforms();
        foreach (Transform area in gm.survivorsSpawnPoints!)
            foreach (Transform point in area)
            {
                // The ray starts 0.5 above the point and is 1 long, so it finds a surface from 0.5
                // above to 0.5 below. For a point at height 0 that is the span from 0.5 down to
                // -0.5.
                Assert.True(Physics.Raycast(point.position + Vector3.up * 0.5f, Vector3.down, out RaycastHit hit, 1f), point.name);
                // A hit is not enough: the nearest collider must be on the floor layer, so a point
                // placed on top of a prop fails and the message names what was hit.
                Assert.True(MapPlanBuilder.FloorLayer == hit.collider!.gameObject.layer, point.parent!.name + "/" + point.name + " hits " + hit.collider.gameObject.name);
            }
    }

    [Fact]
    public void TheTemplatesHaveTheShapesTheCodeReads()
    {
        SceneObject local = SurvivorTemplates.LocalSurvivor();
        Assert.Equal("Player", local.tag);
        // The template is read by child position: the head is the first child of the first child,
        // and the camera is on the head's own first child. Inserting a child ahead of these breaks
        // the lookups.
        Transform head = local.transform.GetChild(0).GetChild(0);
        Assert.Equal(1.81f, head.localPosition.y, 3);
        Assert.NotNull(head.GetComponent<AudioSource>());
        Assert.NotNull(head.GetChild(0).GetComponent<Camera>());
        Assert.True(head.childCount > 1);
        PlayerManager pm = local.GetComponent<PlayerManager>()!;
        Assert.False(pm.localPlayerFlashlight!.enabled);
        PlayerController pc = local.GetComponent<PlayerController>()!;
        Assert.Equal("HintTriggerPerk", pc.itemTriggerPerk!.tag);
        Assert.Equal(0.0001f, pc.itemTriggerPerk.radius);
        Assert.False(pc.auraTrigger!.gameObject.activeSelf);
        Assert.Equal("AuraTrigger", pc.auraTrigger.name);
        FirstPersonController motor = local.GetComponent<FirstPersonController>()!;
        // At least two clips of each kind are required, so that the footstep code has something to
        // choose from.
        Assert.True(motor.m_FootstepGroundSounds.Length >= 2 && motor.m_FootstepMetalSounds.Length >= 2);

        for (int c = 0; c < SurvivorTemplates.CharacterCount; c++)
        {
            SceneObject remote = SurvivorTemplates.RemoteSurvivor(c);
            Assert.False(remote.GetComponent<CapsuleCollider>()!.enabled);
            // The tags are gathered from direct children only, so a trigger nested deeper in the
            // template would not be found.
            string[] tags = Enumerable.Range(0, remote.transform.childCount).Select(i => remote.transform.GetChild(i).tag).ToArray();
            Assert.Contains("ClientPlayer", tags);
            Assert.Contains("GPlayerTrigger", tags);
            Assert.Contains("KillPlayerTrigger", tags);
            // The argument true includes inactive children in the search, so the trigger counts
            // even when its object is switched off.
            Assert.NotNull(remote.GetComponentInChildren<VolumetricLightTrigger>(true));
            PlayerManager rpm = remote.GetComponent<PlayerManager>()!;
            Assert.True(rpm.clientSurvivor);
            Assert.NotNull(rpm.usernameText);
            Assert.All(rpm.clientMeshes, m => Assert.True(m.defaultMaterials.Length > 0 && m.auraMaterials.Length > 0));
            Transform masks = remote.GetComponent<ClientPlayerController>()!.playerMasks!;
            // Masks are looked up by hat id, so each id must match the name of a child below
            // playerMasks; a new id without such a child fails for every character.
            Assert.All(SurvivorTemplates.HatIds, h => Assert.NotNull(masks.Find(h)));
            Assert.NotEmpty(SurvivorTemplates.Ragdoll(c).GetComponentsInChildren<Rigidbody>(true));
        }
        // Unlike the remote survivors above, the friendly ghost has no name label, so code that
        // handles both must accept null here.
        Assert.Null(SurvivorTemplates.FriendlyGhost().GetComponent<PlayerManager>()!.usernameText);
    }

    [Fact]
    public void EverySpawnPointIsReachableOnFootFromTheSurvivorsHall()
    {
        using var host = new HeadlessHost();
        GameManagerSchool gm = LoadSchool(host);
        Vector3 start = gm.survivorsSpawnPoints!.GetChild(0).GetChild(0).position;
        var path = new NavMeshPath();
        // Failures are collected instead of asserted one by one, so a single run lists each
        // unreachable point with its root, area and position.
        var unreachable = new List<string>();
        foreach (string root in SchoolLevel.RequiredRoots.Select(r => r.root))
        {
            Transform t = SceneObject.Find(root)!.transform;
            // Only transforms without children are taken as points, since those with children are
            // the areas that group them. The root is excluded for the case that it is empty
            // itself.
            foreach (Transform p in t.GetComponentsInChildren<Transform>().Where(c => c.childCount == 0 && c != t))
            {
                // CalculatePath can return true for a path that stops short of its target, so the
                // status has to be PathComplete as well.
                if (!NavMesh.CalculatePath(start, p.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete)
                    unreachable.Add(root + "/" + p.parent!.name + "/" + p.name + " at " + p.position);
            }
        }
        Assert.Empty(unreachable);
    }

    [Fact]
    public void TheBasementDoorIsClosedAndTheOtherDoorwaysAreOpen()
    {
        using var host = new HeadlessHost();
        LoadSchool(host);
        Physics.SyncTransforms();
        // Through the basement doorway (x 27 on the corridor's north side) and through the staff room's.
        Assert.True(Physics.Raycast(new Vector3(27f, 1f, 1.5f), Vector3.forward, out RaycastHit hit, 3f));
        // The tag proves that the ray met the door and not a wall beside the opening.
        Assert.Equal("Door", hit.collider!.tag);
        // The same ray, from z 1.5 to 4.5, must hit nothing at x 2, so a prop placed in that line
        // behind the open doorway would also fail this check.
        Assert.False(Physics.Raycast(new Vector3(2f, 1f, 1.5f), Vector3.forward, 3f));
    }
}
