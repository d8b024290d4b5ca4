using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Amazon.Runtime;

/// <summary>
/// The wire for the services without an SDK here: AWS JSON 1.1 calls (POST "/" with a target header) and plain JSON
/// posts, signed when credentials are given. A service's refusal becomes a service failure of the kind the caller's map
/// chooses; a transport failure or an answer that is not JSON becomes the SDK's client failure.
/// </summary>
public static class CloudHttp
{
    /// <summary>Maps a refusal (error code without its namespace, message, HTTP status) to its failure.</summary>
    public delegate Exception FailureMap(string code, string message, HttpStatusCode status);

    private static readonly HttpClient sharedClient = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>Counts every request sent (the benchmarks read it).</summary>
    public static int RequestsSent => requestsSent;

    private static int requestsSent;

    public static HttpClient Client => sharedClient;

    /// <summary>One AWS JSON 1.1 call; the reply's JSON object.</summary>
    public static Task<JsonObject> CallJsonAsync(Uri endpoint, string region, string service, string target, JsonObject body,
        AWSCredentials? credentials, FailureMap map, CancellationToken cancel = default)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
        request.Headers.TryAddWithoutValidation("X-Amz-Target", target);
        request.Content = new ByteArrayContent(bytes);
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-amz-json-1.1");
        CloudLog.Debug(target + " request " + Redact(body));
        return SendAsync(request, bytes, region, service, credentials, map, target, cancel);
    }

    /// <summary>Sends a prepared request (signed when credentials are given) and reads its JSON object.</summary>
    public static async Task<JsonObject> SendAsync(HttpRequestMessage request, byte[] body, string region, string service,
        AWSCredentials? credentials, FailureMap map, string what, CancellationToken cancel = default)
    {
        using (request)
        {
            if (credentials is not null)
            {
                ImmutableCredentials keys = await credentials.GetCredentialsAsync().ConfigureAwait(false);
                AwsRequestSigner.Sign(request, body, keys, region, service, AwsRequestSigner.SigningTime(request.RequestUri!));
            }
            HttpResponseMessage response;
            string text;
            try
            {
                Interlocked.Increment(ref requestsSent);
                response = await sharedClient.SendAsync(request, cancel).ConfigureAwait(false);
                text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                throw new CloudClientException(what + ": " + e.Message, e);
            }
            catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
            {
                throw new CloudClientException(what + ": the request timed out", e);
            }
            using (response)
            {
                return ReadReply(response.StatusCode, text, response.Headers, map, what);
            }
        }
    }

    internal static JsonObject ReadReply(HttpStatusCode status, string text, System.Net.Http.Headers.HttpResponseHeaders? headers, FailureMap map, string what)
    {
        JsonObject? json = null;
        try
        {
            json = JsonNode.Parse(string.IsNullOrWhiteSpace(text) ? "{}" : text) as JsonObject;
        }
        catch (JsonException)
        {
        }
        int code = (int)status;
        if (code >= 200 && code < 300)
        {
            if (json is null) throw new CloudClientException(what + ": the reply is not a JSON object (HTTP " + code + ")");
            CloudLog.Debug(what + " reply " + Redact(json));
            return json;
        }
        if (json is null) throw new CloudClientException(what + ": HTTP " + code + " without a JSON error");
        string type = Text(json, "__type");
        if (type.Length == 0 && headers is not null && headers.TryGetValues("X-Amzn-ErrorType", out IEnumerable<string>? values)) type = values.FirstOrDefault() ?? string.Empty;
        int hash = type.LastIndexOf('#');
        if (hash >= 0) type = type[(hash + 1)..];
        int colon = type.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0) type = type[..colon];
        string message = Text(json, "message");
        if (message.Length == 0) message = Text(json, "Message");
        throw map(type, message, status);
    }

    /// <summary>The usual map: a kind of its own for the codes given, else a plain service failure.</summary>
    public static Exception DefaultFailure(string code, string message, HttpStatusCode status) => new CloudServiceException(message, code, status);

    public static string Text(JsonObject json, string name)
        => json.TryGetPropertyValue(name, out JsonNode? node) && node is JsonValue v && v.TryGetValue(out string? s) ? s ?? string.Empty : string.Empty;

    private static readonly string[] secretNames = ["SecretKey", "SessionToken", "Token", "Logins", "password", "Password", "REFRESH_TOKEN", "IdToken", "AccessToken", "RefreshToken", "x-api-key"];

    /// <summary>The payload with every secret-bearing member blanked, for the log.</summary>
    public static string Redact(JsonNode node)
    {
        JsonNode copy = node.DeepClone();
        Blank(copy);
        return copy.ToJsonString();
    }

    private static void Blank(JsonNode? node)
    {
        if (node is JsonObject o)
        {
            foreach (string key in o.Select(p => p.Key).ToList())
            {
                if (secretNames.Contains(key, StringComparer.OrdinalIgnoreCase)) o[key] = "***";
                else Blank(o[key]);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (JsonNode? item in a) Blank(item);
        }
    }
}
