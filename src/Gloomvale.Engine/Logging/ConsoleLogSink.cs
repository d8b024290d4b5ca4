namespace Gloomvale.Engine;

#pragma warning disable RS0030 // the one sink that writes to the console
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= LogLevel.Error) Console.Error.WriteLine($"[{entry.Level}] {entry.Text}");
        else Console.Out.WriteLine($"[{entry.Level}] {entry.Text}");
    }
}
#pragma warning restore RS0030
