namespace Gloomvale.Engine;

/// <summary>
/// A scene-bound callback list without argument. Listeners run in the order added; a binding may carry a
/// fixed argument. A binding whose target object is gone is skipped. A listener that throws is logged and the rest run.
/// </summary>
public class GameEvent : IRemappedCopy
{
    private readonly List<Delegate> calls = new();
    private readonly List<object?> arguments = new();
    private readonly List<bool> hasArgument = new();

    public int ListenerCount => calls.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Add(listener, null, false);
    }

    public void RemoveListener(Action listener)
    {
        for (int i = calls.Count - 1; i >= 0; i--)
            if (!hasArgument[i] && calls[i].Equals(listener)) RemoveAt(i);
    }

    /// <summary>Binds a method with a fixed argument, as scene data does.</summary>
    public void AddBinding<TArg>(Action<TArg> method, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(method);
        Add(method, argument, true);
    }

    public void RemoveAllListeners()
    {
        calls.Clear();
        arguments.Clear();
        hasArgument.Clear();
    }

    public void Invoke()
    {
        int n = calls.Count;
        for (int i = 0; i < n && i < calls.Count; i++)
        {
            Delegate d = calls[i];
            if (d.Target is EngineObject target && !target) continue;
            try
            {
                if (!hasArgument[i]) ((Action)d)();
                else d.DynamicInvoke(arguments[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
    }

    private void Add(Delegate d, object? argument, bool withArgument)
    {
        calls.Add(d);
        arguments.Add(argument);
        hasArgument.Add(withArgument);
    }

    private void RemoveAt(int i)
    {
        calls.RemoveAt(i);
        arguments.RemoveAt(i);
        hasArgument.RemoveAt(i);
    }

    object IRemappedCopy.CopyRemapped(Func<object?, object?> copyValue)
    {
        var copy = (GameEvent)Activator.CreateInstance(GetType(), nonPublic: true)!;
        for (int i = 0; i < calls.Count; i++)
            copy.Add((Delegate)copyValue(calls[i])!, copyValue(arguments[i]), hasArgument[i]);
        return copy;
    }
}
