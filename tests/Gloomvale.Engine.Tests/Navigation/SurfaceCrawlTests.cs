using Gloomvale.Engine.Tests.PhysicsLayer;

namespace Gloomvale.Engine.Tests.Navigation;

/// <summary>
/// A climbing agent on a built tunnel: floor, a walkable wall and a walkable ceiling meeting at seams, and a trench
/// crossed only by a hand-placed link.
/// </summary>
public class SurfaceCrawlTests : PhysicsFixture
{
    /// <summary>
    /// A tunnel x -10..10, z -3..3, 4 m high, whose north wall (z 3) and ceiling are walkable; past a trench at
    /// x 10..12 a second floor x 12..20 is reached only by the link from (9.5, 0, 0) to (12.5, 0, 0).
    /// </summary>
    internal static MapDescription Tunnel() => new("Tunnel")
    {
        Pieces =
        [
            new MapPiece("floor", "TunnelFloor") { Position = new Vector3(0, -0.1f, 0), Size = new Vector3(20, 0.2f, 6) },
            new MapPiece("wall", "TunnelWall") { Position = new Vector3(0, 2, 3.1f), Size = new Vector3(20, 4, 0.2f), Walkable = true },
            new MapPiece("ceiling", "TunnelCeiling") { Position = new Vector3(0, 4.1f, 0), Size = new Vector3(20, 0.2f, 6), Walkable = true },
            new MapPiece("floor", "AnnexFloor") { Position = new Vector3(16, -0.1f, 0), Size = new Vector3(8, 0.2f, 6) },
        ],
        Links = [new MapLink("TrenchLink") { Start = new Vector3(9.5f, 0, 0), End = new Vector3(12.5f, 0, 0) }],
    };

    private static NavMeshAgent Climber(Vector3 at)
    {
        NavMeshAgent a = new SceneObject("Climber").AddComponent<NavMeshAgent>();
        a.transform.position = at;
        a.followSurfaceSeams = true;
        a.updateRotation = false;
        a.updateUpAxis = false;
        a.autoTraverseOffMeshLink = false;
        a.speed = 7f;
        return a;
    }

    [Fact]
    public void AClimberGoesFromFloorUpTheWallOntoTheCeilingAndOverTheTrench()
    {
        MapBuildResult map = MapBuilder.Build(Tunnel());
        NavMeshAgent a = Climber(new Vector3(-8, 0, -2));
        Host.Step(0.02f);
        Assert.True(a.SetDestination(new Vector3(-2, 4, -1)));
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        var surfaces = new List<string>();
        Assert.True(Host.StepUntil(() =>
        {
            string? s = a.currentSurfaceObject?.name;
            if (s is not null && (surfaces.Count == 0 || surfaces[^1] != s)) surfaces.Add(s);
            return a.remainingDistance == 0f;
        }, 20f, 0.02f));
        Assert.Equal(["TunnelFloor", "TunnelWall Back", "TunnelCeiling Underside"], surfaces);
        Assert.True((a.nextPosition - new Vector3(-2, 4, -1)).magnitude < 1e-3f, $"{a.nextPosition}");

        // From the ceiling down and over the trench: the agent waits at the link until it is completed.
        Assert.True(a.SetDestination(new Vector3(16, 0, 0)));
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        Assert.True(Host.StepUntil(() => a.isOnOffMeshLink, 20f, 0.02f));
        Assert.True((a.currentOffMeshLinkData.endPos - new Vector3(12.5f, 0, 0)).magnitude < 1e-3f);
        a.CompleteOffMeshLink();
        Assert.Same(map.Find("AnnexFloor"), a.currentSurfaceObject);
        Assert.True(Host.StepUntil(() => a.remainingDistance == 0f, 20f, 0.02f));
        Assert.True((a.nextPosition - new Vector3(16, 0, 0)).magnitude < 1e-3f, $"{a.nextPosition}");
    }
}
