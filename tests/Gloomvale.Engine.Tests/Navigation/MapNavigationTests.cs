/*
 * Builds small worlds through MapBuilder or from bare NavSurface objects, then checks the paths
 * and agent walks found on them. CalculatePath returning true says only that some path was found,
 * so tests read path.status to tell a complete one from a partial one that stops short. Surfaces
 * and obstacles are changed in mid-test, and the next query or Host step must already see the
 * change. NavWorld.tilesRebuilt is a running count, so it is read before a change and only the
 * difference is checked. Agents walk as Host steps, and arrival is a remainingDistance of exactly
 * zero.
 */
using Gloomvale.Engine.Tests.PhysicsLayer;

namespace Gloomvale.Engine.Tests.Navigation;

/// <summary>Paths on maps made by the map builder and on hand-made surfaces: storeys, doors, seams and areas.</summary>
public class MapNavigationTests : PhysicsFixture
{
    /// <summary>
    /// Takes edges instead of a centre and puts the walkable top at y: the slab is 0.1 thick and
    /// its centre lies 0.05 lower. Floor("Corridor0", -10, -6, 10, 12, 0) gives centre (-8, -0.05,
    /// 11) and size (4, 0.1, 2).
    /// </summary>
    private static MapPiece Floor(string name, float x0, float x1, float z0, float z1, float y, int area = 0) =>
        new("floor", name) { Position = new Vector3((x0 + x1) * 0.5f, y - 0.05f, (z0 + z1) * 0.5f), Size = new Vector3(x1 - x0, 0.1f, z1 - z0), Area = area };

    /// <summary>
    /// Three storeys 3 m apart (x -10..10, z 0..10), joined by stairs in a corridor along z 10..12: the first flight
    /// climbs east from x -6 to 0, the second west from 8 to 2, each onto a landing at x 0..2.
    /// </summary>
    private static MapDescription Building()
    {
        var pieces = new List<MapPiece>();
        for (int k = 0; k < 3; k++)
        {
            // Each storey is two slabs meeting at x 0, so a route from west to east also has to
            // cross a join between pieces.
            pieces.Add(Floor($"Storey{k}West", -10, 0, 0, 10, 3 * k));
            pieces.Add(Floor($"Storey{k}East", 0, 10, 0, 10, 3 * k));
            // Centre z 3 and length 6 make the partition cover z 0..6, which leaves z 6..10 open
            // as the way between the halves.
            pieces.Add(new MapPiece("wall", $"Storey{k}Partition") { Position = new Vector3(0, 3 * k + 1.5f, 3), Size = new Vector3(0.2f, 3, 6) });
        }
        pieces.Add(Floor("Corridor0", -10, -6, 10, 12, 0));
        // Size reads as width 2, rise 3 and run 6. The yaw of 90 turns the run onto x, so centre
        // -3 covers x -6..0, and centre y 1.5 is half the rise above the ground.
        pieces.Add(new MapPiece("stairs", "Stairs0") { Position = new Vector3(-3, 1.5f, 11), Rotation = new Vector3(0, 90, 0), Size = new Vector3(2, 3, 6) });
        pieces.Add(Floor("Landing1", 0, 2, 10, 12, 3));
        // The first storey's edge at z 10 touches this strip, which ends at x 8 where the second
        // flight has its foot. Without it that flight could only be met from the side.
        pieces.Add(Floor("Corridor1", 8, 10, 10, 12, 3));
        pieces.Add(new MapPiece("stairs", "Stairs1") { Position = new Vector3(5, 4.5f, 11), Rotation = new Vector3(0, -90, 0), Size = new Vector3(2, 3, 6) });
        pieces.Add(Floor("Landing2", 0, 2, 10, 12, 6));
        return new MapDescription("Building") { Pieces = pieces };
    }

