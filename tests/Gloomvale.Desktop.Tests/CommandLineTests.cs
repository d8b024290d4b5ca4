namespace Gloomvale.Desktop.Tests;

public class CommandLineTests
{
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
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(option.Name + " ", StringComparison.Ordinal) || l.TrimStart().StartsWith(option.Name + "\t", StringComparison.Ordinal));
            Assert.Contains(option.Description!, line, StringComparison.Ordinal);
        }
        Assert.Equal(0, Program.Main(["--help"]));
    }
}
