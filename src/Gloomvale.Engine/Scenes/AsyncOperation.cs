namespace Gloomvale.Engine;

/// <summary>An engine operation that finishes in a later frame: progress from 0 to 1, a done flag and a completion event.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completedHandlers;

    public float progress { get; protected internal set; }

    public bool isDone { get; private set; }

    /// <summary>True when the operation ended without doing its work (an unknown scene, say).</summary>
    public bool failed { get; private set; }

    public int priority { get; set; }

    /// <summary>For scene loads: while false, the load stops at progress 0.9 and its objects are not made.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (value is null) return;
            if (isDone)
            {
                try { value(this); }
                catch (Exception e) { Log.Exception(e); }
                return;
            }
            completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected internal void Complete(bool hasFailed = false)
    {
        if (isDone) return;
        failed = hasFailed;
        progress = 1f;
        isDone = true;
        Action<AsyncOperation>? handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)d)(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation Done(bool hasFailed = false)
    {
        var op = new AsyncOperation();
        op.Complete(hasFailed);
        return op;
    }
}
