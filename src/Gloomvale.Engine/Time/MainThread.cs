namespace Gloomvale.Engine;

/// <summary>
/// Work posted from any thread runs on the main thread once per frame (frame step 8), in post order.
/// <see cref="Install"/> makes the calling thread the main thread and gives it a synchronisation context,
/// so awaits started there resume there.
/// </summary>
public static class MainThread
{
    private static readonly MainThreadQueue queue = new();
    private static volatile int mainThreadId = -1;
    private static MainThreadSynchronizationContext? context;
    private static SynchronizationContext? previous;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal static bool IsInstalled => mainThreadId != -1;

    /// <summary>Number of posted items not yet run.</summary>
    public static int PendingCount => queue.PendingCount;

    public static SynchronizationContext Context => context ??= new MainThreadSynchronizationContext();

    public static void Post(Action action) => queue.Post(action);

    internal static void Post(SendOrPostCallback callback, object? state) => queue.Post(callback, state);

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
    internal static void RunPending() => queue.RunPending();

    internal static void Reset() => queue.Clear();
}
