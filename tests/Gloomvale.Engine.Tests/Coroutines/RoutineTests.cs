/*
 * Checks when routines start, resume, nest and end, by stepping a headless world frame by frame.
 * Most tests go through RunOn, which starts Counter.Run with a list of waits and hands back its
 * log. That log gains "step0" inside the start call and one more entry after each wait, so its
 * length tells how many waits have ended. Tests that need the handle call StartCoroutine
 * themselves, and two small nested classes supply an operation finished on demand and a
 * frame-order probe.
 */
using Gloomvale.Testing;
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Coroutines;

public class RoutineTests : WorldTest
{
    /// <summary>
    /// Drops the Coroutine handle, so it suits tests that neither stop nor await the routine. The
    /// log is filled by reference: later frames add to the list already returned.
    /// </summary>
    private static List<string> RunOn(Counter c, params object?[] waits)
    {
        var log = new List<string>();
        c.StartCoroutine(c.Run(log, waits));
        return log;
    }

    [Fact]
    public void TheFirstStepRunsInsideTheStartCallAndNullWaitsOneFrame()
    {
        var c = Make<Counter>("c", out _);
        List<string> log = RunOn(c, null, null);
        Assert.Equal(["step0"], log);
        Host.Step();
        Assert.Equal(["step0", "step1"], log);
        Host.Step();
        Assert.Equal(["step0", "step1", "step2"], log);
    }

