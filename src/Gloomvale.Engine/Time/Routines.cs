/*
 * Keeps the running routines in one list and steps each when its wait is over. Start and Restart
 * add a handle and call Advance at once; later RunPass tests Ready before calling Advance, while
 * RunEndOfFrame picks up end-of-frame waits. Advance runs the enumerator until it yields a wait,
 * and records that wait on the handle. A stop only marks the handle finished; Compact removes it
 * after a pass's loop, so indexes stay valid while routines start or stop others. The list and
 * step counter have no lock, so calls must not overlap across threads.
 */
using System.Collections;

namespace Gloomvale.Engine;

/// <summary>
/// Resumable routines. A routine's first step runs inside the start call; later steps run in the routine pass
/// (frame step 10), or at the end of the frame for end-of-frame waits. A wait is tested from the next frame on.
/// </summary>
internal static class Routines
{
    private static readonly List<Coroutine> active = new(128);
    private static int fixedSteps;

    internal static int Count => active.Count;

    internal static Coroutine Start(GameComponent owner, IEnumerator routine)
    {
        if (routine is null)
        {
            Log.Error($"A routine on '{owner.name}' was started with no routine.");
            // A null root makes the handle finished from the start, so a routine that yields it is
            // not held forever.
            return new Coroutine(owner, null);
        }
        owner.ThrowIfDestroyed();
        SceneObject o = owner.gameObject;
        if (!o.activeInHierarchyFlag || !World.LifecycleAllowed(o))
        {
            Log.Error($"A routine cannot start on '{o.name}' because the object is inactive.");
            return new Coroutine(owner, null);
        }
        var c = new Coroutine(owner, routine);
        // Listed before the first step, so a StopAll or a stop by enumerator made inside that step
        // finds it.
        active.Add(c);
        c.listed = true;
        Advance(c);
        return c;
    }

    /// <summary>
    /// As <see cref="Start"/>, on the handle given when it is the owner's, has ended and has left the list, so a
    /// routine started again and again need not make a new handle each time; otherwise on a new handle.
    /// </summary>
    internal static Coroutine Restart(GameComponent owner, Coroutine? handle, IEnumerator routine)
    {
        // A handle still listed must not be reused: adding it again would put it in the list twice
        // and step it twice in a pass. A null routine goes to Start, which logs it.
        if (handle is null || !handle.finished || handle.listed || !ReferenceEquals(handle.owner, owner) || routine is null)
            return Start(owner, routine!);
        owner.ThrowIfDestroyed();
        SceneObject o = owner.gameObject;
        if (!o.activeInHierarchyFlag || !World.LifecycleAllowed(o))
        {
            Log.Error($"A routine cannot start on '{o.name}' because the object is inactive.");
            return handle;
        }
        handle.root = routine;
        // A routine that failed or was stopped can leave inner enumerators behind, and Top would
        // run those before the new root.
        handle.nested?.Clear();
        handle.kind = Coroutine.WaitKind.NextFrame;
        handle.waitUntil = 0;
        handle.waitOn = null;
        handle.waitFrame = 0;
        handle.waitFixedStep = 0;
        handle.finished = false;
        active.Add(handle);
        handle.listed = true;
        Advance(handle);
        return handle;
    }

    internal static void Stop(GameComponent owner, Coroutine? c)
    {
        if (c is null || !ReferenceEquals(c.owner, owner)) return;
        c.finished = true;
    }

