using System.Net;
using Amazon.Runtime;

/// <summary>A failure a cloud service reported that has no kind of its own here.</summary>
public class CloudServiceException : AmazonServiceException
{
    public CloudServiceException(string message, string errorCode, HttpStatusCode status)
        : base(message, ErrorType.Unknown, errorCode, string.Empty, status) { }
}
