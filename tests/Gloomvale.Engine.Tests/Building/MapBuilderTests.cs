/*
 * Builds maps from descriptions and checks that the drawn meshes, colliders, navigation and object
 * tree agree with one another. Piece and SplitRoom supply descriptions, MapBuilder.Build turns one
 * into scene objects and a result, and the tests then query physics, navigation or the hierarchy.
 * Faulty descriptions go through the same call and must throw with the offending entry named,
 * leaving the scene as it was. Many expected numbers follow from the sizes and positions in the
 * description, so a change to one calls for a change to the other.
 */
using Gloomvale.Engine.Tests.PhysicsLayer;
using Gloomvale.Testing.Structure;

namespace Gloomvale.Engine.Tests.Building;

public class MapBuilderTests : PhysicsFixture
{
    private static MapPiece Piece(string kind, string name, Vector3 position, Vector3 size, string material = "Plaster") =>
        new(kind, name) { Position = position, Size = size, Material = material };

    /// <summary>A 20 x 10 m room split by a wall at x = 0 that leaves a 2 m gap at the +z end.</summary>
    private static MapDescription SplitRoom() => new("Room")
    {
        Pieces =
        [
            Piece("floor", "Floor", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 10), "Tiles"),
            Piece("wall", "Divider", new Vector3(0, 1.5f, -1), new Vector3(8, 3, 0.2f)) with { Rotation = new Vector3(0, 90, 0) },
            Piece("Wall", "North", new Vector3(0, 1.5f, 5.1f), new Vector3(20, 3, 0.2f)),
            Piece("box", "Crate", new Vector3(7, 0.5f, -3), new Vector3(1, 1, 1), "Wood"),
        ],
        Areas = [new MapArea("Spawns/Area0") { Position = new Vector3(-5, 0, 0) }, new MapArea("Volumes/Hall") { Size = new Vector3(20, 3, 10), Tag = "RoomTrigger" }],
        Points =
        [
            new MapPoint("Spawns/Area0/P0") { Position = new Vector3(-6, 0, 0) },
            new MapPoint("Spawns/Area0/P1") { Position = new Vector3(-4, 0, 0) },
            new MapPoint("Spawns/Area1/P0") { Position = new Vector3(6, 0, 0) },
        ],
    };

    [Fact]
    public void RendererColliderAndSurfaceAgree()
    {
        MapBuildResult map = MapBuilder.Build(SplitRoom());
        Host.Step(0.02f);

        // The ray from the west half toward the east half stops on the divider's face.
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.right, out RaycastHit hit, 20f));
        Assert.Equal("Divider", hit.collider!.gameObject.name);
        // The divider is 0.2 thick and its quarter turn about y puts that thickness along x, so
        // the face toward the ray is at -0.1.
        Assert.Equal(-0.1f, hit.point.x, 3);

        // The merged mesh of the divider's material covers that face.
        Assert.Single(map.Meshes, m => m.name == "Plaster" && m.bounds.Contains(hit.point));
        // One renderer for each merged mesh, so the separate pieces under Geometry do not draw
        // themselves a second time.
        Assert.Equal(map.Meshes.Count, map.Geometry.GetComponentsInChildren<MeshRenderer>().Length);

        // The agent's path goes round the divider through the gap, and never through it.
        NavMeshPath path = new();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // A straight path has two corners, so a third proves a bend.
        Assert.True(path.corners.Length >= 3);
        for (int i = 0; i + 1 < path.corners.Length; i++)
        {
            // Raised half a metre so that the line clears the floor and would strike a wall
            // standing in its way.
            Vector3 a = path.corners[i] + Vector3.up * 0.5f, b = path.corners[i + 1] + Vector3.up * 0.5f;
            Assert.False(Physics.Linecast(a, b), $"leg {a} -> {b} crosses a wall");
        }
        // The divider is 8 long and centred at z = -1, so it ends at z = 3; a path through the gap
        // has to turn beyond that.
        Assert.Contains(path.corners, c => c.z > 3f);
    }

    [Theory]
    [InlineData(24f, 4)]
    [InlineData(0f, 1)]
    public void FacesMergeByMaterialAndRegion(float chunkSize, int meshes)
    {
        // Ten tiles in a row, centred from -45 to 45. Their centres divided by 24 and rounded down
        // give cells -2, -1, 0 and 1, which matches the four meshes; a chunk size of 0 puts
        // everything in one.
        var tiles = Enumerable.Range(0, 10).Select(i => Piece("floor", "T" + i, new Vector3(-45 + i * 10, -0.05f, 0), new Vector3(10, 0.1f, 10), "Tiles"));
        MapBuildResult map = MapBuilder.Build(new MapDescription("Strip") { Pieces = [.. tiles] }, chunkSize: chunkSize);
        Assert.Equal(meshes, map.Meshes.Count);
        // A box has six faces with four vertices each, 24 in all. The total holds for both chunk
        // sizes, so merging neither shares vertices nor drops faces between neighbouring tiles.
        Assert.Equal(10 * 24, map.Meshes.Sum(m => m.vertices.Length));
        Assert.All(map.Meshes, m => Assert.Equal("Tiles", m.name));
    }

    [Fact]
    public void NamedPointsAndAreasFormTheirTrees()
    {
        MapBuildResult map = MapBuilder.Build(SplitRoom());
        // Paths start at the map's own name, and a bracketed number picks a child by its position.
        // Room has three children: Geometry, Spawns and Volumes. Area1 has no area entry of its
        // own and exists because a point's path runs through it.
        SceneStructure.Verify(
        [
            new StructureRow("Room") { Count = 3 },
            new StructureRow("Room/Geometry") { MinCount = 4 },
            new StructureRow("Room/Spawns") { Count = 2 },
            new StructureRow("Room/Spawns/[0]") { Name = "Area0", Count = 2 },
            new StructureRow("Room/Spawns/Area0/[1]") { Name = "P1" },
            new StructureRow("Room/Spawns/Area1") { Count = 1 },
            new StructureRow("Room/Volumes/Hall") { Tag = "RoomTrigger", Has = typeof(BoxCollider), Active = true },
            new StructureRow("Room/Geometry/Divider") { Has = typeof(NavMeshObstacle), Count = 0 },
            new StructureRow("Room/Geometry/Floor") { Has = typeof(NavSurface) },
            new StructureRow("Room/Nowhere") { Absent = true },
        ]);
        Assert.True(map.Find("Spawns/Area0/P0")!.transform.position == new Vector3(-6, 0, 0));
        // An area that has a size gets a box that detects entry without blocking movement.
        Assert.True(map.Find("Volumes/Hall")!.GetComponent<BoxCollider>()!.isTrigger);

        // Check returns the faults as a list. This row is wrong twice, with two children instead
        // of three and another tag, and each mismatch counts separately.
        List<string> faults = SceneStructure.Check([new StructureRow("Room/Spawns") { Count = 3, Tag = "Player" }]);
        Assert.Equal(2, faults.Count);
    }

    /// <summary>
    /// Each row holds a label, a description and the text its error must contain, where the number
    /// is the entry's index in its own list. Points clash by equal path or by nearness, as the pair
    /// 0.01 apart shows. Null lists are tolerated, but a null entry is reported. The two openings
    /// are centred at 0 and 1 and are 2 wide, so they span -1 to 1 and 0 to 2 and overlap.
    /// </summary>
    public static TheoryData<string, MapDescription, string> Faults => new()
    {
        { "unknown kind", new MapDescription("M") { Pieces = [Piece("floor", "F", Vector3.zero, Vector3.one), Piece("wal", "W1", Vector3.zero, Vector3.one)] }, "piece 1 'W1': unknown kind 'wal'" },
        { "missing size", new MapDescription("M") { Pieces = [new MapPiece("floor", "F2")] }, "piece 0 'F2': missing size" },
        { "zero dimension", new MapDescription("M") { Pieces = [Piece("box", "B", Vector3.zero, new Vector3(1, 0, 1))] }, "piece 0 'B': every dimension" },
        { "same path", new MapDescription("M") { Points = [new MapPoint("A/P"), new MapPoint("A/P") { Position = Vector3.one }] }, "point 1 'A/P': overlaps point 0 'A/P'" },
        { "same place", new MapDescription("M") { Points = [new MapPoint("A/P0"), new MapPoint("A/P1") { Position = new Vector3(0.01f, 0, 0) }] }, "point 1 'A/P1': overlaps point 0 'A/P0'" },
        { "point on an area", new MapDescription("M") { Areas = [new MapArea("A")], Points = [new MapPoint("A")] }, "point 0 'A': overlaps area 0 'A'" },
        { "unset lists", new MapDescription("M") { Pieces = null!, Points = [null!] }, "point 0 '': missing entry" },
        { "endless stairs", new MapDescription("M") { Pieces = [Piece("stairs", "S", Vector3.zero, new Vector3(2, 3, 4)) with { Steps = 100_000 }] }, "piece 0 'S': stairs need" },
        { "bad path", new MapDescription("M") { Points = [new MapPoint("A//P")] }, "point 0 'A//P': path" },
        {
            "openings overlap",
            new MapDescription("M") { Pieces = [Piece("doorframe", "D", Vector3.zero, new Vector3(6, 3, 0.2f)) with { Openings = [new MapOpening(0, 2, 2), new MapOpening(1, 2, 2)] }] },
            "piece 0 'D': openings overlap"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyDescriptionsFailWholeNamingTheEntry(string why, MapDescription description, string expected)
    {
        // Taken before the build, so that the later comparison shows whether a failed build left
        // root objects behind.
        int before = SceneManager.GetActiveScene().rootCount;
        MapDescriptionException e = Assert.Throws<MapDescriptionException>(() => MapBuilder.Build(description));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The message must fit on one log line.
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, SceneManager.GetActiveScene().rootCount);
        // The label tells the cases apart in test output; this line gives the parameter a use.
        Assert.NotNull(why);
    }

    [Fact]
    public void DoorFrameLeavesAWalkableOpeningAndStairsAreSolidSteps()
    {
        MapBuildResult map = MapBuilder.Build(new MapDescription("House")
        {
            Pieces =
            [
                Piece("floor", "Ground", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 20)),
                Piece("doorframe", "Door", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.2f)) with { Openings = [new MapOpening(2, 1.2f, 2.2f)] },
                Piece("stairs", "Stairs", new Vector3(-3, 1.5f, 6), new Vector3(2, 3, 4)) with { Steps = 15 },
                Piece("floor", "Landing", new Vector3(-3, 2.95f, 9), new Vector3(2, 0.1f, 2)),
            ],
        });
        Host.Step(0.02f);
        Collider door = map.Find("Door")!.GetComponent<Collider>()!;
        // Three boxes surround the single opening: one on either side and the lintel above.
        Assert.Equal(3, map.Find("Door")!.GetComponents<BoxCollider>().Length);
        // At x = 2 and height 1 the ray passes through the opening, which is centred on x = 2 and
        // 2.2 high. The next ray, at 2.6, meets the lintel.
        Assert.False(Physics.Raycast(new Vector3(2, 1, -3), Vector3.forward, 6f));
        Assert.True(Physics.Raycast(new Vector3(2, 2.6f, -3), Vector3.forward, out RaycastHit lintel, 6f));
        Assert.Same(door.gameObject, lintel.collider!.gameObject);
        // One box for each step; a rise of 3 over 15 steps makes each 0.2 high.
        Assert.Equal(15, map.Find("Stairs")!.GetComponents<BoxCollider>().Length);

        NavMeshPath path = new();
        // Start and goal lie on opposite sides of the frame, which spans the full width of the
        // floor, so the opening is the way through.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, -5), new Vector3(-2, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The opening is 1.2 wide around x = 2, so it runs from 1.4 to 2.6, and the path must turn
        // inside that range close to the wall.
        Assert.Contains(path.corners, c => MathF.Abs(c.z) < 1f && c.x > 1.4f && c.x < 2.6f);
    }
}
