/*
 * Tests the game's command line at two levels. RunGame starts the built program in a process of
 * its own, so exit code, output streams and environment are seen as a player would see them. The
 * other tests call CommandLine and Program.Main directly, which is enough for parsing, defaults,
 * error messages and help. Bad arguments must give a single line of error and exit code 2, and a
 * window that cannot be opened gives exit code 1.
 */
using System.Diagnostics;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// Each theory row is a whole argument list with the result expected of it, so a new option or rule
/// is covered by adding a row.
/// </summary>
public class CommandLineTests
{
    /// <summary>The game's program started as a player starts it, in its own process: exit code, standard output and error.</summary>
    internal static (int ExitCode, string Out, string Err) RunGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The path of the assembly that holds Program is the first argument to dotnet, so the
        // child runs the same build as the tests.
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) info.ArgumentList.Add(a);
        foreach ((string name, string? value) in environment)
        {
            // The child inherits the test process's environment. A null value removes a variable
            // from it, which differs from setting it to an empty text.
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        // Both reads start before the wait. If the child filled a pipe that nobody was reading, it
        // would block and never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole process tree is killed, so a hung game leaves no children behind after the
            // failure.
            p.Kill(true);
            Assert.Fail("the game did not stop");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The display column has three meanings: null keeps the DISPLAY of the test process, an empty
    /// text removes it, and other text replaces it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version" }, null, 0, "Gloomvale v1.3.8b (protocol 24)")]
    // Refused before any scene opens, so nothing of the game starts twice.
    [InlineData(new[] { "--scene", "Bogus" }, null, 2, "gloomvale: no scene named 'Bogus'; the scenes are Demo, MainScene, SchoolLevel, HospitalLevel, SewersLevel, FreePlay, DressingRoom")]
    [InlineData(new[] { "--headless", "--scene", "bogus", "--frames", "2" }, null, 2, "gloomvale: no scene named 'bogus'; the scenes are")]
    [InlineData(new[] { "--frames", "2" }, "", 1, "[Error] The window could not be opened: no display (DISPLAY is not set); run with --headless to play without a window")]
    [InlineData(new[] { "--frames", "2" }, ":31999", 1, "[Error] The window could not be opened: the display :31999 cannot be reached; run with --headless")]
    [InlineData(new[] { "--frames", "2", "--scene", "FreePlay" }, ":31999", 1, "[Error] The window could not be opened: the display :31999")]
    public void TheProgramEndsWithItsExitCodeAndOneLine(string[] args, string? display, int exitCode, string line)
    {
        string config = Directory.CreateTempSubdirectory("gloomvale-cli-").FullName;
        try
        {
            // The fresh configuration directory keeps the player's own settings out of the run.
            // WAYLAND_DISPLAY is removed so that a Wayland session on the machine cannot take the
            // place of the display under test.
            var environment = new Dictionary<string, string?> { ["GLOOMVALE_CONFIG_DIR"] = config, ["WAYLAND_DISPLAY"] = null };
            // An empty display stands for none at all.
            if (display is not null) environment["DISPLAY"] = display.Length == 0 ? null : display;
            (int code, string output, string error) = RunGame(args, environment);
            Assert.Equal(exitCode, code);
            // Success is reported on standard output and failure on standard error. Empty lines
            // are dropped, and Assert.Single then demands exactly one line in that stream.
            string[] said = (exitCode == 0 ? output : error).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith(line, Assert.Single(said), StringComparison.Ordinal);
            Assert.DoesNotContain("Instance already exists", output + error, StringComparison.Ordinal);
            if (exitCode == 0) Assert.Empty(error);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// A switch without a value, such as --headless, is present but has the value null. The rows
    /// also cover the form with an equals sign and options standing in different positions.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, "headless", null)]
    [InlineData(new[] { "--frames", "12", "--headless" }, "frames", "12")]
    [InlineData(new[] { "--frames", "0" }, "frames", "0")]
    [InlineData(new[] { "--port=7777" }, "port", "7777")]
    [InlineData(new[] { "--headless", "--host", "--port", "9000", "--bind", "127.0.0.1" }, "bind", "127.0.0.1")]
    [InlineData(new[] { "--connection-key", "abc" }, "connection-key", "abc")]
    [InlineData(new[] { "--scene", "MainScene", "--width", "640", "--height", "360", "--uncapped", "--fullscreen" }, "width", "640")]
    public void GoodArgumentListsParse(string[] args, string name, string? value)
    {
        var cl = CommandLine.TryParse(args);
        Assert.Null(cl.Error);
        Assert.True(cl.Has(name));
        Assert.Equal(value, cl.Value(name));
    }

    [Fact]
    public void AbsentOptionsGiveTheirDefaults()
    {
        var cl = CommandLine.TryParse([]);
        // Absence gives -1, which cannot be mistaken for a given count, since --frames 0 is
        // accepted and --frames -1 is refused.
        Assert.Equal(-1, cl.FrameCount);
        Assert.Equal(GameServer.ServerSettings.DefaultPort, cl.Get(CommandLine.Port));
        Assert.Null(cl.BindAddress);
        Assert.False(cl.Has(CommandLine.Headless));
        Assert.Equal(System.Net.IPAddress.Loopback, CommandLine.TryParse(["--bind", "127.0.0.1"]).BindAddress);
    }

    [Theory]
    [InlineData(new[] { "--prot", "9000" }, "'--prot'")]
    [InlineData(new[] { "--port", "abc" }, "--port needs")]
    [InlineData(new[] { "--port", "0" }, "--port needs")]
    [InlineData(new[] { "--port", "65536" }, "--port needs")]
    [InlineData(new[] { "--port" }, "'--port'")]
    [InlineData(new[] { "--frames", "-1" }, "--frames needs")]
    [InlineData(new[] { "--frames", "many" }, "--frames needs")]
    [InlineData(new[] { "--width", "0" }, "--width needs")]
    [InlineData(new[] { "--bind", "localhost" }, "--bind needs")]
    [InlineData(new[] { "--bind", "::1" }, "--bind needs")]
    [InlineData(new[] { "--headless", "--screenshot" }, "'--screenshot'")]
    [InlineData(new[] { "stray" }, "'stray'")]
    public void BadArgumentListsEndWithOneLineNamingTheOptionAndExitCodeTwo(string[] args, string named)
    {
        var cl = CommandLine.TryParse(args);
        Assert.NotNull(cl.Error);
        Assert.Contains(named, cl.Error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', cl.Error);
        Assert.StartsWith(CommandLine.ProgramName + ": ", cl.Error, StringComparison.Ordinal);
        // TryParse returns the problem in Error, whereas the constructor throws for the same
        // arguments, so both ways in must agree on what is refused.
        Assert.Throws<ArgumentException>(() => new CommandLine(args));
        // Refused before anything starts: no window, no host.
        Assert.Equal(Program.UsageError, Program.Main(args));
    }

    [Fact]
    public void HelpListsEveryOptionOnItsOwnLine()
    {
        Assert.True(CommandLine.TryParse(["--help"]).HelpRequested);
        string[] lines = CommandLine.HelpText().Split('\n');
        foreach (var option in CommandLine.All)
        {
            // The blank or tab after the name matters: without it, an option whose name begins
            // another's would match both lines and Assert.Single would fail.
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(option.Name + " ", StringComparison.Ordinal) || l.TrimStart().StartsWith(option.Name + "\t", StringComparison.Ordinal));
            Assert.Contains(option.Description!, line, StringComparison.Ordinal);
        }
        // Asking for help is a success, so it ends with 0 and not with the code for a usage error.
        Assert.Equal(0, Program.Main(["--help"]));
    }
}
