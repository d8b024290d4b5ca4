using System.Net;

/// <summary>The user pool refused for load.</summary>
public sealed class CognitoLimitExceededException : CloudServiceException
{
    public CognitoLimitExceededException(string message, string errorCode, HttpStatusCode status) : base(message, errorCode, status) { }
}
