namespace Gloomvale.Engine;

/// <summary>
/// A queue of work posted from any thread and run on the main thread in post order, one pass at a time: work
/// posted while a pass runs waits for the next pass. A failing item is reported and the rest of the pass goes on.
/// <see cref="MainThread"/> drains one at frame step 8; the game's two thread managers each drain their own.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly Action<Exception> failed;
    private List<WorkItem> queue = new();
    private List<WorkItem> running = new();
    private bool draining;

    // A hint read without the lock, so an empty pass costs no lock; volatile so it is never a stale cached value.
    private volatile bool anyPending;

    /// <param name="failed">Reports an item that threw; the engine's exception line unless given.</param>
    public MainThreadQueue(Action<Exception>? failed = null) => this.failed = failed ?? (e => Log.Exception(e));

    /// <summary>Number of posted items not yet run.</summary>
    public int PendingCount
    {
        get { lock (gate) return queue.Count; }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Add(new WorkItem(action, null, null));
    }

    internal void Post(SendOrPostCallback callback, object? state) => Add(new WorkItem(null, callback, state));

    private void Add(WorkItem item)
    {
        lock (gate)
        {
            queue.Add(item);
            anyPending = true;
        }
    }

    /// <summary>Runs everything posted before this call; work posted while running waits for the next pass.</summary>
    public void RunPending()
    {
        if (!anyPending) return;
        List<WorkItem> batch;
        bool nested;
        lock (gate)
        {
            if (queue.Count == 0) return;
            batch = queue;
            nested = draining;
            // A pass started from inside another pass must not hand out the list the outer pass still reads.
            queue = nested ? new List<WorkItem>() : running;
            running = batch;
            anyPending = false;
            draining = true;
        }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                WorkItem w = batch[i];
                try
                {
                    if (w.Action is not null) w.Action();
                    else w.Callback!(w.State);
                }
                catch (Exception e) // one failing item must not stop the rest of the pass
                {
                    failed(e);
                }
            }
        }
        finally
        {
            batch.Clear();
            if (!nested) draining = false;
        }
    }

    /// <summary>Forgets every item not yet run.</summary>
    public void Clear()
    {
        lock (gate)
        {
            queue.Clear();
            anyPending = false;
        }
    }

    private readonly record struct WorkItem(Action? Action, SendOrPostCallback? Callback, object? State);
}
