namespace Gloomvale.Engine;

/// <summary>Receives every line that passes the filter, in order, under the log's lock.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
