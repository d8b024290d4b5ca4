namespace Gloomvale.Engine;

/// <summary>
/// Work posted from any thread runs on the main thread once per frame (frame step 8), in post order.
/// <see cref="Install"/> makes the calling thread the main thread and gives it a synchronisation context,
/// so awaits started there resume there.
/// </summary>
public static class MainThread
{
    private static readonly object gate = new();
    private static List<WorkItem> queue = new();
    private static List<WorkItem> running = new();
    private static volatile int mainThreadId = -1;
    private static MainThreadSynchronizationContext? context;
    private static SynchronizationContext? previous;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal static bool IsInstalled => mainThreadId != -1;

    /// <summary>Number of posted items not yet run.</summary>
    public static int PendingCount
    {
        get { lock (gate) return queue.Count; }
    }

    public static SynchronizationContext Context => context ??= new MainThreadSynchronizationContext();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) queue.Add(new WorkItem(action, null, null));
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        lock (gate) queue.Add(new WorkItem(null, callback, state));
    }

    /// <summary>Makes the calling thread the main thread and installs the main-thread synchronisation context on it.</summary>
    public static void Install()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext? current = SynchronizationContext.Current;
        if (current is not MainThreadSynchronizationContext)
        {
            previous = current;
            SynchronizationContext.SetSynchronizationContext(Context);
        }
    }

    /// <summary>Restores the thread's earlier context (the host does this when it is disposed).</summary>
    public static void Uninstall()
    {
        if (IsMainThread && SynchronizationContext.Current is MainThreadSynchronizationContext)
            SynchronizationContext.SetSynchronizationContext(previous);
        previous = null;
        mainThreadId = -1;
    }

    /// <summary>Runs everything posted before this call; work posted while running waits for the next pass.</summary>
    internal static void RunPending()
    {
        List<WorkItem> batch;
        lock (gate)
        {
            if (queue.Count == 0) return;
            batch = queue;
            queue = running;
            running = batch;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            WorkItem w = batch[i];
            try
            {
                if (w.Action is not null) w.Action();
                else w.Callback!(w.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        batch.Clear();
    }

    internal static void Reset()
    {
        lock (gate)
        {
            queue.Clear();
            running.Clear();
        }
    }

    private readonly record struct WorkItem(Action? Action, SendOrPostCallback? Callback, object? State);
}
