/*
 * Checks the order in which ThreadManager does its work in a frame. ExecuteOnMainThread queues an
 * action from any thread, UpdateMain runs what is queued, and Pump runs the queue and then the
 * online, local and room server polls. An action posted while a pass is running waits for the next
 * pass. The queue, the polls and the interpolation clock are static, so the class resets the
 * engine loop before and after each test.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.protocol;

public sealed class ThreadManagerTests : IDisposable
{
    private readonly TestLog log = new();

    public ThreadManagerTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        // A test that fails halfway can leave its online client registered, which would carry over
        // into the next test. The log is closed last, so it is still open during this cleanup.
        GameliftClient.Client.instance?.Unregister();
        log.Dispose();
    }

    [Fact]
    public void PumpRunsClockQueueThenOnlineLocalAndRoomServerPolls()
    {
        var order = new List<string>();
        ThreadManager.ExecuteOnMainThread(() => order.Add("queue"));
        ThreadManager.OnlineClientPoll = () => order.Add("online");
        ThreadManager.LocalClientPoll = () => order.Add("local");
        ThreadManager.RoomServerPoll = () =>
        {
            order.Add("server");
            // Posted by a handler during the polls: runs at the next frame.
            ThreadManager.ExecuteOnMainThread(() => order.Add("next frame"));
        };

        ThreadManager.Pump(0.016f);
        Assert.Equal(["queue", "online", "local", "server"], order);

        order.Clear();
        // A null poll is skipped. The action posted during the first frame's polls now runs ahead
        // of this frame's polls.
        ThreadManager.RoomServerPoll = null;
        ThreadManager.Pump(0.016f);
        Assert.Equal(["next frame", "online", "local"], order);
    }

    [Fact]
    public void ActionsFromTwoThreadsRunInQueueOrderInOneFrame()
    {
        var order = new List<int>();
        // Holds both threads until each is ready, so that their posts overlap.
        using var gate = new Barrier(2);
        void Produce(int start)
        {
            gate.SignalAndWait();
            for (int i = 0; i < 500; i++)
            {
                // A fresh variable for each round; capturing i would make the actions share one
                // variable and add its later value.
                int value = start + i;
                ThreadManager.ExecuteOnMainThread(() => order.Add(value));
            }
        }
        var a = new Thread(() => Produce(0));
        var b = new Thread(() => Produce(1000));
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        // Both producers have ended and every action runs on this thread, so the plain list needs
        // no lock.
        ThreadManager.UpdateMain();
        Assert.Equal(1000, order.Count);
        // Each producer's own actions keep their order.
        Assert.Equal(Enumerable.Range(0, 500), order.Where(v => v < 1000));
        Assert.Equal(Enumerable.Range(1000, 500), order.Where(v => v >= 1000));
        ThreadManager.UpdateMain();
        // The count stays at 1000, so the first pass emptied the queue.
        Assert.Equal(1000, order.Count);
    }

    [Fact]
    public void AnActionPostedByAnActionRunsAtTheNextFrame()
    {
        var order = new List<string>();
        ThreadManager.ExecuteOnMainThread(() =>
        {
            order.Add("first");
            ThreadManager.ExecuteOnMainThread(() => order.Add("second"));
        });
        ThreadManager.UpdateMain();
        Assert.Equal(["first"], order);
        ThreadManager.UpdateMain();
        Assert.Equal(["first", "second"], order);
    }

    /// <summary>
    /// The exception is caught around the single action, so the third one still runs in the same
    /// pass. The failed action has already left the queue, which is why the second pass adds
    /// nothing.
    /// </summary>
    [ExpectedLogError("System.InvalidOperationException: boom in action")]
    [Fact]
    public void AThrowingActionIsLoggedAndTheRestStillRun()
    {
        var ran = new List<int>();
        ThreadManager.ExecuteOnMainThread(() => ran.Add(1));
        ThreadManager.ExecuteOnMainThread(() => throw new InvalidOperationException("boom in action"));
        ThreadManager.ExecuteOnMainThread(() => ran.Add(3));
        ThreadManager.UpdateMain();
        Assert.Equal([1, 3], ran);
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom in action", StringComparison.Ordinal));
        // Not retried.
        ThreadManager.UpdateMain();
        Assert.Equal([1, 3], ran);
    }

    [ExpectedLogError("No action to execute on main thread!")]
    [Fact]
    public void ANullActionOnlyLogs()
    {
        ThreadManager.ExecuteOnMainThread(null);
        Assert.Equal(["No action to execute on main thread!"], log.Sink.Lines(LogLevel.Error));
        ThreadManager.UpdateMain();
        // Null is refused when posted and never queued: the pass after it adds no second entry.
        Assert.Single(log.Sink.Entries);
    }

    [Fact]
    public void InterpolationClockWaitsForTheFirstSnapshotThenCapsAtTheWindow()
    {
        var online = new GameliftClient.Client();
        Assert.True(online.Register());
        ThreadManager.OnlineClientPoll = null;
        ThreadManager.LocalClientPoll = null;

        // While the clock is locked, even 2.5 seconds of frames leave it at 0.
        for (int i = 0; i < 5; i++) ThreadManager.Pump(0.5f);
        Assert.Equal(0f, ThreadManager.currentLerpTime);

        // Unlocking by hand takes the place of the first snapshot.
        ThreadManager.lerpLocked = false;
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            ThreadManager.Pump(0.05f);
            seen.Add(ThreadManager.currentLerpTime);
        }
        // Frames of 0.05 add up to 0.05 and 0.1; the third would reach 0.15 but is held at 0.1.
        Assert.Equal(0.05f, seen[0], 5);
        Assert.Equal(0.1f, seen[1], 5);
        Assert.Equal(0.1f, seen[2], 5);

        // Without an online client the clock stands still.
        online.Unregister();
        ThreadManager.currentLerpTime = 0;
        ThreadManager.Pump(0.05f);
        Assert.Equal(0f, ThreadManager.currentLerpTime);
    }

    [Fact]
    public void APassStartedInsideAPassLosesNothingOfTheOuterOne()
    {
        var order = new List<string>();
        ThreadManager.ExecuteOnMainThread(() =>
        {
            order.Add("a");
            ThreadManager.ExecuteOnMainThread(() => order.Add("b"));
            // This inner pass runs b at once, while c still waits in the outer pass. If both
            // passes worked on one shared batch, the inner one could clear c away or run it twice;
            // the second outer pass would show a repeat.
            ThreadManager.UpdateMain();
        });
        ThreadManager.ExecuteOnMainThread(() => order.Add("c"));

        ThreadManager.UpdateMain();
        ThreadManager.UpdateMain();
        Assert.Equal(["a", "b", "c"], order);
    }
}
