/// <summary>The reply envelope of every cloud function: a status and a body (free text or JSON text).</summary>
public sealed class LambdaPayloadResponse
{
    public int statusCode { get; set; }

    public string body { get; set; } = string.Empty;
}
