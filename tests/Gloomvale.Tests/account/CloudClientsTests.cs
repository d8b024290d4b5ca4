/*
 * Drives the identity, Lambda, GameLift and GraphQL clients against a cloud on the local machine
 * that the test collection shares. The constructor resets that cloud and takes the configuration
 * from the reset. A test then sets answers, refusals or faults on cloud.Http, makes its calls
 * through Wait.Sync, which blocks until the asynchronous work ends, and checks both the results
 * and what the cloud recorded.
 */
using System.Text.Json.Nodes;
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Tests.Online;

namespace Gloomvale.Tests.Account;

/// <summary>The small clients on the SDK's signer against the loopback cloud: identity, functions, GameLift, GraphQL.</summary>
[Collection(LoopbackCloudCollection.Name)]
public sealed class CloudClientsTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LocalCloud cloud;

    public CloudClientsTests(LoopbackCloudFixture fixture)
    {
        // Tests below expect exactly one matching request or publication, which holds only if
        // nothing recorded by an earlier test survives this reset.
        CloudConfig config = Wait.Sync(fixture.ResetAsync);
        host = new HeadlessHost();
        CloudConfig.Current = config;
        cloud = fixture.Cloud;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void IdentityCredentialsSignFunctionCallsAndTheEnvelopeIsRead()
    {
        CognitoIdentityCredentials credentials = CloudClients.IdentityCredentials(cloud.AnonPool, "us-west-2");
        LambdaClient lambda = CloudClients.Lambda(credentials, "us-west-2");
        // The 401 is the function's own answer inside the envelope, so InvokeAsync must return it
        // as a status and body instead of throwing.
        cloud.Http.FunctionAnswers["gloomvale-players-db-processing"] = (401, "Not enough XP");

        LambdaPayloadResponse reply = Wait.Sync(() => lambda.InvokeAsync("gloomvale-players-db-processing", "{\"playerId\":\"p1\",\"type\":\"unlock\",\"password\":\"hunter2\"}"));

        Assert.Equal((401, "Not enough XP"), (reply.statusCode, reply.body));
        // Nothing here asks for an identity directly; signing the invoke had to fetch and cache
        // one.
        Assert.False(string.IsNullOrEmpty(credentials.CachedIdentityId));
        // Single also shows that the 401 answer did not make the client send the call again.
        RecordedRequest invoke = cloud.Http.Requests.Single(r => r.Target == "Lambda.Invoke");
        Assert.Equal("/2015-03-31/functions/gloomvale-players-db-processing/invocations?Qualifier=Production", invoke.Path);
        // A Signature Version 4 scope names the region and service, and temporary credentials must
        // send their session token along with the signature.
        Assert.Contains("/us-west-2/lambda/aws4_request", invoke.Headers["Authorization"], StringComparison.Ordinal);
        Assert.True(invoke.Headers.ContainsKey("X-Amz-Security-Token"));
    }

    [Fact]
    public void AFullFleetIsItsOwnKindAndTheNextCreationNamesTheGameServer()
    {
        // One refusal is queued, so the first creation fails and the second, with the same
        // arguments, succeeds. If the client retried by itself, the first call would succeed and
        // Assert.Throws would fail.
        cloud.Http.FleetFullRefusals = 1;
        GameLiftService gamelift = CloudClients.GameLift(CloudClients.IdentityCredentials(cloud.Pools["eu-central-1"], "eu-central-1"), "eu-central-1");
        KeyValuePair<string, string>[] properties = [new("league", "Global"), new("level", "0")];

        Assert.Throws<FleetCapacityExceededException>(() => Wait.Sync(() => gamelift.CreateGameSessionAsync("alias-eu", "p1", 4, "Room123", properties)));
        GameSessionInfo session = Wait.Sync(() => gamelift.CreateGameSessionAsync("alias-eu", "p1", 4, "Room123", properties));
        string ticket = Wait.Sync(() => gamelift.StartMatchmakingAsync("GloomvaleMMConfig", "p1", 1200));

        Assert.Equal(("127.0.0.1", cloud.GameServer.Port), (session.IpAddress, session.Port));
        Assert.StartsWith("ticket-", ticket, StringComparison.Ordinal);
        // Both creations pass the same arguments, so it does not matter that First reads only the
        // earlier request.
        JsonObject body = (JsonObject)JsonNode.Parse(cloud.Http.Requests.First(r => r.Target == "GameLift.CreateGameSession").Body)!;
        Assert.Equal("alias-eu", body["AliasId"]!.GetValue<string>());
        Assert.Equal("league", body["GameProperties"]![0]!["Key"]!.GetValue<string>());
    }

    [Fact]
    public void GraphQLChecksTheApiKeyAndReportsRefusalsInItsErrorList()
    {
        var client = new GraphQLClient(new Uri(cloud.Http.BaseUri, "graphql"), cloud.Http.ApiKey);
        var wrong = new GraphQLClient(new Uri(cloud.Http.BaseUri, "graphql"), "da2-wrong");
        var input = new JsonObject { ["id"] = "owner-1", ["player"] = new JsonObject { ["id"] = "p2", ["username"] = "Ann", ["score"] = 10, ["ready"] = false } };

        // A wrong key throws, whereas a refused mutation comes back as entries in the returned
        // list.
        Assert.Throws<CloudServiceException>(() => Wait.Sync(() => wrong.SendMutationAsync("mutation joinLobby", "joinLobby", input)));
        // Lobby owner-1 does not exist yet, so this join returns one error; the same input returns
        // an empty list once createLobby has run.
        IReadOnlyList<string> missing = Wait.Sync(() => client.SendMutationAsync("mutation joinLobby", "joinLobby", input));
        Wait.Sync(() => client.SendMutationAsync("mutation createLobby", "createLobby", new JsonObject { ["id"] = "owner-1", ["player"] = new JsonObject { ["username"] = "Bo", ["score"] = 5 } }));
        IReadOnlyList<string> joined = Wait.Sync(() => client.SendMutationAsync("mutation joinLobby", "joinLobby", input));

        Assert.Single(missing);
        Assert.Empty(joined);
        // The successful join accounts for the only publication: neither the failed joins nor the
        // creation added one.
        Publication published = Assert.Single(cloud.Http.Publications);
        Assert.Equal(("onJoinLobby", "owner-1"), (published.Subscription, published.Id));
    }

    [Fact]
    public void AnErrorPageOrABrokenAnswerIsTheClientsOwnFailure()
    {
        // Each injected fault spoils one GetId call. An HTML page and malformed JSON must both
        // surface as CloudClientException, not as a parser's exception.
        cloud.Http.InjectFault("AWSCognitoIdentityService.GetId", FaultKind.HtmlErrorPage);
        CognitoIdentityCredentials credentials = CloudClients.IdentityCredentials(cloud.AnonPool, "us-west-2");
        Assert.Throws<CloudClientException>(() => Wait.Sync(() => credentials.GetIdentityIdAsync()));
        cloud.Http.InjectFault("AWSCognitoIdentityService.GetId", FaultKind.MalformedJson);
        Assert.Throws<CloudClientException>(() => Wait.Sync(() => credentials.GetIdentityIdAsync()));
        // The same credentials object recovers, so a failed attempt leaves nothing behind that
        // blocks the next one.
        string id = Wait.Sync(() => credentials.GetIdentityIdAsync());
        // This second read is answered from the cached id and sends no request.
        Assert.Equal(id, Wait.Sync(() => credentials.GetIdentityIdAsync()));
        // Two faulted calls and one good one make three recorded requests, and 3 - 2 = 1; a
        // request for the cached read would make it 2. The pool filter leaves out lookups for
        // other pools.
        Assert.Equal(1, cloud.Http.Requests.Count(r => r.Target == "AWSCognitoIdentityService.GetId" && r.Body.Contains(cloud.AnonPool, StringComparison.Ordinal)) - 2);
    }
}
