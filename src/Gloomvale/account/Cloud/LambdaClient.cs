/*
 * Builds a signed invoke request for a cloud function, sends it through CloudHttp and turns the
 * reply into a LambdaPayloadResponse. Refusals pass through Map, which picks out throttling so
 * that CloudRetrySets.Functions can retry it. A reply of the wrong shape becomes a client failure,
 * a kind that set lists too.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Amazon.Runtime;

/// <summary>Invokes cloud functions by full name at a qualifier, signed with the given credentials.</summary>
public sealed class LambdaClient
{
    private readonly AWSCredentials credentials;
    private readonly Uri endpoint;

    public LambdaClient(AWSCredentials credentials, string region, Uri endpoint)
    {
        this.credentials = credentials;
        Region = region;
        this.endpoint = endpoint;
    }

    public string Region { get; }

    public AWSCredentials Credentials => credentials;

    /// <summary>Runs the function and parses its payload into the envelope. A function error or a payload that is not the envelope is a client failure.</summary>
    public async Task<LambdaPayloadResponse> InvokeAsync(string functionName, string payloadJson, string qualifier = "Production", CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(functionName)) throw new CloudClientException("Invoke: no function is configured");
        // The name is escaped to stay one path segment, so a ':' in it becomes "%3A". The path has
        // no leading slash and is therefore resolved relative to the endpoint's own path.
        string path = "2015-03-31/functions/" + Uri.EscapeDataString(functionName) + "/invocations";
        // An empty qualifier is left out of the address altogether.
        if (!string.IsNullOrEmpty(qualifier)) path += "?Qualifier=" + Uri.EscapeDataString(qualifier);
        var uri = new Uri(endpoint, path);
        byte[] bytes = Encoding.UTF8.GetBytes(payloadJson ?? "{}");
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        CloudLog.Debug("Invoke " + functionName + " payload " + SafePayload(payloadJson));
        JsonObject reply = await CloudHttp.SendAsync(request, bytes, Region, "lambda", credentials, Map, "Invoke " + functionName, cancel).ConfigureAwait(false);
        try
        {
            LambdaPayloadResponse? parsed = reply.Deserialize<LambdaPayloadResponse>();
            // Deserializing alone would accept any JSON object and leave statusCode at 0, so the
            // key itself is checked. This is what rejects a function's error object, which has no
            // statusCode. The exception thrown here is not a JsonException and passes the catch
            // below.
            if (parsed is null || !reply.ContainsKey("statusCode")) throw new CloudClientException("Invoke " + functionName + ": the reply is not a function envelope");
            return parsed;
        }
        catch (JsonException e)
        {
            throw new CloudClientException("Invoke " + functionName + ": the reply is not a function envelope", e);
        }
    }

    /// <summary>
    /// The argument is built even when payload logging is off, so a payload that is not JSON must
    /// give a placeholder here and not stop the call.
    /// </summary>
    private static string SafePayload(string? json)
    {
        if (string.IsNullOrEmpty(json)) return string.Empty;
        try
        {
            return JsonNode.Parse(json) is { } node ? CloudHttp.Redact(node) : string.Empty;
        }
        catch (JsonException)
        {
            return "(not JSON)";
        }
    }

    /// <summary>
    /// Either the error code or HTTP 429 alone is enough to count as throttling, so a 429 with an
    /// unknown or empty code is still retried.
    /// </summary>
    internal static Exception Map(string code, string message, HttpStatusCode status)
        => code == "TooManyRequestsException" || status == (HttpStatusCode)429
            ? new LambdaTooManyRequestsException(message, code, status)
            : new CloudServiceException(message, code, status);
}
