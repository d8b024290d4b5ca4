namespace Gloomvale.Desktop;

/// <summary>Runs a headless game's frames itself in place of the program's paced loop.</summary>
public interface IHeadlessDriver
{
    /// <summary>
    /// Sets up its own engine host, calls <paramref name="prepare"/> (which opens the game's scenes on it) and runs
    /// frames until it is done; returns the program's exit code.
    /// </summary>
    int Run(CommandLine commandLine, Action prepare);
}
