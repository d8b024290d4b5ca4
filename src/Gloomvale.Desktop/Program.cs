using System.Runtime.CompilerServices;
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// The game's executable. <c>--help</c> lists its options (see <see cref="CommandLine"/>); an option it does not
/// know, or one without its value or with a malformed one, or an unknown scene name, ends the program with one line
/// and exit code 2. A window that cannot be opened ends it with one line and exit code 1.
/// </summary>
public static class Program
{
    public const int UsageError = 2;
    public const int WindowError = 1;

    public static int Main(string[] args) => Run(args, null);

    private static FileLogSink? logFile;

    /// <summary>
    /// Every line at its own level into the log file beside the preferences, once per process; the console leaves
    /// out what only the file needs (see <see cref="ConsoleLogSink"/>). Returns the file's path, or null without one.
    /// </summary>
    private static string? OpenLogFile()
    {
        if (logFile is null)
        {
            string folder = ConfigFolder.Resolve();
            logFile = LogFile.Open(folder);
            if (logFile is null)
            {
                Log.Warning("No log file could be opened in " + folder);
                return null;
            }
        }
        if (!Log.HasSink<FileLogSink>()) Log.AddSink(logFile);
        return logFile.Path;
    }

    private static void LogStarting()
    {
        string? logPath = OpenLogFile();
        Log.Info("Gloomvale starting" + (logPath is null ? string.Empty : "; the log is kept in " + logPath));
    }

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
        if (commandLine.VersionRequested)
        {
            Console.Out.WriteLine(CommandLine.VersionText);
            return 0;
        }
        CommandLine.Current = commandLine;
        GameConfig.UseCommandLine(commandLine.Get(CommandLine.ConnectionKey));
        if (commandLine.Has(CommandLine.Headless) && commandLine.Has(CommandLine.Host))
        {
            // Straight to the room server: a host process never loads the game's assembly.
            LogStarting();
            return GameServer.HeadlessHostMode.Run(args);
        }
        return RunGame(commandLine, driver);
    }

    // Kept out of Run, so that compiling Run does not load the game's assembly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunGame(CommandLine commandLine, IHeadlessDriver? driver)
    {
        if (GameStartup.UnknownScene(commandLine) is { } sceneError)
        {
            Console.Error.WriteLine(sceneError);
            return UsageError;
        }
        CloudConfig.UseCommandLine(commandLine.Get(CommandLine.CloudConfigFile), commandLine.Get(CommandLine.ReleaseId));
        LogStarting();
        try
        {
            if (!commandLine.Has(CommandLine.Headless) && driver is IWindowDriver windowed) return DesktopApp.RunDriven(commandLine, windowed);
            return commandLine.Has(CommandLine.Headless) ? HeadlessRunner.Run(commandLine, driver) : DesktopApp.Run(commandLine);
        }
        catch (WindowUnavailableException e)
        {
            Log.Error(e.Message + "; " + WindowUnavailableException.Advice);
            return WindowError;
        }
    }
}