    [Fact]
    public void AgentClimbsAGeneratedBuildingByItsStairs()
    {
        MapBuilder.Build(Building());
        NavMeshPath path = new();
        // The goal is straight above the start, 6 m up, so nothing but the two flights can join
        // them.
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, 2), new Vector3(-8, 6, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Vector3[] c = path.corners;
        Assert.Equal(6f, c[^1].y, 3);
        // Up both flights from their feet (x -6 on the ground, x 8 on the first storey), never in from their sides.
        Assert.Contains(c, p => MathF.Abs(p.x + 6f) < 0.05f && MathF.Abs(p.y) < 0.01f && p.z > 9.9f);
        // The second foot is looked for at y 3 and x 8. The bound z > 9.9 also admits a corner
        // right on the storey's edge at z 10.
        Assert.Contains(c, p => MathF.Abs(p.x - 8f) < 0.05f && MathF.Abs(p.y - 3f) < 0.01f && p.z > 9.9f);
        // The partition wall east of x 0 on each floor is walked round, never through.
        for (int i = 0; i + 1 < c.Length; i++) Assert.True(c[i].y <= c[i + 1].y + 1e-3f, $"corner {i} goes down");

        NavMeshAgent agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.transform.position = new Vector3(-8, 0, 2);
        agent.speed = 4f;
        // This goal is on the east half, so the walker must also get round the top storey's
        // partition, which the path above did not need.
        Assert.True(agent.SetDestination(new Vector3(5, 6, 2)));
        Assert.True(Host.StepUntil(() => agent.remainingDistance == 0f, 30f, 0.05f));
        Assert.True((agent.transform.position - new Vector3(5, 6, 2)).magnitude < 1e-3f, $"{agent.transform.position}");
    }

