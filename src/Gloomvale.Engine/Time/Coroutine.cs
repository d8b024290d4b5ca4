using System.Collections;

namespace Gloomvale.Engine;

/// <summary>The handle of a running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly GameComponent? owner;
    internal IEnumerator? root;
    internal List<IEnumerator>? nested;
    internal WaitKind kind;
    internal double waitUntil;
    internal object? waitOn;
    internal int waitFrame;
    internal int waitFixedStep;
    internal bool finished;
    // In the engine's list of routines (a finished one stays there until the pass after it ends).
    internal bool listed;

    internal Coroutine(GameComponent? owner, IEnumerator? root)
    {
        this.owner = owner;
        this.root = root;
        finished = root is null;
    }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool isDone => finished;

    internal IEnumerator Top => nested is { Count: > 0 } ? nested[^1] : root!;

    internal enum WaitKind : byte
    {
        NextFrame,
        Seconds,
        Realtime,
        Custom,
        Operation,
        Task,
        Routine,
        EndOfFrame,
        FixedStep,
    }
}
