/*
 * Checks agents, links, obstacles and queries on flat surfaces placed by hand. Expected distances
 * are worked out from the layout and from speed times stepped time, so changing a size, speed or
 * step count means working them out again. SetDestination, Warp, Move and the NavMesh queries act
 * at once, while walking happens only as Host steps. The Surface and Agent helpers set up the
 * scene, and Length adds up a path's corners.
 */
using Gloomvale.Engine.Tests.PhysicsLayer;

namespace Gloomvale.Engine.Tests.Navigation;

public class NavigationTests : PhysicsFixture
{
    /// <summary>
    /// The surface lies in the object's local xz plane, which is why callers pass 0 for the size's
    /// y. Rotation is nullable because Quaternion.identity is not a constant and cannot be a
    /// default value; null means unrotated.
    /// </summary>
    private static NavSurface Surface(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        SceneObject o = new(name);
        o.transform.position = position;
        o.transform.rotation = rotation ?? Quaternion.identity;
        NavSurface s = o.AddComponent<NavSurface>();
        s.size = size;
        return s;
    }

    /// <summary>
    /// The position is set before the component is added, so the agent starts out at its place. The
    /// object's name matters too: the room test looks for "enter Agent" in its log.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 position, float speed)
    {
        SceneObject o = new("Agent");
        o.transform.position = position;
        NavMeshAgent a = o.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    /// <summary>
    /// Adds the straight legs between neighbouring corners; with no corner or only one the loop
    /// does not run and the result is 0.
    /// </summary>
    private static float Length(Vector3[] corners)
    {
        float sum = 0f;
        for (int i = 0; i + 1 < corners.Length; i++) sum += Vector3.Distance(corners[i], corners[i + 1]);
        return sum;
    }

    [Fact]
    public void AgentCrossesAFloorToWallLinkAndReportsRemainingDistance()
    {
        NavSurface floor = Surface("Floor", Vector3.zero, new Vector3(10, 0, 10));
        // A wall at z = 6 whose up faces back into the room; its own forward runs up the wall.
        NavSurface wall = Surface("Wall", new Vector3(0, 5, 6), new Vector3(10, 0, 10), Quaternion.FromToRotation(Vector3.up, Vector3.back));
        SceneObject linkObject = new("Link");
        NavLink link = linkObject.AddComponent<NavLink>();
        // The floor ends at z 5 and the wall stands at z 6, so only this link bridges the 1 m gap.
        // It leaves from 0.1 inside the floor's edge and lands 0.5 above the wall's lower edge.
        link.start = new Vector3(0, 0, 4.9f);
        link.end = new Vector3(0, 0.5f, 6f);

        NavMeshAgent agent = Agent(new Vector3(0, 0, -4), 2f);
        // With this off the agent stops at the link and waits for CompleteOffMeshLink, so the test
        // can look at it there.
        agent.autoTraverseOffMeshLink = false;
        agent.updateRotation = false;
        agent.updateUpAxis = false;
        agent.baseOffset = 0.5f;
        // Even without a destination, one step settles the agent on the floor and lifts its body
        // by the base offset.
        Host.Step(0.1f);
        Assert.Same(floor.gameObject, agent.currentSurfaceObject);
        Assert.True(agent.transform.position == new Vector3(0, 0.5f, -4));

        // The goal lies 0.3 behind the wall and is brought onto it: the last corner is (0, 5, 6),
        // not z 6.3.
        Assert.True(agent.SetDestination(new Vector3(0, 5, 6.3f)));
        Vector3[] corners = agent.path.corners;
        Assert.Equal(4, corners.Length);
        Assert.True(corners[1] == new Vector3(0, 0, 4.9f) && corners[2] == new Vector3(0, 0.5f, 6f) && corners[3] == new Vector3(0, 5, 6));
        // Floor leg from z -4 to 4.9 is 8.9, the link is sqrt(0.5² + 1.1²), about 1.21, and the
        // wall leg from y 0.5 to 5 is 4.5: about 14.61 in all. The link's length counts as
        // distance left to go.
        float total = 8.9f + new Vector3(0, 0.5f, 1.1f).magnitude + 4.5f;
        Assert.Equal(total, agent.remainingDistance, 3);

        Host.StepFrames(10, 0.1f);
        // Ten frames of 0.1 s at 2 m/s cover 2 m.
        Assert.Equal(total - 2f, agent.remainingDistance, 3);
        Assert.False(agent.isOnOffMeshLink);

        Assert.True(Host.StepUntil(() => agent.isOnOffMeshLink, 10f, 0.1f));
        Assert.True(agent.currentOffMeshLinkData.startPos == new Vector3(0, 0, 4.9f));
        Assert.True(agent.currentOffMeshLinkData.endPos == new Vector3(0, 0.5f, 6f));
        // The body stands at the link's start (plus the base offset), not one frame's walk short of it.
        Assert.True(agent.transform.position == new Vector3(0, 0.5f, 4.9f), $"{agent.transform.position}");
        // Further frames must change nothing while the link is pending: the body holds still, and
        // what remains is the link and the wall leg.
        Host.StepFrames(5, 0.1f);
        Assert.True(agent.transform.position == new Vector3(0, 0.5f, 4.9f), $"{agent.transform.position}");
        Assert.True(agent.isOnOffMeshLink);
        Assert.True(agent.velocity == Vector3.zero);
        Assert.Equal(total - 8.9f, agent.remainingDistance, 3);

        // As the crawler does: put the body at the link's end, then complete the link.
        agent.transform.position = agent.currentOffMeshLinkData.endPos + agent.transform.up * agent.baseOffset;
        // transform.up is still world up here, so the body was put at (0, 1, 6). The agent
        // nevertheless goes on from the link's end (0, 0.5, 6), which leaves exactly the 4.5 m of
        // wall.
        agent.CompleteOffMeshLink();
        Assert.False(agent.isOnOffMeshLink);
        Assert.Same(wall.gameObject, agent.currentSurfaceObject);
        Assert.Equal(4.5f, agent.remainingDistance, 3);

        Assert.True(Host.StepUntil(() => agent.remainingDistance == 0f, 10f, 0.1f));
        // The path is kept after arrival, so hasPath cannot tell whether the agent is still under
        // way; remainingDistance can.
        Assert.True(agent.hasPath);
        // On the wall the body stands off the surface along the wall's up.
        Assert.True((agent.transform.position - new Vector3(0, 5, 5.5f)).magnitude < 1e-3f, $"{agent.transform.position}");
        // Both updateRotation and updateUpAxis are off, so the body stays unrotated even on the
        // wall; only its offset follows the surface.
        Assert.True(agent.transform.rotation == Quaternion.identity);
        Assert.True(wall.up == Vector3.back);
    }

    [Fact]
    public void AgentMovesAtExactlyItsSpeedAndStopsAtTheEnd()
    {
        Surface("Floor", Vector3.zero, new Vector3(20, 0, 20));
        NavMeshAgent agent = Agent(new Vector3(-5, 0, 0), 3.5f);
        Host.Step(1f / 60f);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        Assert.Equal(2, agent.path.corners.Length);
        Assert.Equal(10f, agent.remainingDistance, 4);
        Assert.Equal(3.5f, agent.speed);

        Vector3 before = agent.transform.position;
        Host.Step(1f / 60f);
        // The very first frame covers the full 3.5 / 60, about 0.058 m: the agent does not have to
        // gather speed first.
        Assert.Equal(3.5f / 60f, Vector3.Distance(before, agent.transform.position), 4);
        Assert.Equal(3.5f, agent.velocity.magnitude, 3);
        Assert.Equal(10f - 3.5f / 60f, agent.remainingDistance, 3);

        Assert.True(Host.StepUntil(() => agent.remainingDistance == 0f, 5f, 1f / 60f));
        Assert.True(agent.transform.position == new Vector3(5, 0, 0));
        // The frame that arrives has still moved, so velocity is read only after one more step.
        Host.Step(1f / 60f);
        Assert.True(agent.velocity == Vector3.zero);
        // It turned to face its motion.
        Assert.True(Vector3.Angle(agent.transform.forward, Vector3.right) < 1f);
    }

    [Fact]
    public void StoppingDistanceHaltsShortOfTheEnd()
    {
        Surface("Floor", Vector3.zero, new Vector3(20, 0, 20));
        NavMeshAgent agent = Agent(new Vector3(-5, 0, 0), 4f);
        agent.stoppingDistance = 1f;
        agent.SetDestination(new Vector3(5, 0, 0));
        // Stopping 1 m early leaves 9 m at 4 m/s, or 2.25 s, so 5 s is plenty for it to settle.
        Host.StepSeconds(5f, 0.1f);
        // remainingDistance keeps measuring to the true end. With a stopping distance it settles
        // at 1, and a wait for exactly 0 would not finish.
        Assert.Equal(1f, agent.remainingDistance, 3);
        Assert.True(agent.velocity == Vector3.zero);
    }

    [Fact]
    public void CarvingObstacleReroutesPathsWhileItIsActive()
    {
        Surface("Floor", Vector3.zero, new Vector3(20, 0, 20));
        SceneObject salt = new("Salt");
        salt.transform.position = Vector3.zero;
        NavMeshObstacle obstacle = salt.AddComponent<NavMeshObstacle>();
        // The obstacle fills x -0.5..0.5 and z -6..6 on a floor reaching z 10 either way, so the
        // straight line is blocked but both ends can be passed.
        obstacle.size = new Vector3(1, 1, 12);
        obstacle.carving = true;
        NavMeshPath path = new();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.corners.Length > 2);
        // The straight way is 10 m. Round one end it is at least 7.5 + 1 + 7.5 = 16 m, so 12
        // separates the two clearly.
        Assert.True(Length(path.corners) > 12f);
        foreach (Vector3 c in path.corners) Assert.False(MathF.Abs(c.x) < 0.5f && MathF.Abs(c.z) < 6f, $"corner {c} inside");

        // An agent already walking through the area repaths when the obstacle goes away.
        NavMeshAgent agent = Agent(new Vector3(-5, 0, 0), 1f);
        agent.SetDestination(new Vector3(5, 0, 0));
        Assert.True(agent.remainingDistance > 12f);
        salt.SetActive(false);
        Host.Step(0.1f);
        // One 0.1 s step at 1 m/s both finds the straight path again and walks 0.1 m of it,
        // leaving 9.9.
        Assert.Equal(10f - 0.1f, agent.remainingDistance, 2);
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(2, path.corners.Length);
    }

