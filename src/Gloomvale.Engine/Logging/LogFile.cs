namespace Gloomvale.Engine;

/// <summary>
/// The game's log file, every line at its own level: "gloomvale.log" in the given folder, begun anew at each start.
/// A second copy of the game running at the same time writes "gloomvale-2.log" (and so on) instead of into the
/// first one's file.
/// </summary>
public static class LogFile
{
    public const string BaseName = "gloomvale";
    private const int Copies = 9;

    /// <summary>Opens the first log file no running copy holds, or null (with nothing thrown) when none can be.</summary>
    public static FileLogSink? Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        try
        {
            ConfigFolder.Ensure(folder);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        for (int copy = 1; copy <= Copies; copy++)
        {
            if (FileLogSink.TryClaim(PathIn(folder, copy)) is { } sink) return sink;
        }
        return null;
    }

    /// <summary>The path of the file a sink of <see cref="Open"/> writes.</summary>
    public static string PathIn(string folder, int copy = 1) =>
        System.IO.Path.Combine(folder, copy == 1 ? BaseName + ".log" : BaseName + "-" + copy.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".log");
}
