/*
 * Runs the desktop program without arguments and expects exit code 0.
 */
namespace Gloomvale.Desktop.Tests;

public class SmokeTests
{
    [Fact]
    public void DesktopAssemblyLoads() => Assert.Equal(0, Gloomvale.Desktop.Program.Main([]));
}
