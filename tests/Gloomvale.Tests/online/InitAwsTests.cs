/*
 * Checks how Client.InitAWS sets up its service clients when it is called twice for one region.
 * The constructor supplies a configuration and two servers, then creates the region object and the
 * client. The test compares the recorded UI calls and the client instance between the two calls.
 */
using Gloomvale.Engine;
using GameliftClient;

namespace Gloomvale.Tests.Online;

/// <summary>Region initialisation of the online client: clients built once per region, the continuation run once.</summary>
public sealed class InitAwsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingCloudUi ui = new();
    private readonly Client client;

    public InitAwsTests()
    {
        CloudUi.Current = ui;
        CloudConfig.Current = new CloudConfig
        {
            ServiceEndpoint = "http://127.0.0.1:9/",
            RegionIdentities = new() { ["eu-central-1"] = "eu-central-1:pool", ["sa-east-1"] = "sa-east-1:pool" },
            MmRegionIdentities = new() { ["sa-east-1"] = new CloudConfig.MatchmakingIdentity { Pool = "us-east-1:mm", Region = "us-east-1", Configuration = "GloomvaleMMConfigSA" } },
        };
        // South America is listed first, and it is the region the test expects InitAWS to settle
        // on.
        Constants.SERVER_ITEMS.Add(new ServerItem("South America", "alias-sa", "ok", "sa-east-1:pool", "sa-east-1"));
        Constants.SERVER_ITEMS.Add(new ServerItem("EU", "alias-eu", "ok", "eu-central-1:pool", "eu-central-1"));
        _ = new SceneObject("Regions").AddComponent<MyFirebase>();
        client = new SceneObject("Online").AddComponent<Client>();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(client.gameObject);
        host.Dispose();
    }

    [Fact]
    public void TheSameRegionOnlyListsRoomsAndRunsTheContinuationOnce()
    {
        int ran = 0;
        client.InitAWS(false, () => ran++);
        GameLiftService first = client.gameLiftClient!;
        // The game region and the matchmaking client's region differ: the second comes from the
        // matchmaking identity.
        Assert.Equal(("sa-east-1", "sa-east-1:pool", "GloomvaleMMConfigSA", "us-east-1"), (client.currentRegion, client.currentIdentityPool, client.CurrentMMConfiguration, client.matchmakingGameLiftClient!.Region));
        Assert.True(client.dbLoaded);
        Assert.Equal(["ClearOnlineRooms", "RandomSearch: True", "FilterButton: True", "ConnectedAWS"], ui.Calls);

        // Cleared so that the next comparison sees the second call alone.
        ui.Calls.Clear();
        client.InitAWS(false, () => ran++);
        Assert.Same(first, client.gameLiftClient);
        Assert.Equal(["ClearOnlineRooms"], ui.Calls);
        // Two in total means one run per call, even when the existing client is reused.
        Assert.Equal(2, ran);
        // Steps on to catch a continuation that had been queued to run again.
        host.StepFrames(3);
        Assert.Equal(2, ran);
    }
}
