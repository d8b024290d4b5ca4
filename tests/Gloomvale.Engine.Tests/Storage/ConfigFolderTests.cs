/*
 * Checks which folder ConfigFolder.Resolve picks by setting two environment variables for each
 * case. They belong to the whole process, so their values are read when the test object is made
 * and restored in Dispose.
 */
namespace Gloomvale.Engine.Tests.Storage;

public sealed class ConfigFolderTests : IDisposable
{
    /// <summary>
    /// Null when the variable is unset; writing null back removes it again.
    /// </summary>
    private readonly string? savedOverride = Environment.GetEnvironmentVariable(ConfigFolder.OverrideVariable);
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, savedOverride);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", savedXdg);
    }

    /// <summary>
    /// An empty override counts as unset, and a relative XDG path is passed over in favour of the
    /// home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/over", "/xdg", "/tmp/over")]
    [InlineData(null, "/xdg", "/xdg/gloomvale")]
    [InlineData("", "/xdg", "/xdg/gloomvale")]
    [InlineData(null, "relative/xdg", "~/.config/gloomvale")]
    [InlineData(null, null, "~/.config/gloomvale")]
    public void TheFolderFollowsTheOverrideThenXdgThenHome(string? overrideDir, string? xdg, string expected)
    {
        Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, overrideDir);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The tilde is only a marker in the test data, replaced here by the real home path.
        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), ConfigFolder.Resolve());
    }
}
