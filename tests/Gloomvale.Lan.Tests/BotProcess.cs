using System.Diagnostics;
using Gloomvale.Testing.Play;
using Gloomvale.Testing;

namespace Gloomvale.Lan.Tests;

/// <summary>One bot runner process: the game's entry point, headless, played by a scripted bot; its report lines.</summary>
public sealed class BotProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly object gate = new();

    public BotProcess(string name, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Name = name;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (KeyValuePair<string, string> e in environment ?? new Dictionary<string, string>()) info.Environment[e.Key] = e.Value;
        info.ArgumentList.Add(typeof(Gloomvale.BotRunner.BotRunnerProgram).Assembly.Location);
        foreach (string a in args) info.ArgumentList.Add(a);
        process = Process.Start(info) ?? throw new InvalidOperationException("the bot " + name + " did not start");
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    private void Add(string? line)
    {
        if (line is null) return;
        lock (gate)
        {
            lines.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until a line containing the text has been written, or the limit passes, or the process ends.</summary>
    public bool WaitForLine(string text, TimeSpan limit)
    {
        var watch = RealWatch.StartNew();
        lock (gate)
        {
            while (!lines.Exists(l => l.Contains(text, StringComparison.Ordinal)))
            {
                TimeSpan left = limit - watch.Elapsed;
                if (left <= TimeSpan.Zero || process.HasExited) return false;
                // Woken by each new line; the short bound notices an exit that writes nothing more.
                Monitor.Wait(gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
            return true;
        }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return [.. lines]; }
    }

    /// <summary>The bot's reports, in order.</summary>
    public IReadOnlyList<(string Kind, string Detail)> Reports =>
        [.. Lines.Select(BotReport.Parse).Where(r => r is not null).Select(r => r!.Value)];

    public IEnumerable<string> Of(string kind) => Reports.Where(r => r.Kind == kind).Select(r => r.Detail);

    public bool Has(string kind) => Reports.Any(r => r.Kind == kind);

    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return false;
        // The last lines of output are read after the exit.
        process.WaitForExit();
        return true;
    }

    /// <summary>The last lines, for a failure message.</summary>
    public string Tail(int n = 60) => Name + ":\n  " + string.Join("\n  ", Lines.TakeLast(n));

    /// <summary>Keeps the whole output beside the test assembly (lan-logs/NAME.log), to read after a failed run.</summary>
    public void Save(string run)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "lan-logs");
        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, run + "-" + Name + ".log"), Lines);
    }

    /// <summary>Ends the process at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        process.Kill(true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
