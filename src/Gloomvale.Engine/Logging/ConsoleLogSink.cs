namespace Gloomvale.Engine;

#pragma warning disable RS0030 // the one sink that writes to the console
/// <summary>
/// The player's console: every line but the error-level ones the game's contract writes in normal play (see
/// <see cref="Log.ContractError"/>), which a player would read as faults; those reach the log file.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Contract) return;
        if (entry.Level >= LogLevel.Error) Console.Error.WriteLine($"[{entry.Level}] {entry.Text}");
        else Console.Out.WriteLine($"[{entry.Level}] {entry.Text}");
    }
}
#pragma warning restore RS0030
