using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using LocalClient;

namespace Gloomvale.Tests.match;

/// <summary>
/// The crawler player's body on a bare floor with slabs put where each case needs them: the crawl button's reach and
/// ignored layers, the input's dead zone, hops, jumps that end on the new surface, the look on a wall, and the
/// movement it sends on the local protocol.
/// </summary>
public sealed class CrawlerPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<(ClientPackets id, byte[] body)> sent = [];
    private readonly CrawlerPlayerController crawler;
    private readonly FPSRigidCrawler motor;

    public CrawlerPlayerTests()
    {
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        Client.instance ??= new Client();
        Client.instance.isConnectedLocal = true;
        Client.HostLoopback = (reader, _) =>
        {
            var id = (ClientPackets)reader.GetInt();
            sent.Add((id, reader.Remaining.ToArray()));
        };
        crawler = OnAFloor(host, new Vector3(0f, FPSRigidCrawler.BodyRadius, 0f), Quaternion.identity);
        motor = crawler.fpsRigidCrawler!;
    }

    /// <summary>A crawler standing on a wide trap floor, its controller held so the test drives the motor.</summary>
    internal static CrawlerPlayerController OnAFloor(HeadlessHost host, Vector3 at, Quaternion rotation)
    {
        Slab("Floor", new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 40f), 18);
        SceneObject o = EngineObject.Instantiate(CrawlerPlayerTemplates.LocalCrawler(), at, rotation);
        o.SetActive(true);
        host.StepFrames(2);
        CrawlerPlayerController c = o.GetComponent<CrawlerPlayerController>()!;
        // Without a match the controller would keep writing the (idle) touch input over the motor's.
        c.enabled = false;
        return c;
    }

    public void Dispose()
    {
        Client.HostLoopback = null;
        host.Dispose();
    }

    private static void Slab(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = size;
        Physics.SyncTransforms();
    }

    /// <summary>A wall across the crawler's way whose face lies this far ahead of the body's middle.</summary>
    private static void WallAhead(float metres, int layer = 0) =>
        Slab("Wall", new Vector3(0f, 2f, metres + 0.1f), new Vector3(10f, 10f, 0.2f), layer);

    private static bool CrawlShown => UIManager.Instance!.crawlButton!.gameObject.activeSelf;

    private static void Near(Vector3 want, Vector3 got, float within) =>
        Assert.True(Vector3.Distance(want, got) <= within, "want " + want + " got " + got);

    [Theory]
    [InlineData(4.9f, 0, true)]
    [InlineData(5.01f, 0, false)]
    // Each layer of a mask of several ignored layers is ignored, not only a mask equal to one layer's bit.
    [InlineData(3f, 2, false)]
    [InlineData(3f, 16, false)]
    [InlineData(3f, 10, false)]
    [InlineData(3f, 18, true)]
    public void TheCrawlButtonShowsForASurfaceWithinFiveMetresAheadNotOnAnIgnoredLayer(float metres, int layer, bool shown)
    {
        WallAhead(metres, layer);
        host.StepFrames(2);
        Assert.Equal(shown, CrawlShown);
        motor.OnCrawl();
        Assert.Equal(shown ? 1 : 0, motor.jumps);
    }

    [Theory]
    [InlineData(0.05f, 0.8f, 0f, 0.8f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(0.09f, -0.09f, 0f, 0f)]
    [InlineData(-2f, 0f, -1f, 0f)]
    [InlineData(0.12f, 0.05f, 0.12f, 0f)]
    public void InputIsNormalisedBeforeTheDeadZone(float x, float y, float ix, float iy)
    {
        motor.MoveAxis = new Vector2(x, y);
        host.StepFrames(1);
        Assert.Equal(ix, motor.m_Input.x, 4);
        Assert.Equal(iy, motor.m_Input.y, 4);
    }

    [Fact]
    public void BothAxesAtOnceWalkFourMetresASecondAlongTheFloor()
    {
        Vector3 from = motor.transform.position;
        motor.MoveAxis = new Vector2(1f, 1f);
        host.StepSeconds(1f);
        Vector3 moved = motor.transform.position - from;
        Assert.Equal(4f, new Vector3(moved.x, 0f, moved.z).magnitude, 0.25f);
        Assert.Equal(FPSRigidCrawler.BodyRadius, motor.transform.position.y, 0.05f);
        Assert.True(motor.isGrounded);
    }

    [Fact]
    public void AJumpEndsAlignedToTheWallAndTheBodyThenWalksUpItWithoutFalling()
    {
        WallAhead(3f);
        host.StepFrames(2);
        motor.OnCrawl();
        Assert.True(motor.isJumping);
        Assert.True(motor.rb!.isKinematic);
        host.StepSeconds(0.1f);
        Assert.True(motor.isJumping, "a jump takes a fifth of a second");
        host.StepSeconds(0.15f);
        Assert.False(motor.isJumping);
        Assert.False(motor.rb.isKinematic);
        Vector3 wallUp = new(0f, 0f, -1f);
        Near(wallUp, motor.myNormal, 1e-3f);
        Near(wallUp, motor.transform.up, 0.01f);
        Near(new Vector3(0f, FPSRigidCrawler.BodyRadius, 3f - FPSRigidCrawler.BodyRadius), motor.transform.position, 0.02f);

        // No world gravity: it rests on the wall.
        host.StepSeconds(1f);
        Near(new Vector3(0f, FPSRigidCrawler.BodyRadius, 3f - FPSRigidCrawler.BodyRadius), motor.transform.position, 0.05f);
        Assert.True(motor.isGrounded);
        // Forward on the wall is up it.
        motor.MoveAxis = new Vector2(0f, 1f);
        host.StepSeconds(0.5f);
        Assert.Equal(FPSRigidCrawler.BodyRadius + 2f, motor.transform.position.y, 0.15f);
        Assert.Equal(3f - FPSRigidCrawler.BodyRadius, motor.transform.position.z, 0.05f);
    }

    [Fact]
    public void OnAWallTheViewTurnsAboutTheBodysOwnUpAndTheBodyStaysOnTheWall()
    {
        WallAhead(2f);
        host.StepFrames(2);
        motor.OnCrawl();
        host.StepSeconds(0.4f);
        Vector3 before = motor.transform.forward;
        Near(new Vector3(0f, 1f, 0f), before, 0.01f);
        motor.mouseLook.LookAxis = new Vector2(60f, 0f);
        host.StepFrames(10);
        motor.mouseLook.LookAxis = Vector2.zero;
        host.StepFrames(20);
        Vector3 after = motor.transform.forward;
        Assert.True(Vector3.Angle(before, after) > 20f, "turned " + Vector3.Angle(before, after));
        // The turn stays in the wall's plane: the body's up is still the wall's.
        Near(new Vector3(0f, 0f, -1f), motor.transform.up, 0.01f);
        Assert.Equal(0f, after.z, 2);
        Assert.True(motor.isGrounded);
    }

    [Fact]
    public void OnACeilingWithNoSurfaceAheadSpaceHopsDownwardAndAPressInTheAirDoesNothing()
    {
        Slab("Ceiling", new Vector3(0f, 4.1f, 0f), new Vector3(40f, 0.2f, 40f));
        motor.transform.SetPositionAndRotation(new Vector3(0f, 4f - FPSRigidCrawler.BodyRadius, 0f),
            Quaternion.LookRotation(new Vector3(0f, 0f, 1f), new Vector3(0f, -1f, 0f)));
        motor.myNormal = new Vector3(0f, -1f, 0f);
        Physics.SyncTransforms();
        host.StepSeconds(0.5f);
        Assert.True(motor.isGrounded);
        Assert.Equal(4f - FPSRigidCrawler.BodyRadius, motor.transform.position.y, 0.05f);
        Assert.False(CrawlShown);

        // Space is the crawl key on the desktop, with the button hidden too.
        host.KeyTap(KeyCode.Space);
        Assert.Equal(1, motor.hops);
        // Away from the ceiling at the hop's 5 m/s, less the pull of the frame the key took.
        Assert.InRange(motor.rb!.velocity.y, -FPSRigidCrawler.m_JumpUpSpeed, -FPSRigidCrawler.m_JumpUpSpeed + FPSRigidCrawler.SurfacePull / 30f);
        host.StepSeconds(0.1f);
        Assert.True(motor.transform.position.y < 4f - FPSRigidCrawler.BodyRadius - 0.3f, "at " + motor.transform.position);
        Assert.False(motor.isGrounded);
        motor.OnCrawl();
        Assert.Equal(1, motor.hops);
        Assert.Equal(0, motor.jumps);
        // The pull brings it back to the ceiling.
        host.StepSeconds(1.5f);
        Assert.Equal(4f - FPSRigidCrawler.BodyRadius, motor.transform.position.y, 0.1f);
    }

    [Fact]
    public void TheLocalSendCarriesThePointOnTheSurfaceTheRotationAndTheRawAxes()
    {
        motor.MoveAxis = new Vector2(-0.87f, 0.5f);
        crawler.CustomFixedUpdate();
        ClientMessages.Movement floor = ClientMessages.Movement.Read(new MessageReader(sent.Last(s => s.id == ClientPackets.crawlerMovement).body));
        Near(motor.transform.position - new Vector3(0f, 0.5f, 0f), floor.position, 1e-4f);
        Assert.Equal(0.5f, floor.vertical);
        Assert.Equal(-0.87f, floor.horizontal);
        Assert.Equal(0f, floor.inputY);

        WallAhead(2f);
        motor.MoveAxis = Vector2.zero;
        host.StepFrames(2);
        motor.OnCrawl();
        host.StepSeconds(0.4f);
        crawler.CustomFixedUpdate();
        ClientMessages.Movement wall = ClientMessages.Movement.Read(new MessageReader(sent.Last(s => s.id == ClientPackets.crawlerMovement).body));
        // Half a metre into the wall's direction: the point on the wall under the body.
        Near(new Vector3(motor.transform.position.x, motor.transform.position.y, 2f), wall.position, 0.02f);
        Assert.True(Quaternion.Angle(motor.transform.rotation, wall.rotation) < 0.1f);
    }

    [Fact]
    public void TheCrawlerHasTheCrawlButtonButNoTrapFlyOrCrouchButtonAndItsMotorsAreItsOwn()
    {
        UIManager ui = UIManager.Instance!;
        Assert.False(ui.trapButton!.gameObject.activeSelf);
        Assert.False(ui.flyButton!.gameObject.activeSelf);
        Assert.False(ui.crouchBtn!.gameObject.activeSelf);
        Assert.False(motor.rb!.useGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, motor.rb.constraints);
        Assert.Equal(3f, new SceneObject("Walker").AddComponent<FPSCrawler>().GetSpeed());
        // Lays no traps and never flies, whatever is pressed.
        crawler.OnTrapClick();
        crawler.OnThrowClick();
        crawler.OnFlyClick();
        Assert.DoesNotContain(sent, s => s.id == ClientPackets.playerSpawnBearTrap);
        Assert.False(UIManager.IsFlyCooldown);
    }
}

