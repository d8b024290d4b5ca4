using System.Net;

/// <summary>The region's fleet has no free game server.</summary>
public sealed class FleetCapacityExceededException : CloudServiceException
{
    public FleetCapacityExceededException(string message, string errorCode, HttpStatusCode status) : base(message, errorCode, status) { }
}
