/*
 * Tests virtual time and the return of work to the main thread. Timers are checked first on a
 * clock of their own, then through the one that Host advances. The threading tests join their
 * worker before stepping Host, so the results do not depend on thread timing.
 */
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Timing;

public class ClockTests : WorldTest
{
    [Fact]
    public void VirtualTimersFireInDueOrderAsTheClockAdvancesAndStopWhenChangedOrDisposed()
    {
        var clock = new VirtualClock();
        var factory = new VirtualTimerFactory(clock);
        var fired = new List<string>();
        ITimer periodic = factory.Create(() => fired.Add($"p@{clock.RealSeconds:0.0}"));
        ITimer once = factory.Create(() => fired.Add($"o@{clock.RealSeconds:0.0}"));
        // Change takes the delay and the period in milliseconds: this fires at 1, 2 and 3 seconds,
        // while a period of 0 below fires once.
        periodic.Change(1000, 1000);
        once.Change(1500, 0);

        clock.Advance(3.2);
        // One advance of 3.2 seconds passes four due times. Each callback sees the clock at its
        // own due time, not at 3.2.
        Assert.Equal(["p@1.0", "o@1.5", "p@2.0", "p@3.0"], fired);

        // A negative delay stops the timer without disposing it, so it can be started again below.
        periodic.Change(-1, 0);
        clock.Advance(5);
        Assert.Equal(4, fired.Count);

        periodic.Change(0, 100);
        // A delay of 0 is due at once but fires only when the clock is advanced, even by nothing.
        clock.Advance(0);
        Assert.Equal(5, fired.Count);
        periodic.Dispose();
        clock.Advance(1);
        Assert.Equal(5, fired.Count);
        Assert.Equal(0, clock.PendingTimers);
    }

    [Fact]
    public void TheHostDrivesTheWallClockAndDefaultTimerFactory()
    {
        DateTime start = global::Gloomvale.Engine.Time.UtcNow;
        bool fired = false;
        ITimer t = Timers.Factory.Create(() => fired = true);
        t.Change(10 * 60 * 1000, 0);
        // 599 steps of one second stop just short of the 600 second timer; the next two pass it
        // and give 601 seconds and 601 frames.
        Host.StepSeconds(599f, 1f);
        Assert.False(fired);
        Host.StepSeconds(2f, 1f);
        Assert.True(fired);
        Assert.Equal(601, (global::Gloomvale.Engine.Time.UtcNow - start).TotalSeconds, 3);
        Assert.Equal(new DateTimeOffset(VirtualClock.DefaultStartUtc).ToUnixTimeSeconds() + 601, global::Gloomvale.Engine.Time.UnixSeconds);
        Assert.Equal(601f, global::Gloomvale.Engine.Time.realtimeSinceStartup, 3);
        Assert.Equal(601, global::Gloomvale.Engine.Time.frameCount);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadInPostOrderAtTheContinuationStep()
    {
        var order = new List<int>();
        bool onMain = false;
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // The closures would otherwise share the loop variable and all add its final
                // value, 5.
                int n = i;
                MainThread.Post(() =>
                {
                    order.Add(n);
                    onMain = MainThread.IsMainThread;
                });
            }
        });
        worker.Start();
        worker.Join();
        // All five posts are in by now, so an empty list shows that Post only queues.
        Assert.Empty(order);
        Host.Step();
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.True(onMain);
    }

    [Fact]
    public void AnAwaitStartedOnTheMainThreadResumesThereDuringAFrame()
    {
        // Without this option SetResult could run the continuation directly on the worker thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int resumedOn = -1;
        int main = Environment.CurrentManagedThreadId;
        async Task Flow()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Runs up to the await on the main thread, which is where the continuation has to return.
        Task flow = Flow();
        var worker = new Thread(() => gate.SetResult());
        worker.Start();
        worker.Join();
        Assert.True(Host.StepUntil(() => flow.IsCompleted, 1f));
        Assert.Equal(main, resumedOn);
    }
}