    internal static void Stop(GameComponent owner, IEnumerator? routine)
    {
        if (routine is null) return;
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine c = active[i];
            if (ReferenceEquals(c.owner, owner) && ReferenceEquals(c.root, routine)) c.finished = true;
        }
    }

    internal static void StopAll(GameComponent owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (ReferenceEquals(active[i].owner, owner)) active[i].finished = true;
    }

    internal static void NoteFixedStep() => fixedSteps++;

    /// <summary>Frame step 10.</summary>
    internal static void RunPass()
    {
        int frame = Time.frameCount;
        // Taken before the loop, so routines started during the pass, which have already run their
        // first step, are not visited.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = active[i];
            // A wait begun in frame 10 has waitFrame 10, so it is first tested in frame 11, even
            // when it lasts zero seconds.
            if (c.finished || c.waitFrame >= frame || !Ready(c)) continue;
            Advance(c);
        }
        Compact();
    }

    /// <summary>Frame step 15.</summary>
    internal static void RunEndOfFrame()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = active[i];
            // The waitFrame is not tested, so a wait begun earlier in this frame ends in it. A
            // routine that yields the same wait again is not visited twice by this loop and
            // resumes next frame.
            if (c.finished || c.kind != Coroutine.WaitKind.EndOfFrame) continue;
            Advance(c);
        }
        Compact();
    }

    private static bool Ready(Coroutine c)
    {
        switch (c.kind)
        {
            case Coroutine.WaitKind.NextFrame:
                return true;
            case Coroutine.WaitKind.Seconds:
                // A wait of 0.5 seconds begun at time 10 is due at 10.5; the tolerance is added to
                // the current time before comparing.
                return Time.timeAsDouble + Time.DueTolerance >= c.waitUntil;
            case Coroutine.WaitKind.Realtime:
                return Time.realtimeSinceStartupAsDouble + Time.DueTolerance >= c.waitUntil;
            case Coroutine.WaitKind.Custom:
                try { return !((CustomYieldInstruction)c.waitOn!).keepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e);
                    c.finished = true;
                    return false;
                }
            case Coroutine.WaitKind.Operation:
                return ((AsyncOperation)c.waitOn!).isDone;
            case Coroutine.WaitKind.Task:
                // Also true for a faulted or cancelled task; the routine resumes and the task's
                // exception is not raised here.
                return ((Task)c.waitOn!).IsCompleted;
            case Coroutine.WaitKind.Routine:
                return ((Coroutine)c.waitOn!).finished;
            case Coroutine.WaitKind.FixedStep:
                // A wait begun when the count was 7 ends once the count reaches 8.
                return fixedSteps > c.waitFixedStep;
            default:
                // End-of-frame waits land here, which leaves them to RunEndOfFrame.
                return false;
        }
    }

    private static void Advance(Coroutine c)
    {
        while (!c.finished)
        {
            IEnumerator top = c.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                c.finished = true;
                return;
            }
            // The step may have stopped its own routine, in which case whatever it yielded is
            // ignored.
            if (c.finished) return;
            if (!moved)
            {
                if (c.nested is { Count: > 0 })
                {
                    c.nested.RemoveAt(c.nested.Count - 1);
                    // The outer enumerator resumes within this same call, without waiting a frame.
                    continue;
                }
                c.finished = true;
                return;
            }
            object? y = top.Current;
            c.waitFrame = Time.frameCount;
            c.waitOn = null;
            switch (y)
            {
                case null:
                    c.kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    c.kind = Coroutine.WaitKind.Seconds;
                    c.waitUntil = Time.timeAsDouble + s.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.kind = Coroutine.WaitKind.Realtime;
                    c.waitUntil = Time.realtimeSinceStartupAsDouble + r.waitTime;
                    return;
                case CustomYieldInstruction cy:
                    c.kind = Coroutine.WaitKind.Custom;
                    c.waitOn = cy;
                    return;
                case AsyncOperation op:
                    c.kind = Coroutine.WaitKind.Operation;
                    c.waitOn = op;
                    return;
                case Task t:
                    c.kind = Coroutine.WaitKind.Task;
                    c.waitOn = t;
                    return;
                case Coroutine other:
                    c.kind = Coroutine.WaitKind.Routine;
                    c.waitOn = other;
                    return;
                case WaitForEndOfFrame:
                    c.kind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    c.kind = Coroutine.WaitKind.FixedStep;
                    c.waitFixedStep = fixedSteps;
                    return;
                case IEnumerator inner:
                    (c.nested ??= new List<IEnumerator>(2)).Add(inner);
                    continue;
                default:
                    // A yielded value of any other type waits for the next frame, as null does.
                    c.kind = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private static void Compact()
    {
        // Shifts live routines down over finished ones and keeps their order: with A, C live and B
        // finished between them, C moves to index 1, w ends at 2 and the tail is cut. Clearing
        // listed is what lets Restart reuse a handle.
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            Coroutine c = active[r];
            if (c.finished)
            {
                c.listed = false;
                continue;
            }
            active[w++] = c;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    internal static void Reset()
    {
        for (int i = 0; i < active.Count; i++)
        {
            // Marked as ended so that code still holding a handle does not see it as running.
            active[i].finished = true;
            active[i].listed = false;
        }
        active.Clear();
        fixedSteps = 0;
    }
}
