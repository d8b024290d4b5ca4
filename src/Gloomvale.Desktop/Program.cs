using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// The game's executable. Options: <c>--headless</c> (no window or audio device), <c>--frames N</c> (stop
/// after N frames), <c>--screenshot FILE</c> (save the last frame as PNG), <c>--scene NAME</c>,
/// <c>--width W --height H</c>, <c>--fullscreen</c>, <c>--uncapped</c> (no frame-rate cap). Options it does not know are left to the game.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var commandLine = new CommandLine(args);
        CommandLine.Current = commandLine;
        Log.Info("Gloomvale starting");
        if (GameServer.HeadlessHostMode.IsRequested(args)) return GameServer.HeadlessHostMode.Run(args);
        try
        {
            return commandLine.Has("headless") ? HeadlessRunner.Run(commandLine) : DesktopApp.Run(commandLine);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(e.Message + "; run with --headless to play without a window");
            return 2;
        }
    }
}
