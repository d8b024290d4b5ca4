#pragma warning disable RS0030 // an engine clock: the pace of real time reads the monotonic timer

namespace Gloomvale.Engine;

/// <summary>
/// Holds a host's frames to the real clock at a speed-up: after each frame it waits until real time has caught up
/// with the game time run so far divided by the scale.
/// </summary>
public sealed class RealTimePace
{
    private readonly System.Diagnostics.Stopwatch watch = new();
    private double start;

    /// <summary>Called after a frame of this clock; a scale of zero or less does not pace.</summary>
    public void AfterFrame(VirtualClock clock, double scale)
    {
        if (scale <= 0) return;
        if (!watch.IsRunning)
        {
            watch.Start();
            start = clock.RealSeconds;
        }
        double due = (clock.RealSeconds - start) / scale;
        double behind = watch.Elapsed.TotalSeconds - due;
        // A long hitch is not made up with a burst of frames: the pace starts again from here.
        if (behind > 1.0)
        {
            watch.Restart();
            start = clock.RealSeconds;
            return;
        }
        if (behind < 0) HostLoop.Sleep(TimeSpan.FromSeconds(-behind));
    }
}
