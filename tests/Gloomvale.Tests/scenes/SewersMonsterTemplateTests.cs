/*
 * Checks the two monster player templates that the sewers game manager holds, one for the local
 * player and one for remote clients. xUnit builds a new instance for each test, so each gets a
 * freshly loaded match, and Dispose shuts its host down afterwards. The first test only reads the
 * local template. The second also instantiates the remote one, steps frames and feeds input to its
 * controller to watch a limb move.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.scenes;

/// <summary>The sewers manager's crawler-player templates: the shape the game manager and the controllers read.</summary>
public sealed class SewersMonsterTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSewers gm;

    /// <summary>
    /// Field initializers run before a constructor body, so the host already exists when the match
    /// is loaded into it.
    /// </summary>
    public SewersMonsterTemplateTests() => gm = SewersMatch.Load(host);

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheLocalCrawlerHasTheMonsterShapeAndStartsOnTheMonsterPoint()
    {
        SceneObject local = gm.localGhostPlayerPrefab!;
        // A bracketed number in a path is a child index. The reference checks below reach the same
        // head socket and camera through GetChild, so reordering the children breaks both.
        SceneStructure.Verify(
        [
            new("[0]/[0]") { Name = "HeadSocket", Has = typeof(AudioSource) },
            new("[0]/[0]/[0]") { Has = typeof(Camera), Tag = "MainCamera" },
            new("[0]/[0]/[1]") { Name = "ItemSocket" },
            new("BearTrapHint") { Active = false },
        ], local);
        Assert.Equal("Player", local.tag);
        CrawlerPlayerController c = local.GetComponent<CrawlerPlayerController>()!;
        Assert.False(c.isFriendly);
        Assert.NotNull(c.heartBeatClip);
        Assert.Same(local.transform.GetChild(0).GetChild(0), c.headSocket);
        Assert.Same(local.GetComponent<FPSRigidCrawler>(), c.fpsRigidCrawler);
        FPSRigidCrawler motor = c.fpsRigidCrawler!;
        Assert.Same(local.transform.GetChild(0).GetChild(0).GetChild(0), motor.m_Camera);
        // A mask of 0 would select no layer at all, so this catches a mask that was left unset.
        Assert.NotEqual(0, motor.ignoreWallJumpLayers);
        Rigidbody rb = local.GetComponent<Rigidbody>()!;
        Assert.False(rb.useGravity);
        Assert.False(rb.isKinematic);
        Assert.False(local.GetComponent<SphereCollider>()!.isTrigger);
        Assert.NotNull(local.GetComponent<PlayerManager>());
        Assert.NotNull(local.GetComponent<MonsterDesktopKeys>());
        Assert.Null(local.GetComponent<FirstPersonController>());
        // Its own pose is the start: the body's middle over the monster point, upright.
        Transform point = gm.mapContent!.ghostSpawnPoints!.GetChild(0);
        Assert.True(Vector3.Distance(point.position + new Vector3(0f, FPSRigidCrawler.BodyRadius, 0f), local.transform.position) < 0.05f);
        Assert.True(Vector3.Angle(Vector3.up, local.transform.up) < 0.1f);
        Assert.Same(gm.camFollowPoint, gm.GetCamFollowPoint());
    }

    [Fact]
    public void TheRemoteCrawlerHasNoLabelAndTheAnimatorFloatsItsControllerSets()
    {
        SceneObject remote = gm.clientGhostPrefab!;
        PlayerManager pm = remote.GetComponent<PlayerManager>()!;
        Assert.False(pm.clientSurvivor);
        Assert.Null(pm.usernameText);
        Assert.NotNull(pm.voicePlayerTracker);
        Assert.NotNull(remote.GetComponent<ClientCrawlerController>());
        Assert.False(remote.GetComponent<ClientCrawlerController>()!.isSurvivor);
        Animator animator = remote.GetComponent<Animator>()!;
        Assert.True(animator.HasParameter("Horizontal"));
        Assert.True(animator.HasParameter("Vertical"));
        Assert.True(remote.GetComponentsInChildren<MeshRenderer>(true).Length >= 8);

        // A crawl forward swings the limbs in the animation pass; at rest they keep still.
        SceneObject seen = EngineObject.Instantiate(remote, new Vector3(0f, 0f, 0f), Quaternion.identity);
        // Activated explicitly, so the copy runs even when the template it was made from is kept
        // inactive.
        seen.SetActive(true);
        Transform arm = seen.transform.Find("LeftArm")!;
        // The rest pose is sampled after a few frames, so the animator has already posed the arm
        // once and the comparison is not made against the raw template pose.
        host.StepFrames(3);
        Quaternion rest = arm.localRotation;
        host.StepFrames(5);
        Assert.True(Quaternion.Angle(rest, arm.localRotation) < 0.5f);
        seen.GetComponent<ClientCrawlerController>()!.InputXY = new Vector2(0f, 1f);
        var angles = new List<float>();
        // Thirty steps of 1/60 s cover half a second. The largest angle counts and not the last
        // one, because a swinging arm passes back through its rest pose.
        for (int i = 0; i < 30; i++)
        {
            host.Step(1f / 60f);
            angles.Add(Quaternion.Angle(rest, arm.localRotation));
        }
        Assert.True(angles.Max() > 25f, "the arm swung at most " + angles.Max());
    }
}
