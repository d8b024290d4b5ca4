namespace Gloomvale.Desktop;

/// <summary>
/// Runs a windowed game's frames itself in place of the program's loop (the test runner's scripted player in the
/// window). Not an option of the game: only a runner that hands one to <see cref="Program.Run"/> gets this path.
/// </summary>
internal interface IWindowDriver
{
    /// <summary>
    /// Sets up what it needs before the game opens, calls <c>app.Start()</c> (the window, the devices, the game's
    /// scenes), runs frames until it is done and returns the program's exit code.
    /// </summary>
    int Run(CommandLine commandLine, DesktopApp app);
}
