namespace Gloomvale.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--headless" }, "headless", true, null)]
    [InlineData(new[] { "--frames", "12", "--headless" }, "frames", true, "12")]
    [InlineData(new[] { "--port=7777" }, "port", true, "7777")]
    [InlineData(new[] { "--headless", "--port", "9000" }, "port", true, "9000")]
    [InlineData(new[] { "--bind", "127.0.0.1", "--unknown-thing" }, "bind", true, "127.0.0.1")]
    [InlineData(new[] { "--unknown-thing", "--frames", "3" }, "host", false, null)]
    public void OptionsAndSwitchesAreReadAndUnknownOnesIgnored(string[] args, string name, bool present, string? value)
    {
        var cl = new CommandLine(args);
        Assert.Equal(present, cl.Has(name));
        Assert.Equal(present, cl.Has("--" + name));
        Assert.Equal(value, cl.Value(name));
    }

    [Fact]
    public void ANumberThatIsNotANumberFallsBack()
    {
        var cl = new CommandLine(["--frames", "many"]);
        Assert.Equal(5, cl.IntValue("frames", 5));
        Assert.Equal(60, new CommandLine(["--frames=60"]).IntValue("frames", 5));
    }
}
