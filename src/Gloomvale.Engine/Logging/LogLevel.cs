namespace Gloomvale.Engine;

/// <summary>Ordered by severity: a filter lets through its level and every level above it.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
