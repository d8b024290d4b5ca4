namespace Gloomvale.Engine;

/// <summary>Appends lines to a file that other programs can read while the game runs.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream) { AutoFlush = true };
        Path = path;
    }

    private FileLogSink(FileStream stream, string path)
    {
        writer = new StreamWriter(stream) { AutoFlush = true };
        Path = path;
    }

    /// <summary>
    /// The file begun anew and held for this process, or null when another running process holds it (or it cannot
    /// be opened). The hold is a lock on the file's first byte, which leaves the file readable by anyone.
    /// </summary>
    public static FileLogSink? TryClaim(string path)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // Where records cannot be locked the file is simply shared.
            if (!OperatingSystem.IsMacOS()) stream.Lock(0, 1);
            stream.SetLength(0);
            var sink = new FileLogSink(stream, path);
            stream = null;
            return sink;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        catch (PlatformNotSupportedException) { return null; }
        finally
        {
            stream?.Dispose();
        }
    }

    public string Path { get; }

    public void Write(in LogEntry entry) => writer.WriteLine($"[{entry.Level}] {entry.Text}");

    public void Dispose() => writer.Dispose();
}
