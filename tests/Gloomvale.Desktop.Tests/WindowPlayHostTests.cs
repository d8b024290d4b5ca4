using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

/// <summary>The window as a scripted player's host: its own virtual clock, frames drawn or not, the real clock given back.</summary>
[Collection("Window")]
public class WindowPlayHostTests(WindowSession window)
{
    [Fact]
    public void FramesAdvanceTheVirtualClockByTheStepFireItsTimersDrawEveryNthAndTheRealClockComesBack()
    {
        window.Run(() =>
        {
            IClock before = Time.Clock;
            ITimerFactory timersBefore = Timers.Factory;
            int fired = 0;
            var host = new WindowPlayHost(window.App) { DrawEvery = 3 };
            using (host)
            {
                Assert.Same(host.Clock, Time.Clock);
                using Gloomvale.Engine.ITimer timer = Timers.Factory.Create(() => Interlocked.Increment(ref fired));
                timer.Change(600, 0);
                double start = Time.timeAsDouble;
                for (int i = 0; i < 6; i++) host.Step(0.25f);
                Assert.Equal(start + 1.5, Time.timeAsDouble, 3);
                Assert.Equal(1.5, host.Clock.RealSeconds, 3);
                Assert.Equal(1, fired);
                Assert.Equal(6, host.Frames);
                Assert.Equal(2, host.FramesDrawn);
            }
            Assert.Same(before, Time.Clock);
            Assert.Same(timersBefore, Timers.Factory);
            // The window's own frames are off the virtual clock again.
            window.App.Frame();
            Assert.Equal(1.5, host.Clock.RealSeconds, 3);
            return 0;
        });
    }
}
