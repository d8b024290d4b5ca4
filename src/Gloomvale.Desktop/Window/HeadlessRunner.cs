using System.Diagnostics;
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// <c>--headless</c>: the same game and frame loop on the real clock, without a window or audio device
/// (for hosting). Frames are paced to the target frame rate (60 by default).
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(CommandLine commandLine)
    {
        using var limit = new FrameLimit(commandLine);
        GameStartup.Prepare(commandLine);
        Log.Info("Running headless");
        long last = Stopwatch.GetTimestamp();
        while (!limit.Done)
        {
            long start = Stopwatch.GetTimestamp();
            float dt = (float)Math.Clamp(Stopwatch.GetElapsedTime(last, start).TotalSeconds, 1e-4, 0.25);
            last = start;
            EngineLoop.RunFrame(dt);
            limit.CountFrame();
            int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            TimeSpan remaining = TimeSpan.FromSeconds(1.0 / fps) - Stopwatch.GetElapsedTime(start);
            if (remaining > TimeSpan.Zero && !limit.Done) Thread.Sleep(remaining);
        }
        GameStartup.Shutdown();
        return 0;
    }
}
