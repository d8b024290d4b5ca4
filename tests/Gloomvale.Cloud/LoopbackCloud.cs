/*
 * Answers the game's HTTP calls on loopback, by script or through moto. Handle reads and records
 * each request, then tries in order: probe, injected fault, clock check, GameLift, cloud function,
 * GraphQL, and last Forward to moto. The order matters, since a probe skips faults and the clock
 * check, and a refused request never reaches a handler. Tests steer it through InjectFault and the
 * settable properties, read back Requests and Publications, and call Reset between runs. The gate
 * guards the faults and lobbies, which concurrent requests share.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gloomvale.Cloud;

/// <summary>One request the stand-in saw.</summary>
public sealed record RecordedRequest(string Method, string Path, string Target, string Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>A scripted refusal of the next request whose target starts with <see cref="TargetPrefix"/>.</summary>
public sealed record Fault(string TargetPrefix, FaultKind Kind);

/// <summary>
/// Refuse turns each kind into a reply. The throttle, throughput, internal and conditional kinds
/// carry DynamoDB error types whatever the target was. MalformedJson is served by the default
/// branch, so a new kind without its own case would answer like it.
/// </summary>
public enum FaultKind
{
    Throttle,
    ProvisionedThroughput,
    InternalError,
    ExpiredSignature,
    ConditionalCheckFailed,
    HtmlErrorPage,
    MalformedJson,
}

/// <summary>A GraphQL publication the stand-in made: the subscription field, the id it went to, and its payload.</summary>
public sealed record Publication(string Subscription, string Id, JsonObject Payload);

/// <summary>
/// The loopback cloud's HTTP side, on 127.0.0.1 only: GameLift targets by script, cloud functions that record their
/// payloads, GraphQL mutations with the API-key check and the publication rules, latency probes with set delays, and a
/// recording, fault-injecting proxy in front of moto for everything else.
/// </summary>
public sealed class LoopbackCloud : IAsyncDisposable
{
    /// <summary>
    /// Redirects are off so that a 3xx from moto reaches the client unchanged. The client is static
    /// and shared by all instances, so DisposeAsync leaves it open.
    /// </summary>
    private static readonly HttpClient motoHttp = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
    private readonly WebApplication app;
    private readonly Uri moto;
    /// <summary>
    /// Guards faults and lobbies. GraphQL also publishes while holding it, so publications are
    /// queued in the order of the lobby changes.
    /// </summary>
    private readonly object gate = new();
    private readonly List<Fault> faults = new();
    /// <summary>
    /// Lobby id to an object with the id and a players object, which is keyed by player id.
    /// </summary>
    private readonly Dictionary<string, JsonObject> lobbies = new(StringComparer.Ordinal);

    private LoopbackCloud(WebApplication app, Uri moto, Uri baseUri)
    {
        this.app = app;
        this.moto = moto;
        BaseUri = baseUri;
    }

    /// <summary>
    /// Ends in exactly one slash; StartAsync normalizes it.
    /// </summary>
    public Uri BaseUri { get; }

    /// <summary>Every request, in arrival order.</summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public ConcurrentQueue<Publication> Publications { get; } = new();

    /// <summary>Per region, the time a probe takes to answer.</summary>
    public ConcurrentDictionary<string, int> ProbeDelaysMs { get; } = new(StringComparer.Ordinal);

    /// <summary>Where the stand-in believes the time is, relative to this machine: a device clock far off is simulated by moving this.</summary>
    public TimeSpan? ServerClockOffset { get; set; }

    /// <summary>
    /// GraphQL compares the x-api-key header with this exactly, and LocalCloud.GameConfig passes it
    /// to the game. Reset does not restore it.
    /// </summary>
    public string ApiKey { get; set; } = "da2-loopbackloopbackloopback";

    /// <summary>The game server that created sessions point to.</summary>
    public string GameServerAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// LocalCloud replaces this default with the fake game server's port. Reset leaves it as it is.
    /// </summary>
    public int GameServerPort { get; set; } = 26950;

    /// <summary>How many CreateGameSession calls are refused as a full fleet before one succeeds.</summary>
    public int FleetFullRefusals { get; set; }

    /// <summary>Per function name: the status and body the function answers (default 200 and "").</summary>
    public ConcurrentDictionary<string, (int Status, string Body)> FunctionAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// With port 0 the system picks a free port, so the address can be read only after the app has
    /// started.
    /// </summary>
    public static async Task<LoopbackCloud> StartAsync(Uri motoBaseUri, int port = 0)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        LoopbackCloud? cloud = null;
        // Handle needs an instance, and the instance needs the address that exists only after the
        // start. The lambda therefore captures the variable and reads it when a request arrives;
        // callers learn BaseUri only after it is set.
        app.Run(ctx => cloud!.Handle(ctx));
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        cloud = new LoopbackCloud(app, motoBaseUri, new Uri(address.TrimEnd('/') + "/"));
        return cloud;
    }

    /// <summary>
    /// Adds one entry for each time, and each entry refuses one request. With the prefix "GraphQL"
    /// and times 2, the next two GraphQL requests are refused and the third is served. Probes are
    /// answered before faults are looked at, so a fault cannot hit them.
    /// </summary>
    public void InjectFault(string targetPrefix, FaultKind kind, int times = 1)
    {
        lock (gate) for (int i = 0; i < times; i++) faults.Add(new Fault(targetPrefix, kind));
    }

    /// <summary>Clears the scripts and the records (moto is reset on its own).</summary>
    public void Reset()
    {
        lock (gate)
        {
            faults.Clear();
            lobbies.Clear();
        }
        Requests.Clear();
        Publications.Clear();
        // Starts the count of session requests again, so that FleetFullRefusals applies afresh.
        Interlocked.Exchange(ref fleetRefused, 0);
        ProbeDelaysMs.Clear();
        FunctionAnswers.Clear();
        ServerClockOffset = null;
        FleetFullRefusals = 0;
    }

    /// <summary>
    /// Counts by recorded target, so "Lambda.Invoke", "GraphQL" and "Probe" work as well as
    /// X-Amz-Target values. Refused requests count too, because they are recorded before the
    /// refusal.
    /// </summary>
    public int Count(string targetPrefix) => Requests.Count(r => r.Target.StartsWith(targetPrefix, StringComparison.Ordinal));

    private async Task Handle(HttpContext ctx)
    {
        // The request stream can be read only once, so the text is kept for the record, the
        // handlers and Forward.
        string body;
        using (var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8)) body = await reader.ReadToEndAsync();
        string path = ctx.Request.Path.Value ?? "/";
        string target = ctx.Request.Headers["X-Amz-Target"].ToString();
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // The X-Amz-Target header wins; calls without one are named by their path. Anything else
        // gets an empty target, which only a fault with an empty prefix can match.
        string recordedTarget = target.Length > 0 ? target
            : path.StartsWith("/2015-03-31/functions/", StringComparison.Ordinal) ? "Lambda.Invoke"
            : path.StartsWith("/graphql", StringComparison.Ordinal) ? "GraphQL"
            : path.StartsWith("/probe/", StringComparison.Ordinal) ? "Probe" : string.Empty;
        // Recorded before any answer, so refused and failing requests show up as well.
        Requests.Enqueue(new RecordedRequest(ctx.Request.Method, path + ctx.Request.QueryString, recordedTarget, body, headers));

        if (path.StartsWith("/probe/", StringComparison.Ordinal))
        {
            // "/probe/eu-west-1/" gives "eu-west-1", the key into ProbeDelaysMs. A region without
            // an entry answers at once.
            string region = path["/probe/".Length..].Trim('/');
#pragma warning disable RS0030 // the stand-in region's own latency, which the probe measures
            await Task.Delay(ProbeDelaysMs.TryGetValue(region, out int ms) ? ms : 0);
#pragma warning restore RS0030
            await Text(ctx, 200, "text/plain", "healthy: dynamodb." + region + ".amazonaws.com ");
            return;
        }
        // Checked before the clock, so an injected fault is used up even when the signature would
        // also count as expired.
        if (Take(recordedTarget) is { } fault)
        {
            await Refuse(ctx, fault, headers);
            return;
        }
        // Only requests with an X-Amz-Date header can expire; calls without one, such as those
        // using just an API key, pass whatever the offset.
        if (ServerClockOffset is { } offset && headers.TryGetValue("X-Amz-Date", out string? signed) && IsExpired(signed, offset))
        {
            await Refuse(ctx, FaultKind.ExpiredSignature, headers);
            return;
        }
        if (target.StartsWith("GameLift.", StringComparison.Ordinal))
        {
            await GameLift(ctx, target, body);
            return;
        }
        if (recordedTarget == "Lambda.Invoke")
        {
            // "/2015-03-31/functions/gloomvale-signup/invocations" gives "gloomvale-signup".
            // Unescaping lets an encoded name match its FunctionAnswers key.
            string name = Uri.UnescapeDataString(path["/2015-03-31/functions/".Length..].Split('/')[0]);
            (int status, string answer) = FunctionAnswers.TryGetValue(name, out var a) ? a : (200, string.Empty);
            // The HTTP status stays 200 and the scripted status travels inside the payload, so a
            // function scripted to fail with 500 still looks like a successful invocation on the
            // wire.
            await Json(ctx, 200, new JsonObject { ["statusCode"] = status, ["body"] = answer });
            return;
        }
        if (recordedTarget == "GraphQL")
        {
            await GraphQL(ctx, body);
            return;
        }
        await Forward(ctx, body);
    }

    /// <summary>
    /// Returns the oldest fault whose prefix fits, or null. Finding and removing it under one lock
    /// keeps two concurrent requests from using the same entry.
    /// </summary>
    private FaultKind? Take(string target)
    {
        lock (gate)
        {
            int i = faults.FindIndex(f => target.StartsWith(f.TargetPrefix, StringComparison.Ordinal));
            if (i < 0) return null;
            FaultKind kind = faults[i].Kind;
            faults.RemoveAt(i);
            return kind;
        }
    }

    /// <summary>
    /// The gap counts in both directions. With an offset of plus or minus 20 minutes a request
    /// signed now is expired; with 10 minutes it passes. A date that cannot be read counts as
    /// expired.
    /// </summary>
    private static bool IsExpired(string amzDate, TimeSpan offset)
    {
        // The quoted Z is matched as a plain letter and carries no zone, so AssumeUniversal is
        // needed to keep the time from being read as local.
        if (!DateTime.TryParseExact(amzDate, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime at)) return true;
        DateTime serverNow = TimeProvider.System.GetUtcNow().UtcDateTime + offset;
        return (serverNow - at).Duration() > TimeSpan.FromMinutes(15);
    }

    /// <summary>
    /// The headers serve only the expired-signature message, which quotes the date the client
    /// signed with.
    /// </summary>
    private Task Refuse(HttpContext ctx, FaultKind kind, IReadOnlyDictionary<string, string> headers)
    {
        const string dynamoDb = "com.amazonaws.dynamodb.v20120810#";
        switch (kind)
        {
            case FaultKind.Throttle:
                return Json(ctx, 400, new JsonObject { ["__type"] = dynamoDb + "RequestLimitExceeded", ["message"] = "Throughput exceeds the current throughput limit for your account." });
            case FaultKind.ProvisionedThroughput:
                return Json(ctx, 400, new JsonObject { ["__type"] = dynamoDb + "ProvisionedThroughputExceededException", ["message"] = "The level of configured provisioned throughput for the table was exceeded." });
            case FaultKind.InternalError:
                return Json(ctx, 500, new JsonObject { ["__type"] = dynamoDb + "InternalServerError", ["message"] = "Internal server error" });
            case FaultKind.ConditionalCheckFailed:
                return Json(ctx, 400, new JsonObject { ["__type"] = dynamoDb + "ConditionalCheckFailedException", ["message"] = "The conditional request failed" });
            case FaultKind.ExpiredSignature:
            {
                // An injected fault can arrive with no offset set; the message then uses this
                // machine's time. For a server time of 12:00:00 it names 11:45:00 as the earliest
                // accepted time.
                DateTime serverNow = TimeProvider.System.GetUtcNow().UtcDateTime + (ServerClockOffset ?? TimeSpan.Zero);
                string signed = headers.TryGetValue("X-Amz-Date", out string? d) ? d : "unknown";
                string now = serverNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
                string earliest = serverNow.AddMinutes(-15).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
                return Json(ctx, 400, new JsonObject
                {
                    ["__type"] = "com.amazon.coral.service#InvalidSignatureException",
                    ["message"] = "Signature expired: " + signed + " is now earlier than " + earliest + " (" + now + " - 15 min.)",
                });
            }
            case FaultKind.HtmlErrorPage:
                return Text(ctx, 502, "text/html", "<html><body><h1>502 Bad Gateway</h1></body></html>");
            default:
                // The JSON breaks off in the middle of a value under status 200, so a client that
                // looks only at the status meets the failure when it parses.
                return Text(ctx, 200, "application/x-amz-json-1.0", "{\"Item\": {\"Hash\": ");
        }
    }

    private async Task Forward(HttpContext ctx, string body)
    {
        // The leading slash is trimmed so the path resolves relative to moto's base address
        // instead of replacing any path in it.
        var request = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), new Uri(moto, ctx.Request.Path.Value!.TrimStart('/') + ctx.Request.QueryString));
        request.Content = new StringContent(body, Encoding.UTF8);
        // StringContent sets a text/plain type of its own. Clearing it lets the loop below copy
        // the client's type.
        request.Content.Headers.ContentType = null;
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> h in ctx.Request.Headers)
        {
            // HttpClient derives both from moto's address and the new content, so the client's
            // values would not fit.
            if (h.Key.Equals("Host", StringComparison.OrdinalIgnoreCase) || h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            // Request headers refuse content headers such as Content-Type, and those then go on
            // the content.
            if (!request.Headers.TryAddWithoutValidation(h.Key, h.Value.ToArray())) request.Content.Headers.TryAddWithoutValidation(h.Key, h.Value.ToArray());
        }
        using HttpResponseMessage response = await motoHttp.SendAsync(request);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        // Runs before anything is written, because it can change the length of the body.
        bytes = OnServerClock(ctx.Request.Headers["X-Amz-Target"].ToString(), bytes);
        ctx.Response.StatusCode = (int)response.StatusCode;
        foreach (var h in response.Headers.Concat(response.Content.Headers))
        {
            // The body is fully buffered and may have been rewritten, so the server frames it
            // anew; moto's framing headers would contradict that.
            if (h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) || h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            ctx.Response.Headers[h.Key] = h.Value.ToArray();
        }
        await ctx.Response.Body.WriteAsync(bytes);
    }

    // A server whose clock is off also dates the credentials it hands out by that clock.
    private byte[] OnServerClock(string target, byte[] bytes)
    {
        // Without an offset, or for any other call, the bytes pass through untouched.
        if (ServerClockOffset is not { } offset || target != "AWSCognitoIdentityService.GetCredentialsForIdentity") return bytes;
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject reply && reply["Credentials"] is JsonObject c && c["Expiration"] is JsonValue e && e.TryGetValue(out double at))
            {
                // Expiration is a number of seconds: with the offset at one hour, 1000 becomes
                // 4600. A reply without a numeric Expiration, or one that is not JSON, is returned
                // as it came.
                c["Expiration"] = at + offset.TotalSeconds;
                return Encoding.UTF8.GetBytes(reply.ToJsonString());
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return bytes;
    }

    /// <summary>
    /// Counts the CreateGameSession calls since the last Reset, including those that succeeded.
    /// </summary>
    private int fleetRefused;

    private Task GameLift(HttpContext ctx, string target, string body)
    {
        JsonObject input = JsonNode.Parse(body) as JsonObject ?? new JsonObject();
        switch (target)
        {
            case "GameLift.CreateGameSession":
                // With FleetFullRefusals at 2, calls 1 and 2 are refused and call 3 creates a
                // session. Successful calls raise the count too, so set the number before the
                // first call or right after Reset.
                if (Interlocked.Increment(ref fleetRefused) <= FleetFullRefusals)
                    return Json(ctx, 400, new JsonObject { ["__type"] = "FleetCapacityExceededException", ["message"] = "No available process" });
                // Name and player count are echoed from the request, null when absent. They are
                // cloned because a node that already has a parent cannot be attached to another.
                return Json(ctx, 200, new JsonObject
                {
                    ["GameSession"] = new JsonObject
                    {
                        ["GameSessionId"] = "arn:aws:gamelift:local::gamesession/fleet-1/gsess-" + Guid.NewGuid().ToString("N")[..8],
                        ["IpAddress"] = GameServerAddress,
                        ["Port"] = GameServerPort,
                        ["Name"] = input["Name"]?.DeepClone(),
                        ["MaximumPlayerSessionCount"] = input["MaximumPlayerSessionCount"]?.DeepClone(),
                    },
                });
            case "GameLift.StartMatchmaking":
                // The ticket is not stored, so StopMatchmaking accepts any ticket id.
                return Json(ctx, 200, new JsonObject
                {
                    ["MatchmakingTicket"] = new JsonObject { ["TicketId"] = "ticket-" + Guid.NewGuid().ToString("N")[..8], ["Status"] = "QUEUED" },
                });
            case "GameLift.StopMatchmaking":
                return Json(ctx, 200, new JsonObject());
            default:
                return Json(ctx, 400, new JsonObject { ["__type"] = "UnknownOperationException", ["message"] = target });
        }
    }

    /// <summary>
    /// The operation is chosen by operationName alone; the query text is not read. The key is
    /// checked before the body is parsed, so a wrong key gives 401 even with broken JSON.
    /// </summary>
    private Task GraphQL(HttpContext ctx, string body)
    {
        if (ctx.Request.Headers["x-api-key"].ToString() != ApiKey)
            return Json(ctx, 401, new JsonObject { ["errors"] = new JsonArray(new JsonObject { ["errorType"] = "UnauthorizedException", ["message"] = "You are not authorized to make this call." }) });
        JsonObject request;
        try
        {
            // JSON that is not an object throws here on purpose, to share the 400 answer with
            // unparsable text.
            request = JsonNode.Parse(body) as JsonObject ?? throw new FormatException();
        }
        catch (Exception)
        {
            return Json(ctx, 400, new JsonObject { ["errors"] = new JsonArray(new JsonObject { ["message"] = "Invalid JSON" }) });
        }
        // A missing name becomes empty and ends in the default case as an unknown mutation.
        string op = request["operationName"]?.GetValue<string>() ?? string.Empty;
        JsonObject input = request["variables"]?["input"] as JsonObject ?? new JsonObject();
        string id = input["id"]?.ToString() ?? string.Empty;
        string? error = null;
        // Held over the whole switch, so a lobby change and its publication happen as one step.
        lock (gate)
        {
            switch (op)
            {
                case "createLobby":
                    var players = new JsonObject();
                    // The creator is stored under the lobby's own id, with only username and
                    // score. Creating a lobby again replaces the old one, and nothing is
                    // published.
                    players[id] = new JsonObject { ["username"] = input["player"]?["username"]?.DeepClone(), ["score"] = input["player"]?["score"]?.DeepClone() };
                    lobbies[id] = new JsonObject { ["id"] = id, ["players"] = players };
                    break;
                case "joinLobby":
                case "updateLobbyPlayer":
                case "cancelReady":
                    // An unknown lobby sets the error and leaves the switch, so nothing is stored
                    // or published. Otherwise all three mutations replace the player's entry and
                    // go out as onJoinLobby.
                    if (!lobbies.TryGetValue(id, out JsonObject? lobby)) { error = "Lobby " + id + " does not exist"; break; }
                    string playerId = input["player"]?["id"]?.ToString() ?? string.Empty;
                    ((JsonObject)lobby["players"]!)[playerId] = input["player"]?.DeepClone();
                    Publish("onJoinLobby", id, input);
                    break;
                // Only publishes; the kicked player stays in the stored lobby.
                case "lobbyKick": Publish("onLobbyKick", id, input); break;
                case "deleteLobby":
                    // Removing an unknown id does nothing, and the deletion is published all the
                    // same.
                    lobbies.Remove(id);
                    Publish("onDeleteLobby", id, input);
                    break;
                case "lobbyMessage": Publish("onLobbyMessage", id, input); break;
                case "matchStatus": Publish("onMatchStatus", id, input); break;
                case "matchFound": Publish("onMatchFound", id, input); break;
                case "updateFriendRequest": Publish("onUpdateFriendRequest", id, input); break;
                case "updateLobbyInvite": Publish("onUpdateLobbyInvite", id, input); break;
                case "updateScore":
                case "updateUsername":
                    // The payload is built anew with four fields: a missing isOnline counts as
                    // true, while a missing username or score goes out as null.
                    Publish("onUpdateFriendStatus", id, new JsonObject { ["id"] = id, ["isOnline"] = input["isOnline"]?.DeepClone() ?? true, ["username"] = input["username"]?.DeepClone(), ["score"] = input["score"]?.DeepClone() });
                    break;
                default:
                    error = "Unknown mutation " + op;
                    break;
            }
        }
        // A failed mutation still answers with HTTP 200, as is usual for GraphQL; the client must
        // look at errors, and its data field is null.
        if (error is not null) return Json(ctx, 200, new JsonObject { ["data"] = new JsonObject { [op] = null }, ["errors"] = new JsonArray(new JsonObject { ["message"] = error }) });
        // Success echoes the mutation's input, not the stored lobby. The clone is needed because
        // input still belongs to the request.
        return Json(ctx, 200, new JsonObject { ["data"] = new JsonObject { [op] = input.DeepClone() } });
    }

    /// <summary>
    /// The clone gives each publication its own copy, detached from the request's tree.
    /// </summary>
    private void Publish(string subscription, string id, JsonObject payload) => Publications.Enqueue(new Publication(subscription, id, (JsonObject)payload.DeepClone()));

    private static Task Json(HttpContext ctx, int status, JsonObject body) => Text(ctx, status, "application/x-amz-json-1.1", body.ToJsonString());

    private static async Task Text(HttpContext ctx, int status, string contentType, string text)
    {
        // Status and content type must be set before the write, which sends the headers.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(text);
    }

    public async ValueTask DisposeAsync()
    {
        // Stops serving before the app is released. Moto is left running, since whoever started it
        // owns it.
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
