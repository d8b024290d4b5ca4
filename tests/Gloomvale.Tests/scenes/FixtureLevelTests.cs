/*
 * Loads the small fixture map in a headless host and compares the resulting scene with the plan it
 * was built from. The first test checks names, counts, components and tags, then the bear-trap
 * template and the enemy that the manager spawns. The second walks the grid of points in each room
 * and asks the navigation mesh for a path from the enemy's spawn. Both set the static client
 * before loading, and Dispose clears it again because static state outlives the test object.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.ai;
using Merrowby.Items;

namespace Gloomvale.Tests.scenes;

/// <summary>The fixture map as loaded: the names the enemy and the world objects are found by, and a walkable grid.</summary>
public sealed class FixtureLevelTests : IDisposable
{
    private readonly TestLog log = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The static client is cleared before the host goes, and the log is closed last so that it
        // is still open while the host shuts down.
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.instance = null;
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The kinds of prop the fixture plan must contain, taken from the reader's own list so that a
    /// newly added kind is demanded here too.
    /// </summary>
    private static readonly string[] kinds = [.. MapPlanReader.PropKinds.Where(k => k != "item")];

    [Fact]
    public void TheMapHoldsTheEnemysRoomsSpawnsAndOneOfEveryWorldObject()
    {
        LocalClient.Client.instance = new LocalClient.Client { isConnectedLocal = true };
        // Swallows what the client would send to a host, as no server runs in this test.
        LocalClient.Client.HostLoopback = (_, _) => { };
        try
        {
            GameManagerFixture gm = RoomWalkTests.LoadFixture(host, WalkPlanValues.Ghost);
            MapContent content = gm.mapContent!;
            (MapPlan plan, _) = FixtureLevel.Describe(FixtureLevel.PlanFolder);
            // Each row names a scene path and what must hold there; a number in brackets stands
            // for a child by its index.
            var rows = new List<StructureRow>
            {
                new("MapContent/aiRoomTriggers") { Count = plan.WalkRooms.Count },
                new("MapContent/SpawnedObjects") { Count = 0 },
                new("MapContent/BearTraps") { Count = 0 },
                new("MapContent/TeddybearTraps") { Count = 2 },
                new("GameManagerFixture") { Has = typeof(GameManagerFixture) },
                // The box's item lies inside it; the lockpick carries its pick trigger first, as every hotbar item.
                new("MapContent/WorldObjects/medkitBox0/testItem0") { Has = typeof(TestInventoryObject), Layer = QuestItem.LooseLayer },
                new("MapContent/WorldObjects/medkitBox0/medkitBox0Lid") { Has = typeof(OpenMedkitScript), Layer = OpenMedkitScript.InsideLayer },
                new("MapContent/WorldObjects/lockpick0") { Has = typeof(FixedPositionItem), Layer = QuestItem.LooseLayer },
                new("MapContent/WorldObjects/lockpick0/[0]") { Has = typeof(PickTrigger) },
            };
            for (int i = 0; i < plan.WalkRooms.Count; i++)
                rows.Add(new StructureRow("MapContent/aiRoomTriggers/[" + i + "]") { Name = plan.WalkRooms[i].Name, Tag = Constants.ROOM_TRIGGER_TAG, Has = typeof(WalkValues) });
            SceneStructure.Verify(rows);

            Assert.True(plan.WalkRooms.Count >= 2);
            Assert.NotNull(content.ghostSpawnPoints);
            Assert.True(content.ghostSpawnPoints!.childCount >= 1);
            Assert.Equal(5, gm.survivorsSpawnPoints!.GetChild(0).childCount);
            Assert.True(plan.Roots["teddybearSpawnPoints"].PointCount >= 2);
            foreach (string kind in kinds) Assert.Contains(plan.Props, p => p.Kind == kind);
            Assert.Equal(2, plan.Props.Count(p => p.Kind == "throwable"));
            // World objects are looked up by the prop's name, so a missing entry is reported with
            // that name.
            foreach (MapPlan.Prop p in plan.Props) Assert.True(gm.worldObjects.ContainsKey(p.Name), p.Name);
            foreach (Transform room in Children(content.aiRoomTriggers!))
            {
                Collider c = Assert.IsAssignableFrom<Collider>(room.GetComponent<BoxCollider>());
                Assert.True(c.isTrigger);
                // The trap ray finds floor under every room point.
                Assert.True(Physics.Raycast(room.position + Vector3.up, Vector3.down, out _, 3f, 1 << MapPlanBuilder.FloorLayer), room.name);
            }

            OpenMedkitScript lid = gm.worldObjects["medkitBox0"].GetComponentInChildren<OpenMedkitScript>()!;
            // Compares references: the item the lid holds must be the very object registered under
            // that name, not a lookalike.
            Assert.Same(gm.worldObjects["testItem0"].transform, lid.insideItem);
            Assert.Equal(InventoryItemType.ItemType.Lockpick, gm.worldObjects["lockpick0"].GetComponent<FixedPositionItem>()!.itemType);

            // The bear-trap template: two sources, four clips, a catching child and the snap.
            SceneObject trap = gm.bearTrapPrefab!;
            Assert.True(trap.GetComponents<AudioSource>().Length >= 2);
            Assert.Equal(4, trap.GetComponent<BearTrap>()!.clips.Count(c => c is not null));
            Assert.NotNull(trap.GetComponentInChildren<BearTrapTrigger>(true));
            Assert.True(trap.GetComponent<LegacyAnimation>()!.defaultClip!.length > 0f);

            // The enemy's body meets the room colliders and carries its kill volume.
            RoomWalkAI ai = gm.SpawnWalker()!;
            Assert.Equal(Constants.GHOST_AI_TAG, ai.tag);
            Assert.NotNull(ai.GetComponent<AIRoomTrigger>());
            Assert.NotNull(ai.GetComponentInChildren<GhostAIKillTrigger>());
            // A second call returns the same enemy, so calling it again does not put another one
            // on the map.
            Assert.Same(ai, gm.SpawnWalker());
        }
        finally
        {
            LocalClient.Client.HostLoopback = null;
        }
    }

    [Fact]
    public void EveryWalkGridPointIsReachableFromTheEnemysSpawn()
    {
        LocalClient.Client.instance = new LocalClient.Client { isConnectedLocal = true };
        GameManagerFixture gm = RoomWalkTests.LoadFixture(host, WalkPlanValues.Crawler);
        Vector3 spawn = gm.mapContent!.ghostSpawnPoints!.GetChild(0).position;
        // One path object is reused for all queries; each call overwrites it, so its status and
        // corners must be read before the next.
        var path = new NavMeshPath();
        var unreachable = new List<string>();
        foreach (Transform room in Children(gm.mapContent.aiRoomTriggers!))
        {
            // Casting cuts towards zero: bounds of -2.5 and 3 give the points -2, -1, 0, 1 and 2.
            WalkValues w = room.GetComponent<WalkValues>()!;
            // The room's own point is asserted at once, whereas grid points are collected, so that
            // a failure lists all bad points together.
            Assert.True(NavMesh.CalculatePath(spawn, room.position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete, room.name);
            // The server draws whole numbers from the truncated low bound up to, not including, the high one.
            for (int x = (int)w.xWalk.x; x < (int)w.xWalk.y; x++)
                for (int z = (int)w.zWalk.x; z < (int)w.zWalk.y; z++)
                {
                    var target = new Vector3(x, 0f, z);
                    // A complete path may still end at the nearest walkable spot, so its last
                    // corner must also lie within 0.3 of the target. The corners are read only
                    // once the status is known to be complete.
                    bool ok = NavMesh.CalculatePath(spawn, target, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete
                        && Vector3.Distance(path.corners[^1], target) < 0.3f;
                    if (!ok) unreachable.Add(room.name + " " + x + "," + z);
                }
        }
        Assert.Empty(unreachable);
    }

    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }
}
