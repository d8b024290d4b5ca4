using Amazon.Runtime;

/// <summary>
/// A failure on this side of the wire: no network, a time-out, or an answer that is not the JSON it should be.
/// It is the cloud SDK's own client failure, so the retry sets that list that kind retry it.
/// </summary>
public sealed class CloudClientException : AmazonClientException
{
    public CloudClientException(string message) : base(message) { }

    public CloudClientException(string message, Exception inner) : base(message, inner) { }
}
