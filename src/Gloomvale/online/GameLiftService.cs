/*
 * Creates game sessions and starts or stops matchmaking tickets by posting JSON bodies to
 * GameLift. Each public operation builds its body and hands it to Call, which adds the endpoint,
 * region, credentials and error mapping shared by this instance. Replies are checked before use,
 * so a reply without a session or a ticket id surfaces as a CloudClientException instead of an
 * empty result. The instance keeps no state between calls, so the caller must hold on to the
 * ticket id to stop matchmaking later.
 */
using System.Net;
using System.Text.Json.Nodes;
using Amazon.Runtime;

/// <summary>
/// GameLift through its JSON 1.1 targets: game sessions on a fleet alias and matchmaking tickets. Signed with the
/// region's identity-pool credentials.
/// </summary>
public sealed class GameLiftService
{
    private readonly AWSCredentials credentials;
    private readonly Uri endpoint;

    public GameLiftService(AWSCredentials credentials, string region, Uri endpoint)
    {
        this.credentials = credentials;
        Region = region;
        this.endpoint = endpoint;
    }

    public string Region { get; }

    public Uri Endpoint => endpoint;

    public async Task<GameSessionInfo> CreateGameSessionAsync(string aliasId, string creatorId, int maximumPlayers, string name,
        IReadOnlyList<KeyValuePair<string, string>> gameProperties, CancellationToken cancel = default)
    {
        var properties = new JsonArray();
        // Properties go out as a list of Key/Value objects, not as one JSON object, so their order
        // is kept and a repeated key is passed on as it is.
        foreach (KeyValuePair<string, string> kv in gameProperties) properties.Add(new JsonObject { ["Key"] = kv.Key, ["Value"] = kv.Value });
        var body = new JsonObject
        {
            ["AliasId"] = aliasId,
            ["CreatorId"] = creatorId,
            ["MaximumPlayerSessionCount"] = maximumPlayers,
            ["Name"] = name,
            ["GameProperties"] = properties,
        };
        JsonObject reply = await Call("GameLift.CreateGameSession", body, cancel).ConfigureAwait(false);
        if (reply["GameSession"] is not JsonObject session) throw new CloudClientException("CreateGameSession: the reply has no game session");
        // A port that is missing or not an integer becomes 0 rather than failing the call; only a
        // missing session object throws.
        int port = session["Port"] is JsonValue v && v.TryGetValue(out int p) ? p : 0;
        return new GameSessionInfo(CloudHttp.Text(session, "GameSessionId"), CloudHttp.Text(session, "IpAddress"), port);
    }

    /// <summary>Starts a matchmaking ticket for one player with a score attribute; answers the ticket id.</summary>
    public async Task<string> StartMatchmakingAsync(string configurationName, string playerId, int score, CancellationToken cancel = default)
    {
        // Attribute values carry their type as a key: a score of 12 is sent as {"score":{"N":12}},
        // where N marks a number.
        var body = new JsonObject
        {
            ["ConfigurationName"] = configurationName,
            ["Players"] = new JsonArray(new JsonObject
            {
                ["PlayerId"] = playerId,
                ["Team"] = "survivors",
                ["PlayerAttributes"] = new JsonObject { ["score"] = new JsonObject { ["N"] = score } },
            }),
        };
        JsonObject reply = await Call("GameLift.StartMatchmaking", body, cancel).ConfigureAwait(false);
        string ticket = reply["MatchmakingTicket"] is JsonObject t ? CloudHttp.Text(t, "TicketId") : string.Empty;
        // The id is the only handle StopMatchmakingAsync accepts, so an empty one is refused here.
        if (ticket.Length == 0) throw new CloudClientException("StartMatchmaking: the reply has no ticket");
        return ticket;
    }

    public Task StopMatchmakingAsync(string ticketId, CancellationToken cancel = default)
        => Call("GameLift.StopMatchmaking", new JsonObject { ["TicketId"] = ticketId }, cancel);

    private Task<JsonObject> Call(string target, JsonObject body, CancellationToken cancel)
        => CloudHttp.CallJsonAsync(endpoint, Region, "gamelift", target, body, credentials, Map, cancel);

    /// <summary>
    /// Call passes this in to turn a service error code into an exception. Full fleet capacity gets
    /// its own type so that callers can catch it apart from other service errors.
    /// </summary>
    internal static Exception Map(string code, string message, HttpStatusCode status) => code switch
    {
        "FleetCapacityExceededException" => new FleetCapacityExceededException(message, code, status),
        _ => new CloudServiceException(message, code, status),
    };
}
