namespace Gloomvale.Engine;

/// <summary>
/// One logged line: the text exactly as passed, with no prefix; the subsystem that logged it (see
/// <see cref="LogCategory"/>); and whether it is an error-level line the game writes in normal play by contract.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Text, string Category = "", bool Contract = false)
{
    /// <summary>An error or exception that is not one of the contract's normal-play lines.</summary>
    public bool IsFailure => Level >= LogLevel.Error && !Contract;
}