    /// <summary>
    /// The wait is 0.5 s. Four frames of 0.1 s reach 0.4 s, so it still holds; the fifth reaches
    /// 0.5 s and resumes it.
    /// </summary>
    public static TheoryData<string, int, int> TimedWaits => new()
    {
        // wait kind, frames of 0.1 s that still hold it, frame that resumes it
        { "seconds", 4, 5 },
        { "realtime", 4, 5 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void TimedWaitsResumeAtTheFirstPassAtOrAfterTheirEnd(string kind, int held, int resumed)
    {
        var c = Make<Counter>("c", out _);
        // The realtime wait also follows the frame time given to StepFrames, so the test does not
        // have to sleep.
        object wait = kind == "seconds" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
        List<string> log = RunOn(c, wait);
        Host.StepFrames(held, 0.1f);
        Assert.Single(log);
        Host.StepFrames(resumed - held, 0.1f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void PredicateWaitsAreTestedFromTheNextPassOn()
    {
        var c = Make<Counter>("c", out _);
        bool flag = false;
        List<string> until = RunOn(c, new WaitUntil(() => flag));
        List<string> whileWait = RunOn(c, new WaitWhile(() => !flag));
        // Its condition is true from the start, yet the log has one entry until a frame has
        // passed: the predicate is not tested inside the start call. Three frames then give two
        // entries, since there is just one wait to end.
        var always = RunOn(c, new WaitUntil(() => true));
        Assert.Single(always);
        Host.StepFrames(3);
        Assert.Equal(2, always.Count);
        Assert.Single(until);
        Assert.Single(whileWait);
        // Both predicates capture this one variable, so a single change turns WaitUntil's test
        // true and WaitWhile's test false, and both resume in the next frame.
        flag = true;
        Host.Step();
        Assert.Equal(2, until.Count);
        Assert.Equal(2, whileWait.Count);
    }

    [Fact]
    public void EndOfFrameResumesAfterLateCallsOfTheSameFrame()
    {
        // The probe starts its routine from its own Update, so one Step covers the start, the late
        // call and the resume.
        var c = Make<EndOfFrameProbe>("e", out _);
        Host.Step();
        Assert.Equal(["Update", "Late", "EndOfFrame"], c.Order);
    }

    [Fact]
    public void OperationTaskAndRoutineWaitsHoldUntilTheyFinish()
    {
        var c = Make<Counter>("c", out _);
        var op = new TestOperation();
        var tcs = new TaskCompletionSource();
        List<string> innerLog = new();
        // Started directly because its handle is awaited below. Its 0.3 s outlast the first two
        // frames of 0.1 s and end in the third.
        Coroutine inner = c.StartCoroutine(c.Run(innerLog, [new WaitForSeconds(0.3f)]));
        List<string> opLog = RunOn(c, op);
        List<string> taskLog = RunOn(c, tcs.Task);
        List<string> routineLog = RunOn(c, inner);

        Host.StepFrames(2, 0.1f);
        Assert.Single(opLog);
        Assert.Single(taskLog);
        Assert.Single(routineLog);

        // Both are completed before the third frame, the one in which the inner timer also ends,
        // so that single Step must release all three waits. The routine waiting on the inner one
        // resumes in the same frame, not one later.
        op.Finish();
        tcs.SetResult();
        Host.Step(0.1f);
        Assert.Equal(2, opLog.Count);
        Assert.Equal(2, taskLog.Count);
        Assert.True(inner.isDone);
        Assert.Equal(2, routineLog.Count);
    }

    [Fact]
    public void NestedRoutinesRunInline()
    {
        var c = Make<Counter>("c", out _);
        var log = new List<string>();
        c.StartCoroutine(Outer(c, log));
        // Yielding an enumerator runs its first step at once, within the outer start call. When
        // the nested one ends, the outer goes on in that same frame, so "step1" and "after" arrive
        // together.
        Assert.Equal(["outer", "step0"], log);
        Host.Step();
        Assert.Equal(["outer", "step0", "step1", "after"], log);

        static System.Collections.IEnumerator Outer(Counter c, List<string> log)
        {
            log.Add("outer");
            yield return c.Run(log, new object?[] { null });
            log.Add("after");
        }
    }

    [Fact]
    public void StoppingOneOrAllRoutinesCancelsTheirWaits()
    {
        var c = Make<Counter>("c", out _);
        var a = new List<string>();
        var b = new List<string>();
        var d = new List<string>();
        Coroutine ca = c.StartCoroutine(c.Run(a, new object?[] { null, null }));
        c.StartCoroutine(c.Run(b, new object?[] { null, null }));
        // A second component on the same object shows that StopAllCoroutines is limited to the
        // component it is called on.
        var other = c.gameObject.AddComponent<Counter>();
        other.StartCoroutine(other.Run(d, new object?[] { null, null }));

        // The stopped routine keeps only its "step0", while its sibling on the same component
        // moves on to two entries.
        c.StopCoroutine(ca);
        Host.Step();
        Assert.Single(a);
        Assert.Equal(2, b.Count);
        Assert.True(ca.isDone);

        c.StopAllCoroutines();
        Host.StepFrames(3);
        Assert.Equal(2, b.Count);
        // The other component's routine used both its waits: "step0" plus two resumes make three
        // entries, while the sibling stopped by StopAllCoroutines stays at two.
        Assert.Equal(3, d.Count);
    }

    [Fact]
    public void RoutinesEndOnDeactivationOrDestructionButNotOnDisable()
    {
        var c = Make<Counter>("c", out SceneObject obj);
        List<string> kept = RunOn(c, null, null);
        // Disabling the component leaves the routine running, so the first null wait still ends
        // and gives the second entry.
        c.enabled = false;
        Host.Step();
        Assert.Equal(2, kept.Count);

        // One null wait is left. Had the routine survived deactivation, the next frame would have
        // added a third entry.
        obj.SetActive(false);
        Host.StepFrames(2);
        Assert.Equal(2, kept.Count);

        // The object must be active again before the destruction case, because a start on an
        // inactive object is refused.
        obj.SetActive(true);
        List<string> destroyed = RunOn(c, new object?[] { null });
        EngineObject.DestroyImmediate(obj);
        Host.Step();
        Assert.Single(destroyed);
    }

    [ExpectedLogError("A routine cannot start on 'c' because the object is inactive.")]
    [Fact]
    public void StartingOnAnInactiveObjectLogsAnErrorAndRunsNothing()
    {
        // The object name passed to Make is the one quoted in the expected error text.
        var c = Make<Counter>("c", out SceneObject obj);
        obj.SetActive(false);
        List<string> log = RunOn(c, new object?[] { null });
        // Not even "step0" is logged, so the start is refused before the enumerator is first
        // advanced.
        Assert.Empty(log);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [ExpectedLogError("System.InvalidOperationException: routine failure")]
    [Fact]
    public void AFailingStepEndsOnlyThatRoutine()
    {
        var c = Make<Counter>("c", out _);
        // Started before the healthy routine, so its exception in the first frame must not cut
        // short the pass over the others. The healthy log still reaches three entries: "step0" and
        // two resumes.
        c.StartCoroutine(Failing());
        List<string> healthy = RunOn(c, null, null);
        Host.StepFrames(2);
        Assert.Equal(3, healthy.Count);
        Assert.Contains(LogSink.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("routine failure", StringComparison.Ordinal));

        static System.Collections.IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
    }

    /// <summary>
    /// Makes Complete callable from the test, which thereby decides in which frame the operation
    /// ends.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// Records the order of calls within a frame. Its routine is started from Update, before
    /// LateUpdate of the same frame has run.
    /// </summary>
    private sealed class EndOfFrameProbe : GameComponent
    {
        public readonly List<string> Order = new();
        private bool started;

        protected override void Update()
        {
            Order.Add("Update");
            // Update runs each frame; without this guard, each one would start another routine.
            if (started) return;
            started = true;
            StartCoroutine(Wait());
        }

        protected override void LateUpdate() => Order.Add("Late");

        private System.Collections.IEnumerator Wait()
        {
            yield return WaitForEndOfFrame.Instance;
            Order.Add("EndOfFrame");
        }
    }

    [Fact]
    public void AHandleIsStartedAgainOnlyOnceItsRunEndedAndTheEngineLetItGo()
    {
        var c = Make<Counter>("c", out _);
        var other = Make<Counter>("other", out _);
        var wait = new WaitForSeconds(0.25f);
        var first = new List<string>();
        // With null as the handle to reuse, the call returns a new one. The 0.25 s wait ends in
        // the third frame of 0.1 s, at 0.3 s.
        Coroutine h = c.StartCoroutine(c.Run(first, [wait]), null);
        Host.StepFrames(3, 0.1f);
        Assert.True(h.isDone);

        // The same wait set anew, on the same handle, times as a new one would.
        var again = new List<string>();
        Assert.Same(h, c.StartCoroutine(c.Run(again, [wait.Again(0.45f)]), h));
        // Four frames make 0.4 s, short of the new 0.45 s; the fifth makes 0.5 s and ends it. Time
        // left over from the first run would have ended it sooner.
        Host.StepFrames(4, 0.1f);
        Assert.Equal(["step0"], again);
        Host.StepFrames(1, 0.1f);
        Assert.Equal(["step0", "step1"], again);
        Assert.True(h.isDone);

        // Stopped but not yet let go, running, or another component's: a new handle, the old one left as it was.
        Coroutine running = c.StartCoroutine(c.Run([], [null, null]), null);
        c.StopCoroutine(running);
        // No frame has passed since the stop, so the handle reads as done but is not yet free for
        // reuse.
        Coroutine fresh = c.StartCoroutine(c.Run([], [null]), running);
        Assert.NotSame(running, fresh);
        Assert.True(running.isDone);
        // The fresh routine is still waiting on its null, so offering its handle yields another
        // one.
        Assert.NotSame(fresh, c.StartCoroutine(c.Run([], [null]), fresh));
        // This handle has finished, but it belongs to the first component, so the other component
        // gets its own.
        Assert.NotSame(h, other.StartCoroutine(other.Run([], [null]), h));
    }
}
