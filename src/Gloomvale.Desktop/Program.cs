using System.Runtime.CompilerServices;
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// The game's executable. <c>--help</c> lists its options (see <see cref="CommandLine"/>); an option it does not
/// know, or one without its value or with a malformed one, ends the program with one line and exit code 2.
/// </summary>
public static class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args) => Run(args, null);

    /// <summary>
    /// The program on these arguments. With a <paramref name="driver"/>, a <c>--headless</c> run hands its frames to
    /// it instead of the paced loop: a scripted player that steps the game itself, as a player's hand would.
    /// </summary>
    public static int Run(string[] args, IHeadlessDriver? driver)
    {
        var commandLine = CommandLine.TryParse(args);
        if (commandLine.Error is { } error)
        {
            Console.Error.WriteLine(error);
            return UsageError;
        }
        if (commandLine.HelpRequested)
        {
            Console.Out.Write(CommandLine.HelpText());
            return 0;
        }
        CommandLine.Current = commandLine;
        GameConfig.UseCommandLine(commandLine.Get(CommandLine.ConnectionKey));
        if (commandLine.Has(CommandLine.Headless) && commandLine.Has(CommandLine.Host))
        {
            // Straight to the room server: a host process never loads the game's assembly.
            Log.Info("Gloomvale starting");
            return GameServer.HeadlessHostMode.Run(args);
        }
        return RunGame(commandLine, driver);
    }

    // Kept out of Run, so that compiling Run does not load the game's assembly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunGame(CommandLine commandLine, IHeadlessDriver? driver)
    {
        CloudConfig.UseCommandLine(commandLine.Get(CommandLine.CloudConfigFile), commandLine.Get(CommandLine.ReleaseId));
        Log.Info("Gloomvale starting");
        try
        {
            if (!commandLine.Has(CommandLine.Headless) && driver is IWindowDriver windowed) return DesktopApp.RunDriven(commandLine, windowed);
            return commandLine.Has(CommandLine.Headless) ? HeadlessRunner.Run(commandLine, driver) : DesktopApp.Run(commandLine);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(e.Message + "; run with --headless to play without a window");
            return UsageError;
        }
    }
}
