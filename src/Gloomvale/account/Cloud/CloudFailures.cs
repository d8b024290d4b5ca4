using System.Net;
using Amazon.Runtime;

/// <summary>A failure a cloud service reported that has no kind of its own here.</summary>
public class CloudServiceException : AmazonServiceException
{
    public CloudServiceException(string message, string errorCode, HttpStatusCode status)
        : base(message, ErrorType.Unknown, errorCode, string.Empty, status) { }
}

/// <summary>The user pool refused for load.</summary>
public sealed class CognitoLimitExceededException : CloudServiceException
{
    public CognitoLimitExceededException(string message, string errorCode, HttpStatusCode status) : base(message, errorCode, status) { }
}

/// <summary>A cloud function refused for load.</summary>
public sealed class LambdaTooManyRequestsException : CloudServiceException
{
    public LambdaTooManyRequestsException(string message, string errorCode, HttpStatusCode status) : base(message, errorCode, status) { }
}

/// <summary>The region's fleet has no free game server.</summary>
public sealed class FleetCapacityExceededException : CloudServiceException
{
    public FleetCapacityExceededException(string message, string errorCode, HttpStatusCode status) : base(message, errorCode, status) { }
}

/// <summary>
/// A failure on this side of the wire: no network, a time-out, or an answer that is not the JSON it should be.
/// It is the cloud SDK's own client failure, so the retry sets that list that kind retry it.
/// </summary>
public sealed class CloudClientException : AmazonClientException
{
    public CloudClientException(string message) : base(message) { }

    public CloudClientException(string message, Exception inner) : base(message, inner) { }
}
