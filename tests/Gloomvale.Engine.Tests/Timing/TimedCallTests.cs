/*
 * Exercises calls scheduled by method name: one-shots, repeats, cancelling, name lookup and
 * failures. Each test creates a component with Make, schedules against it, then steps Host,
 * because a timed call runs in a frame's pass and not at the moment it is scheduled. Results are
 * read from counters on the component and, for errors, from LogSink. Rescheduler is a local
 * component that schedules itself again from inside its own timed call.
 */
using Gloomvale.Testing;
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Timing;

public class TimedCallTests : WorldTest
{
    [Fact]
    public void AOneShotRunsAtTheFirstFrameAfterItsDelayAndNeverInsideTheSchedulingCall()
    {
        var c = Make<Counter>("c", out _);
        c.Invoke(nameof(Counter.Tick), 0.1f);
        Assert.Equal(0, c.Ticks);
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));

        // Four frames of 0.02 s reach 0.08 s, short of the 0.1 s delay; the fifth reaches it and
        // runs the call.
        Host.StepFrames(4, 0.02f);
        Assert.Equal(0, c.Ticks);
        Host.Step(0.02f);
        Assert.Equal(1, c.Ticks);
        Assert.False(c.IsInvoking(nameof(Counter.Tick)));
        Host.StepFrames(10, 0.02f);
        Assert.Equal(1, c.Ticks);
    }

    [Fact]
    public void AZeroDelayRunsAtTheNextTimedCallPass()
    {
        var c = Make<Counter>("c", out _);
        c.Invoke(nameof(Counter.Tick), 0f);
        Assert.Equal(0, c.Ticks);
        Host.Step();
        Assert.Equal(1, c.Ticks);
    }

    /// <summary>
    /// The first run comes one interval after scheduling, so the expected count is elapsed time
    /// over interval: 0.05 / 0.01 gives 5 runs within a single frame, 60 frames of 1/60 s give 10
    /// runs at 0.1 s, and 10 frames of 0.1 s give 30 at 1/30 s.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.05f, 1, 5)]
    [InlineData(0.1f, 1f / 60f, 60, 10)]
    [InlineData(1f / 30f, 0.1f, 10, 30)]
    public void ARepeatingCallCatchesUpOncePerElapsedIntervalWhateverTheFrameRate(float interval, float frame, int frames, int expected)
    {
        var c = Make<Counter>("c", out _);
        c.InvokeRepeating(nameof(Counter.Tick), interval, interval);
        Host.StepFrames(frames, frame);
        Assert.Equal(expected, c.Ticks);
    }

    [Fact]
    public void SeveralPendingCallsOfOneNameEachRun()
    {
        var c = Make<Counter>("c", out _);
        c.Invoke(nameof(Counter.Tick), 0.1f);
        c.Invoke(nameof(Counter.Tick), 0.2f);
        c.Invoke(nameof(Counter.Tick), 0.2f);
        Host.StepSeconds(0.3f, 0.05f);
        Assert.Equal(3, c.Ticks);
    }

    [Fact]
    public void CancelByNameRemovesOneShotsAndRepeatsOfThatNameOnly()
    {
        var c = Make<Counter>("c", out _);
        // A second Counter on the same object shows that cancelling is per component, not per
        // object.
        var d = c.gameObject.AddComponent<Counter>();
        c.Invoke(nameof(Counter.Tick), 0.1f);
        c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.1f);
        c.Invoke("SecretTick", 0.1f);
        d.Invoke(nameof(Counter.Tick), 0.1f);

        c.CancelInvoke(nameof(Counter.Tick));
        Assert.False(c.IsInvoking(nameof(Counter.Tick)));
        Assert.True(c.IsInvoking("SecretTick"));
        Host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(0, c.Ticks);
        Assert.Equal(1, c.Other);
        Assert.Equal(1, d.Ticks);

        // No frame runs between these calls and the cancel, so even the zero-delay repeat gets no
        // run; Other stays at the 1 left from the first half.
        c.InvokeRepeating(nameof(Counter.Tick), 0f, 0.1f);
        c.Invoke("SecretTick", 1f);
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        Host.StepSeconds(2f, 0.05f);
        Assert.Equal(0, c.Ticks);
        Assert.Equal(1, c.Other);
    }

    [Fact]
    public void CallsByNameOnAnotherComponentResolveInheritedPrivateMethods()
    {
        var target = Make<DerivedFromPrivate>("target", out _);
        var caller = Make<Counter>("caller", out _);
        Assert.NotNull(caller);
        target.Invoke("Hidden", 0f);
        Host.Step();
        Assert.Equal(1, target.Hits);
    }

    [ExpectedLogError("Timed call 'NoSuchMethod' cannot run: Counter has no parameterless")]
    [Fact]
    public void AnUnknownNameLogsAnErrorAndSchedulesNothing()
    {
        var c = Make<Counter>("c", out _);
        c.Invoke("NoSuchMethod", 0f);
        // The name is checked inside Invoke itself: the error is logged and nothing is pending
        // before any frame runs.
        Assert.False(c.IsInvoking("NoSuchMethod"));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchMethod", StringComparison.Ordinal));
        Host.Step();
    }

    [Fact]
    public void TimedCallsKeepRunningWhileDisabledOrInactiveAndEndWithTheComponent()
    {
        var c = Make<Counter>("c", out SceneObject obj);
        c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.1f);
        c.enabled = false;
        Host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(2, c.Ticks);

        obj.SetActive(false);
        Host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(4, c.Ticks);
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));

        // A live repeat would add five more runs in the next 0.5 s, so an unchanged 4 shows it
        // ended with the component.
        EngineObject.Destroy(c);
        Host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(4, c.Ticks);
    }

    [ExpectedLogError("System.InvalidOperationException: timed failure")]
    [Fact]
    public void AFailingTimedCallIsLoggedAndTheOthersStillRun()
    {
        var c = Make<Counter>("c", out _);
        // Throw is scheduled ahead of Tick, so Tick shows that the exception stayed confined to
        // its own call.
        c.Invoke(nameof(Counter.Throw), 0f);
        c.Invoke(nameof(Counter.Tick), 0f);
        Host.Step();
        Assert.Equal(1, c.Ticks);
        Assert.Contains(LogSink.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("timed failure", StringComparison.Ordinal));
    }

    [Fact]
    public void ACallScheduledFromATimedCallWithZeroDelayWaitsForTheNextFrame()
    {
        var c = Make<Rescheduler>("r", out _);
        c.Invoke(nameof(Rescheduler.Again), 0f);
        Host.Step();
        Assert.Equal(1, c.Runs);
        Host.Step();
        Assert.Equal(2, c.Runs);
    }

    private sealed class Rescheduler : GameComponent
    {
        public int Runs;

        public void Again()
        {
            Runs++;
            // If the running pass also took calls added during it, this zero delay would loop
            // without end; waiting a frame gives one run per Step.
            Invoke(nameof(Again), 0f);
        }
    }
}
