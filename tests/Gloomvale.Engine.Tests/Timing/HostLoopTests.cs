/*
 * Tests frame timing and pacing in HostLoop. Real-time loops get a fake tick counter held in a
 * local variable, so elapsed time is exact and no test sleeps; the virtual loop runs a
 * HeadlessHost on a VirtualClock.
 */
namespace Gloomvale.Engine.Tests.Timing;

public class HostLoopTests
{
    /// <summary>
    /// One tick is a microsecond, so 0.016 seconds is 16000 ticks.
    /// </summary>
    private const long TicksPerSecond = 1_000_000;

    [Theory]
    [InlineData(0.0, HostLoop.MinFrameSeconds)]
    [InlineData(0.016, 0.016)]
    [InlineData(3.0, HostLoop.MaxFrameSeconds)]
    public void TheRealClockReportsTheTimeSinceThePreviousFrameClamped(double elapsed, double expected)
    {
        // Starts away from zero, so that reporting the absolute time instead of the difference
        // would fail.
        long now = 5 * TicksPerSecond;
        var loop = HostLoop.RealTime(() => now, TicksPerSecond);
        now += (long)(elapsed * TicksPerSecond);
        Assert.Equal(expected, loop.BeginFrame(), 5);
    }

    [Fact]
    public void PacingWaitsOutTheFrameAndStopsWhenTheWaitSaysSo()
    {
        long now = 0;
        var loop = HostLoop.RealTime(() => now, TicksPerSecond);
        loop.BeginFrame();
        now += TicksPerSecond / 100;
        var waits = new List<TimeSpan>();
        // Each wait lets 4 ms pass: a 60 fps frame that used 10 ms has about 6.7 ms left, so two waits.
        loop.Pace(60, left => { waits.Add(left); now += TicksPerSecond * 4 / 1000; return true; });
        // The time left is about 6.7 ms, then 2.7 ms, and after the second wait the frame is 1.3
        // ms over.
        Assert.Equal(2, waits.Count);
        Assert.InRange(waits[0].TotalMilliseconds, 6.6, 6.7);

        loop.BeginFrame();
        int stopped = 0;
        // Returning false ends the pacing at once, although no time has passed.
        loop.Pace(60, _ => { stopped++; return false; });
        Assert.Equal(1, stopped);

        loop.BeginFrame();
        // A rate of 0 turns pacing off, so the callback must not be called.
        loop.Pace(0, _ => throw new InvalidOperationException("an unpaced loop never waits"));
    }

    [Fact]
    public void OnTheVirtualClockEachFrameAdvancesThatClockByItsStepAndNeverWaits()
    {
        using var host = new HeadlessHost();
        var clock = new VirtualClock();
        var loop = HostLoop.Virtual(clock);
        int frames = 0;
        // The frame counter rises after each frame and ends the loop at 3; the throwing wait shows
        // that the 60 fps rate is ignored on a virtual clock.
        loop.Run(done: () => frames == 3, framesPerSecond: () => 60, wait: _ => throw new InvalidOperationException("no wait"), afterFrame: () => frames++);
        Assert.Equal(3 * HostLoop.DefaultVirtualStep, clock.RealSeconds, 5);
        Assert.Equal(3, Time.frameCount);
        Assert.False(loop.IsRealTime);
    }
}
