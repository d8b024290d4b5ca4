using System.Globalization;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The processor time of one process and of each of its threads, read from /proc (Linux): user plus system clock
/// ticks per thread, grouped by the thread's name.
/// </summary>
public sealed class ProcessCpu
{
    // The kernel's USER_HZ: /proc reports times in hundredths of a second on every Linux the game runs on.
    private const double TicksPerSecond = 100;

    private readonly int pid;

    public ProcessCpu(int pid) => this.pid = pid;

    /// <summary>The whole process's ticks, and each living thread's ticks by thread id with its name.</summary>
    public (long Process, Dictionary<int, (string Name, long Ticks)> Threads) Read()
    {
        long whole = Ticks(File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat"), out _);
        var threads = new Dictionary<int, (string, long)>();
        foreach (string dir in Directory.EnumerateDirectories("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/task"))
        {
            try
            {
                long t = Ticks(File.ReadAllText(Path.Combine(dir, "stat")), out string name);
                threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, t);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }

        return (whole, threads);
    }

    /// <summary>The share of one core each thread name took between two readings, busiest first, and the whole process's.</summary>
    public static (double Process, List<(string Name, int Threads, double Share)> ByName) Shares(
        (long Process, Dictionary<int, (string Name, long Ticks)> Threads) before,
        (long Process, Dictionary<int, (string Name, long Ticks)> Threads) after, double seconds)
    {
        var byName = new Dictionary<string, (int Count, long Ticks)>(StringComparer.Ordinal);
        foreach ((int tid, (string name, long ticks)) in after.Threads)
        {
            long start = before.Threads.TryGetValue(tid, out var b) ? b.Ticks : 0;
            byName.TryGetValue(name, out var sum);
            byName[name] = (sum.Count + 1, sum.Ticks + ticks - start);
        }

        double Share(long ticks) => ticks / TicksPerSecond / seconds;
        return (Share(after.Process - before.Process),
            [.. byName.Select(e => (e.Key, e.Value.Count, Share(e.Value.Ticks))).Where(e => e.Item3 > 0).OrderByDescending(e => e.Item3)]);
    }

    // Fields after the name in parentheses: state is the 3rd field, utime the 14th and stime the 15th.
    private static long Ticks(string stat, out string name)
    {
        int open = stat.IndexOf('(', StringComparison.Ordinal);
        int close = stat.LastIndexOf(')');
        name = stat[(open + 1)..close];
        string[] rest = stat[(close + 2)..].Split(' ');
        return long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
    }
}