    [Fact]
    public void ObstaclesWhoseEdgesAlmostMeetCarveCleanly()
    {
        new SceneObject("Floor").AddComponent<NavSurface>().size = new Vector3(10, 0, 10);
        // Carved edges 50 micrometres apart (0.75 and 0.75005): the cut merges them instead of failing on the near-duplicate.
        foreach ((string name, float x, float width) in new[] { ("A", 0f, 1f), ("B", 2.00005f, 2f) })
        {
            SceneObject o = new(name);
            o.transform.position = new Vector3(x, 0, 0);
            NavMeshObstacle obstacle = o.AddComponent<NavMeshObstacle>();
            // A reaches x 0.5 and B begins at 2.00005 - 1 = 1.00005. The carved edges named above
            // lie 0.25 outside each box, which brings them to 0.75 and 0.75005.
            obstacle.size = new Vector3(width, 1, 1);
            obstacle.carving = true;
        }
        NavMeshPath path = new();
        Assert.True(NavMesh.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The straight line along z 0 runs through both boxes, so a path that respects them needs
        // at least one corner between start and end.
        Assert.True(path.corners.Length > 2);
    }

    [Fact]
    public void AWallBelowLeavesTheFloorAboveWhole()
    {
        // The wall is turned to run along z and fills y 0..3, while the upper slab fills 3.0..3.1,
        // so the two touch at y 3. The wall must cut only the floor it stands on, not the one
        // resting on its top.
        MapBuilder.Build(new MapDescription("Two")
        {
            Pieces =
            [
                Floor("Ground", -10, 10, -10, 10, 0),
                new MapPiece("wall", "Below") { Position = new Vector3(0, 1.5f, 0), Rotation = new Vector3(0, 90, 0), Size = new Vector3(20, 3, 0.2f) },
                Floor("Upper", -10, 10, -10, 10, 3.1f),
            ],
        });
        NavMeshPath path = new();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 3.1f, 0), new Vector3(5, 3.1f, 0), NavMesh.AllAreas, path));
        // Two corners are just start and end: the upper path goes straight over the wall's line at
        // x 0.
        Assert.Equal(2, path.corners.Length);
        // The wall is as long as the ground, z -10..10, so there is no way round its ends and the
        // same crossing below stays partial.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    /// <summary>Two rooms whose only way between is a doorway at x 0, z 0 in a wall along x = 0.</summary>
    private static NavMeshObstacle TwoRoomsWithADoor()
    {
        MapBuilder.Build(new MapDescription("Rooms")
        {
            Pieces =
            [
                Floor("West", -10, 0, -10, 10, 0),
                Floor("East", 0, 10, -10, 10, 0),
                new MapPiece("doorframe", "Wall") { Position = new Vector3(0, 1.5f, 0), Rotation = new Vector3(0, 90, 0), Size = new Vector3(20, 3, 0.2f), Openings = [new MapOpening(0, 1.2f, 2.2f)] },
            ],
        });
        SceneObject door = new("Door");
        door.transform.position = new Vector3(0, 1.1f, 0);
        NavMeshObstacle obstacle = door.AddComponent<NavMeshObstacle>();
        // The door is not rotated as the wall is, so its 1.2 width lies along z. Its 1.2 and 2.2
        // match the opening's numbers, and the centre at y 1.1 stands it on the floor. Carving is
        // on when it is returned, so callers start with the door closed.
        obstacle.size = new Vector3(0.1f, 2.2f, 1.2f);
        obstacle.carving = true;
        return obstacle;
    }

    [Fact]
    public void ClosingAndOpeningADoorOnThePathReroutesOnlyWhereItStands()
    {
        NavMeshObstacle door = TwoRoomsWithADoor();
        NavMeshPath path = new();
        // Both points are at z 3, beside the doorway's z -0.6..0.6, so an open route has to bend
        // through it and shows up in the corners.
        Vector3 from = new(-5, 0, 3), to = new(5, 0, 3);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].x < 0f);

        NavMeshAgent agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.transform.position = from;
        agent.speed = 5f;
        agent.SetDestination(to);
        // 40 frames of 0.05 s at 5 m/s would cover 10 m, twice the way to the wall. Being still at
        // x < 0 therefore means the agent was held back, not that it ran out of time.
        Host.StepFrames(40, 0.05f);
        Assert.True(agent.transform.position.x < 0f);

        int before = NavWorld.tilesRebuilt;
        door.carving = false;
        // The step lets the opened door be cut back in before the counter is read again.
        Host.Step(0.05f);
        // The door stands on the two tiles beside it; the rest of the rooms are left as they were.
        Assert.InRange(NavWorld.tilesRebuilt - before, 1, 4);
        // The destination is not set again: the agent keeps the one given while the door was
        // closed and must find the new way itself.
        Assert.True(Host.StepUntil(() => agent.remainingDistance == 0f, 10f, 0.05f));
        Assert.True((agent.transform.position - to).magnitude < 1e-3f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners, c => MathF.Abs(c.x) < 0.5f && MathF.Abs(c.z) < 0.6f);

        // No Host step follows, so the query itself has to take in the closed door before it
        // answers.
        door.carving = true;
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // Switching the object off must open the way as well, although carving stays true.
        door.gameObject.SetActive(false);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void ClimbingAgentsCrossAFloorWallSeamWithoutALink()
    {
        SceneObject floorObject = new("Floor");
        floorObject.AddComponent<NavSurface>().size = new Vector3(10, 0, 10);
        SceneObject wallObject = new("Wall");
        // The wall's up is turned to face -z, so its 10 x 10 sheet stands at z 5 over y 0..10. Its
        // lower edge is then exactly the floor's edge at y 0, z 5.
        wallObject.transform.position = new Vector3(0, 5, 5);
        wallObject.transform.rotation = Quaternion.FromToRotation(Vector3.up, Vector3.back);
        NavSurface wall = wallObject.AddComponent<NavSurface>();
        wall.size = new Vector3(10, 0, 10);

        NavMeshPath path = new();
        Vector3 goal = new(2, 4, 5);
        // Touching edges are not enough for a plain query: where the two surfaces meet at an
        // angle, the path stops on the floor.
        Assert.True(NavMesh.CalculatePath(new Vector3(-2, 0, -3), goal, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        NavMeshAgent walker = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        walker.transform.position = new Vector3(-2, 0, -3);
        // SetDestination also answers true for a partial path, so pathStatus has to be checked as
        // well.
        Assert.True(walker.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathPartial, walker.pathStatus);

        NavMeshAgent crawler = new SceneObject("Crawler").AddComponent<NavMeshAgent>();
        crawler.transform.position = new Vector3(-2, 0, -3);
        // This flag is what lets the path go over the seam; the walker has the same start and goal
        // without it.
        crawler.followSurfaceSeams = true;
        crawler.updateUpAxis = false;
        crawler.updateRotation = false;
        Assert.True(crawler.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathComplete, crawler.pathStatus);
        // Over the floor, one corner on the seam, up the wall: near the straight line of floor and wall unfolded.
        Vector3[] c = crawler.path.corners;
        Assert.Equal(3, c.Length);
        Assert.True(MathF.Abs(c[1].y) < 1e-3f && MathF.Abs(c[1].z - 5f) < 1e-3f, $"{c[1]}");
        // Unfolded, the way is 8 m over the floor (z -3 to 5) plus 4 m up the wall, and 4 m
        // sideways: sqrt(12² + 4²) = sqrt(160), about 12.65. No path can be shorter, and 0.2 is
        // the slack for a seam corner slightly off the line.
        Assert.InRange(Vector3.Distance(c[0], c[1]) + Vector3.Distance(c[1], c[2]), MathF.Sqrt(160f) - 1e-3f, MathF.Sqrt(160f) + 0.2f);

        Assert.True(Host.StepUntil(() => crawler.remainingDistance == 0f, 20f, 0.05f));
        Assert.Same(wall.gameObject, crawler.currentSurfaceObject);
        Assert.True((crawler.transform.position - goal).magnitude < 1e-3f);
    }

    [Fact]
    public void AreaMaskKeepsPathsAndSamplesOffExcludedAreas()
    {
        // This is an area index. Masks use the bit 1 << 3 = 8, and mixing the two would select
        // other areas.
        const int water = 3;
        MapBuilder.Build(new MapDescription("Pond")
        {
            Pieces =
            [
                Floor("West", -10, -2, -10, 10, 0),
                Floor("Pond", -2, 2, -10, 6, 0, water),
                Floor("Bridge", -2, 2, 6, 10, 0),
                Floor("East", 2, 10, -10, 10, 0),
            ],
        });
        NavMeshPath path = new();
        Vector3 from = new(-6, 0, -6), to = new(6, 0, -6);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        // With water allowed the path is one straight line, though it crosses from West over Pond
        // to East.
        Assert.Equal(2, path.corners.Length);

        int dry = NavMesh.AllAreas & ~(1 << water);
        Assert.True(NavMesh.CalculatePath(from, to, dry, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The limits 1.9 and 5.9 sit 0.1 inside the pond's edges at 2 and 6, so corners lying on
        // the shore still pass.
        Assert.All(path.corners, c => Assert.False(MathF.Abs(c.x) < 1.9f && c.z < 5.9f, $"{c} in the pond"));
        Assert.Contains(path.corners, c => c.z > 5.9f);

        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out NavMeshHit wet, 1f, NavMesh.AllAreas));
        Assert.Equal(1 << water, wet.mask);
        // The nearest dry ground is 2 m away at x -2 or 2, outside the 1 m search radius.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 1f, dry));
        // No piece here has area 7, so the query finds nowhere to start and returns false instead
        // of a partial path.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, 0), to, 1 << 7, path));

        NavMeshAgent agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.transform.position = from;
        agent.areaMask = dry;
        Assert.True(agent.SetDestination(to));
        // Round by the bridge is about 12.65 + 4 + 12.65 = 29.3 m, against 12 m straight through
        // the pond, so 20 tells the two apart.
        Assert.True(agent.remainingDistance > 20f);

        // Queries and speeds that are not numbers answer "no path" or stand still, never a NaN pose.
        Assert.False(NavMesh.CalculatePath(new Vector3(float.NaN, 0, 0), to, NavMesh.AllAreas, path));
        Assert.False(agent.Warp(new Vector3(0, float.PositiveInfinity, 0)));
        // The agent still has its path to the far side, so a step at any ordinary speed would move
        // it. Ending exactly at its start shows that neither the refused warp nor this speed
        // changed the pose.
        agent.speed = float.NaN;
        Host.Step(0.1f);
        Assert.True(agent.transform.position == new Vector3(-6, 0, -6));
    }

    [Fact]
    public void AMovedSurfaceJoinsItsNewNeighbour()
    {
        SceneObject a = new("A");
        a.AddComponent<NavSurface>().size = new Vector3(10, 0, 10);
        SceneObject b = new("B");
        b.transform.position = new Vector3(30, 0, 0);
        b.AddComponent<NavSurface>().size = new Vector3(10, 0, 10);
        NavMeshPath path = new();
        Assert.True(NavMesh.CalculatePath(Vector3.zero, new Vector3(30, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        int before = NavWorld.tilesRebuilt;
        // B now covers x 5..15 and shares the edge x 5 with A. The query follows with no Host step
        // between, so it must notice the move by itself.
        b.transform.position = new Vector3(10, 0, 0);
        Assert.True(NavMesh.CalculatePath(Vector3.zero, new Vector3(12, 0, 0), NavMesh.AllAreas, path));
        // Only the moved surface was cut again (its four tiles); A kept its polygons and joined the new neighbour.
        Assert.Equal(4, NavWorld.tilesRebuilt - before);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The join at x 5 adds no corner to a straight path.
        Assert.Equal(2, path.corners.Length);
    }
}
