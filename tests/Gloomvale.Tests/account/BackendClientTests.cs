/*
 * Checks that AwsUserIdentity keeps a single instance, gives guests its anonymous clients, and
 * handles player ids, URL escaping and event subscriptions. The instance and CloudConfig.Current
 * are static, so the constructor sets both before each test and Dispose clears the instance
 * afterwards. xUnit builds a new object per test, which gives each one its own host and log.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.Account;

/// <summary>The backend client's instance, its anonymous clients and its small identity operations.</summary>
public sealed class BackendClientTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();

    public BackendClientTests()
    {
        AwsUserIdentity.Instance = null;
        CloudConfig.Current = new CloudConfig { ServiceEndpoint = "http://127.0.0.1:9/", AnonIdentityPool = "us-west-2:anon", AuthIdentityPool = "us-west-2:auth" };
    }

    public void Dispose()
    {
        AwsUserIdentity.Instance = null;
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ASecondBackendClientGoesAwayAndGuestsUseTheAnonymousClients()
    {
        AwsUserIdentity first = new SceneObject("Cloud").AddComponent<AwsUserIdentity>();
        var second = new SceneObject("Duplicate");
        second.AddComponent<AwsUserIdentity>();
        // The checks wait for one frame, so the duplicate may be removed during it rather than at
        // once.
        host.Step();
        Assert.Same(first, AwsUserIdentity.Instance);
        Assert.False(EngineObject.IsAlive(second));

        Assert.True(first.IsAnonymous);
        Assert.Same(first.AnonAmazonDDBClient, first.AmazonDDBClient);
        Assert.Same(first.AnonLambdaClient, first.LambdaClient);
        // Having an identity id is not enough to leave guest mode: the anonymous client must still
        // be the one in use.
        AwsUserIdentity.IdentityId = "guest-device-1";
        Assert.Same(first.AnonAmazonDDBClient, first.AmazonDDBClient);
        Assert.Equal("us-west-2:anon", first.AnonCredentials.IdentityPoolId);
    }

    /// <summary>
    /// The id is what lies between the first and second colon, so "us-west-2:abc:extra" gives
    /// "abc"; text without a colon comes back whole.
    /// </summary>
    [Theory]
    [InlineData("us-west-2:abc-123", "abc-123")]
    [InlineData("us-west-2:abc:extra", "abc")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void ThePlayerIdIsTheIdentityIdWithoutItsRegion(string identity, string player)
        => Assert.Equal(player, AwsUserIdentity.PlayerIdFromIdentity(identity));

    [Fact]
    public void EscapedUrlsHaveNoPlusAndSubscriptionsFromManyThreadsAreKept()
    {
        Assert.Equal("a%20b%2Bc%26d", AwsUserIdentity.MyEscapeURL("a b+c&d"));
        int raised = 0;
        Action handler = () => Interlocked.Increment(ref raised);
        // The event is static, and an unsynchronised += from several threads could drop handlers,
        // leaving the count below 64.
        Parallel.For(0, 64, _ => AwsUserIdentity.OnProgressUpdateEvent += handler);
        new AwsUserIdentity().InvokeOnProgressUpdate();
        // With all 64 removed, the second raise adds nothing; a lost removal would push the total
        // above 64.
        Parallel.For(0, 64, _ => AwsUserIdentity.OnProgressUpdateEvent -= handler);
        new AwsUserIdentity().InvokeOnProgressUpdate();
        Assert.Equal(64, raised);
    }
}