/// <summary>The crawler's online movement send, received by a game-server stand-in on 127.0.0.1.</summary>
public sealed class CrawlerOnlineSendTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly protocol.OnlineLink link;
    private readonly CrawlerPlayerController crawler;
    private readonly FPSRigidCrawler motor;

    public CrawlerOnlineSendTests()
    {
        link = new protocol.OnlineLink();
        crawler = CrawlerPlayerTests.OnAFloor(host, new Vector3(1f, FPSRigidCrawler.BodyRadius, 2f), Quaternion.Euler(0f, 30f, 0f));
        motor = crawler.fpsRigidCrawler!;
    }

    public void Dispose()
    {
        link.Dispose();
        host.Dispose();
    }

    [Theory]
    [InlineData(0.87f, -0.87f, 8, -8)]
    [InlineData(-0.15f, 0.99f, -1, 9)]
    [InlineData(1f, 0.05f, 10, 0)]
    public void ItSendsTheCrawlersTypeThePointOnTheSurfaceAndTenthsTruncated(float x, float y, sbyte horizontal, sbyte vertical)
    {
        motor.MoveAxis = new Vector2(x, y);
        (byte[] bytes, _) = link.Capture(crawler.CustomGameliftFixedUpdate);
        var r = new MessageReader(bytes);
        Assert.Equal(2, r.GetByte());
        GameliftClient.ClientMessages.PlayerMovement m = GameliftClient.ClientMessages.PlayerMovement.Read(r);
        Assert.Equal(1, m.playerType);
        Assert.Equal(vertical, m.vertical);
        Assert.Equal(horizontal, m.horizontal);
        Assert.Equal(0, m.inputY);
        Assert.True(Vector3.Distance(motor.transform.position - motor.myNormal * 0.5f, m.position) < 1e-4f);
        Assert.Equal(motor.transform.eulerAngles.y, m.eulerRotation.y, 2);
    }
}