    [Fact]
    public void NeighbouringFloorsJoinAndAGapGivesAPartialPath()
    {
        Surface("RoomA", Vector3.zero, new Vector3(10, 0, 10));
        // RoomB covers x 5..15 and shares the edge x 5 with RoomA, while Island begins at x 27,
        // beyond a 12 m gap.
        Surface("RoomB", new Vector3(10, 0, 0), new Vector3(10, 0, 10));
        Surface("Island", new Vector3(30, 0, 0), new Vector3(6, 0, 6));
        NavMeshPath path = new();

        Assert.True(NavMesh.CalculatePath(new Vector3(-4, 0, 1), new Vector3(14, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2, path.corners.Length);

        Assert.True(NavMesh.CalculatePath(new Vector3(-4, 0, 1), new Vector3(30, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The partial path ends close to RoomB's far edge at x 15, the side nearest the goal.
        Assert.True(path.corners[^1].x > 14.5f && path.corners[^1].x < 15f);

        // Here the goal is far from every surface, so there is not even a partial path. The failed
        // query also clears the corners left in the reused path object.
        Assert.False(NavMesh.CalculatePath(new Vector3(-4, 0, 1), new Vector3(100, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void WarpMoveAndSampleStayOnTheSurfaces()
    {
        NavSurface floor = Surface("Floor", Vector3.zero, new Vector3(10, 0, 10));
        NavMeshAgent agent = Agent(Vector3.zero, 2f);
        agent.SetDestination(new Vector3(4, 0, 4));
        Assert.True(agent.hasPath);

        // Warp goes to the nearest point on the floor, here the edge at z 5 although 25 m were
        // asked for, and it drops the current path.
        Assert.True(agent.Warp(new Vector3(3, 2, 30)));
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.True(agent.transform.position == new Vector3(3, 0, 5));

        agent.Move(new Vector3(0, 0, -2));
        Assert.True(agent.transform.position == new Vector3(3, 0, 3));
        // Move stops at the floor's edge: from x 3 a push of 10 gets only as far as x 5.
        agent.Move(new Vector3(10, 0, 0));
        Assert.True(agent.transform.position == new Vector3(5, 0, 3));

        Assert.True(NavMesh.SamplePosition(new Vector3(1, 1, 1), out NavMeshHit hit, 2f, NavMesh.AllAreas));
        Assert.True(hit.position == new Vector3(1, 0, 1));
        Assert.True(hit.normal == floor.up);
        // The same search radius of 2 that reached the floor from 1 m up finds nothing from 5 m
        // up.
        Assert.False(NavMesh.SamplePosition(new Vector3(1, 5, 1), out _, 2f, NavMesh.AllAreas));
    }

    [Fact]
    public void DisabledAgentFreezesAndKeepsItsPath()
    {
        Surface("Floor", Vector3.zero, new Vector3(20, 0, 20));
        NavMeshAgent agent = Agent(new Vector3(-5, 0, 0), 2f);
        agent.SetDestination(new Vector3(5, 0, 0));
        Host.StepFrames(5, 0.1f);
        Vector3 at = agent.transform.position;
        agent.enabled = false;
        Host.StepFrames(10, 0.1f);
        Assert.True(agent.transform.position == at);
        Assert.True(agent.hasPath);

        // Before the pause the agent walked 5 x 0.1 s x 2 m/s = 1 m and now walks 1 m more, so 8
        // of 10 m remain. The ten frames spent disabled count for nothing.
        agent.enabled = true;
        Host.StepFrames(5, 0.1f);
        Assert.Equal(10f - 2f, agent.remainingDistance, 3);
    }

    [Fact]
    public void AutomaticTraversalWalksTheLinkAndAlignsToTheNewSurface()
    {
        Surface("Floor", Vector3.zero, new Vector3(10, 0, 10));
        NavSurface wall = Surface("Wall", new Vector3(0, 5, 6), new Vector3(10, 0, 10), Quaternion.FromToRotation(Vector3.up, Vector3.back));
        NavLink link = new SceneObject("Link").AddComponent<NavLink>();
        link.start = new Vector3(0, 0, 4.9f);
        link.end = new Vector3(0, 0.5f, 6f);
        NavMeshAgent agent = Agent(new Vector3(0, 0, 2), 2f);
        // autoTraverseOffMeshLink and the rotation settings are left as they come, so the agent
        // must cross the link and turn without help.
        agent.SetDestination(new Vector3(0, 3, 6));

        Assert.True(Host.StepUntil(() => agent.isOnOffMeshLink, 5f, 0.05f));
        Assert.True(Host.StepUntil(() => agent.remainingDistance == 0f, 10f, 0.05f));
        Assert.Same(wall.gameObject, agent.currentSurfaceObject);
        // Turning onto the wall takes time, so it gets a few frames after arrival before the angle
        // is checked.
        Host.StepFrames(5, 0.05f);
        Assert.True(Vector3.Angle(agent.transform.up, Vector3.back) < 1f);
    }

    [Fact]
    public void EnemyBodyWalkedByItsAgentEntersAndLeavesRoomVolumes()
    {
        Surface("Floor", Vector3.zero, new Vector3(30, 0, 30));
        // The volume covers x 3..7 at the height the capsule passes through, and the goal at x 12
        // lies beyond it, so one walk must both enter and leave.
        BoxCollider room = Box("Room", new Vector3(5, 1, 0), new Vector3(4, 2, 4), trigger: true);
        room.gameObject.tag = "RoomTrigger";
        ContactLog roomLog = Log(room);
        NavMeshAgent ghost = Agent(new Vector3(-5, 0, 0), 4f);
        ghost.gameObject.tag = "GhostAI";
        ghost.gameObject.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
        ghost.gameObject.AddComponent<Rigidbody>().isKinematic = true;

        ghost.SetDestination(new Vector3(12, 0, 0));
        Assert.True(Host.StepUntil(() => ghost.remainingDistance == 0f, 10f, 0.05f));
        Host.Step(0.05f);

        Assert.Equal(1, roomLog.Count("enter Agent"));
        Assert.Equal(1, roomLog.Count("exit Agent"));
        // Crossing 4 m at 4 m/s takes about 1 s, or some 20 frames, so more than 5 is a loose
        // lower bound, not an expected count.
        Assert.True(roomLog.Count("stay Agent") > 5);
    }
}
