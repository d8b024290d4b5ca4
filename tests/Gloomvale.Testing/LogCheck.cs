using System.Reflection;
using Gloomvale.Engine;
using Xunit.Sdk;

namespace Gloomvale.Testing;

/// <summary>
/// Fails a test that logs an exception, or an error line it did not declare. The game's normal-play error lines
/// (<see cref="Log.ContractError"/>) always pass. A test declares the lines it expects with
/// <see cref="LogCheck.ExpectError(string)"/> in its body or <see cref="ExpectedLogErrorAttribute"/> on it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class CheckLogAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        ArgumentNullException.ThrowIfNull(methodUnderTest);
        LogCheck.Begin();
        var declared = methodUnderTest.GetCustomAttributes<ExpectedLogErrorAttribute>()
            .Concat(methodUnderTest.DeclaringType?.GetCustomAttributes<ExpectedLogErrorAttribute>() ?? []);
        foreach (ExpectedLogErrorAttribute a in declared) LogCheck.ExpectError(a.TextStart);
        var categories = methodUnderTest.GetCustomAttributes<ExpectedLogErrorsFromAttribute>()
            .Concat(methodUnderTest.DeclaringType?.GetCustomAttributes<ExpectedLogErrorsFromAttribute>() ?? []);
        foreach (ExpectedLogErrorsFromAttribute a in categories) LogCheck.ExpectErrorsFrom(a.Category);
    }

    public override void After(MethodInfo methodUnderTest)
    {
        IReadOnlyList<LogEntry> undeclared = LogCheck.End();
        if (undeclared.Count == 0) return;
        string lines = string.Join("\n", undeclared.Take(10).Select(e => $"  [{e.Level}] ({e.Category}) {Shown(e)}"));
        throw new UndeclaredLogErrorException(
            $"The test logged {undeclared.Count} error line(s) it did not declare (declare them with LogCheck.ExpectError(\"text start\")):\n{lines}");
    }

    // An exception shows the top of its stack, so the failure says where it came from.
    private static string Shown(LogEntry e)
    {
        string[] lines = e.Text.Split('\n');
        return string.Join("\n      ", lines.Take(e.Level == LogLevel.Exception ? 6 : 1)).TrimEnd();
    }
}

/// <summary>
/// Declares that the test (or every test of the class) logs error lines starting with the text (<c>*</c> stands for
/// any run of characters).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = true)]
public sealed class ExpectedLogErrorAttribute(string textStart) : Attribute
{
    public string TextStart { get; } = textStart;
}

/// <summary>
/// Declares that the test logs any error lines of a subsystem (<see cref="LogEntry.Category"/>, such as "protocol"):
/// for tests that feed a subsystem random or corrupt input. Exceptions are still failures.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = true)]
public sealed class ExpectedLogErrorsFromAttribute(string category) : Attribute
{
    public string Category { get; } = category;
}

/// <summary>The running test's error lines and what it declared.</summary>
public static class LogCheck
{
    private static readonly object gate = new();
    private static readonly List<Func<LogEntry, bool>> declared = new();
    private static List<LogEntry>? seen;

    static LogCheck() => Log.LineLogged += OnLine;

    /// <summary>
    /// The running test expects error lines (or exceptions) whose text starts with <paramref name="textStart"/>; a
    /// <c>*</c> in it stands for any run of characters ("Message * from *, who is not in a started match").
    /// </summary>
    public static void ExpectError(string textStart)
    {
        ArgumentNullException.ThrowIfNull(textStart);
        ExpectErrors(e => StartsLike(e.Text, textStart));
    }

    internal static bool StartsLike(string text, string pattern)
    {
        string[] parts = pattern.Split('*');
        if (!text.StartsWith(parts[0], StringComparison.Ordinal)) return false;
        int at = parts[0].Length;
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            int found = text.IndexOf(parts[i], at, StringComparison.Ordinal);
            if (found < 0) return false;
            at = found + parts[i].Length;
        }
        return true;
    }

    /// <summary>The running test expects error lines (or exceptions) that <paramref name="match"/> accepts.</summary>
    public static void ExpectErrors(Func<LogEntry, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (gate) declared.Add(match);
    }

    /// <summary>The running test expects error lines of the whole category (a test of bad input to one subsystem).</summary>
    public static void ExpectErrorsFrom(string category) => ExpectErrors(e => e.Level == LogLevel.Error && e.Category == category);

    internal static void Begin()
    {
        lock (gate)
        {
            declared.Clear();
            seen = new List<LogEntry>();
        }
    }

    internal static IReadOnlyList<LogEntry> End()
    {
        lock (gate)
        {
            List<LogEntry> lines = seen ?? [];
            seen = null;
            var undeclared = lines.Where(e => !declared.Exists(d => d(e))).ToList();
            declared.Clear();
            return undeclared;
        }
    }

    private static void OnLine(LogEntry entry)
    {
        if (!entry.IsFailure) return;
        lock (gate) seen?.Add(entry);
    }
}

/// <summary>A test logged an error line it did not declare.</summary>
public sealed class UndeclaredLogErrorException(string message) : Exception(message);
