/*
 * Checks that the assembly holding the engine's Log type loads at all.
 */
namespace Gloomvale.Tests;

public class SmokeTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.NotNull(typeof(Gloomvale.Engine.Log).Assembly);
}
