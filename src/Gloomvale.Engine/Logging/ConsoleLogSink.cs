namespace Gloomvale.Engine;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= LogLevel.Error) Console.Error.WriteLine($"[{entry.Level}] {entry.Text}");
        else Console.Out.WriteLine($"[{entry.Level}] {entry.Text}");
    }
}
