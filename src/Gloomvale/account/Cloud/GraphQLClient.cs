/*
 * Posts one GraphQL mutation through CloudHttp and separates two kinds of failure. A refusal by
 * HTTP status or a transport problem is thrown, while errors listed inside a successful reply are
 * returned as text for the caller to check.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

/// <summary>GraphQL over HTTP with the API-key header: one request per mutation, never retried; the reply is read for its errors.</summary>
public sealed class GraphQLClient
{
    private readonly Uri endpoint;
    private readonly string apiKey;

    public GraphQLClient(Uri endpoint, string apiKey)
    {
        this.endpoint = endpoint;
        this.apiKey = apiKey ?? string.Empty;
    }

    /// <summary>Sends the document with variables {"input": input}; answers the error messages (empty on success).</summary>
    public async Task<IReadOnlyList<string>> SendMutationAsync(string document, string operationName, JsonNode input, CancellationToken cancel = default)
    {
        var body = new JsonObject
        {
            ["query"] = document,
            ["operationName"] = operationName,
            ["variables"] = new JsonObject { ["input"] = input?.DeepClone() },
        };
        byte[] bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation("x-api-key", apiKey);
        CloudLog.Debug("GraphQL " + operationName + " " + CloudHttp.Redact(body));
        // Null credentials skip signing, so region and service are unused and left empty.
        JsonObject reply = await CloudHttp.SendAsync(request, bytes, string.Empty, string.Empty, null, Map, "GraphQL " + operationName, cancel).ConfigureAwait(false);
        var errors = new List<string>();
        if (reply["errors"] is JsonArray list)
        {
            // Each entry yields one string, so the count equals the number of errors even when a
            // message is missing: an object without one gives an empty string, and a non-object
            // gives its JSON text.
            foreach (JsonNode? e in list) errors.Add(e is JsonObject o ? CloudHttp.Text(o, "message") : e?.ToJsonString() ?? string.Empty);
        }
        return errors;
    }

    /// <summary>
    /// An empty message is replaced by one with the status, for example "GraphQL refused (HTTP
    /// 403)".
    /// </summary>
    private static Exception Map(string code, string message, HttpStatusCode status)
        => new CloudServiceException(message.Length > 0 ? message : "GraphQL refused (HTTP " + (int)status + ")", code, status);
}
