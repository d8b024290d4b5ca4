using System.Net;

/// <summary>A cloud function refused for load.</summary>
public sealed class LambdaTooManyRequestsException : CloudServiceException
{
    public LambdaTooManyRequestsException(string message, string errorCode, HttpStatusCode status) : base(message, errorCode, status) { }
}
