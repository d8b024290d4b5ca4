using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// <c>--headless</c>: the same game and frame loop on the real clock, without a window or audio device
/// (for hosting). Frames are paced to the target frame rate (60 by default).
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(CommandLine commandLine, IHeadlessDriver? driver = null)
    {
        if (driver is not null)
        {
            Log.Info("Running headless");
            int code = driver.Run(commandLine, () => GameStartup.Prepare(commandLine));
            GameStartup.Shutdown();
            return code;
        }
        using var limit = new FrameLimit(commandLine);
        GameStartup.Prepare(commandLine);
        Log.Info("Running headless");
        HostLoop.RealTime().Run(
            done: () => limit.Done,
            framesPerSecond: () => Application.targetFrameRate > 0 ? Application.targetFrameRate : 60,
            afterFrame: limit.CountFrame);
        GameStartup.Shutdown();
        return 0;
    }
}
