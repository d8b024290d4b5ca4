/*
 * Keeps callbacks in three parallel lists, where index i of calls, arguments and kinds describes
 * one binding. Add and RemoveAt change the three together so that the indexes stay matched. Invoke
 * walks them in list order and lets the kind choose the call, and CopyRemapped rebuilds the lists
 * for an instantiated copy through the caller's mapping function.
 */
namespace Gloomvale.Engine;

/// <summary>
/// A scene-bound callback list with one typed argument. Listeners get the invoked value; a binding with a
/// fixed argument gets its own value instead.
/// </summary>
public class GameEvent<T> : IRemappedCopy
{
    private readonly List<Delegate> calls = new();
    private readonly List<object?> arguments = new();
    private readonly List<byte> kinds = new();

    private const byte Listener = 0;
    private const byte Fixed = 1;
    private const byte NoArgument = 2;

    public int ListenerCount => calls.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Add(listener, null, Listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        // Walking backwards keeps a removal from shifting entries still to be checked; equal
        // listeners all go, bindings stay.
        for (int i = calls.Count - 1; i >= 0; i--)
            if (kinds[i] == Listener && calls[i].Equals(listener)) RemoveAt(i);
    }

    /// <summary>Binds a method with a fixed argument; the invoked value is not passed.</summary>
    public void AddBinding<TArg>(Action<TArg> method, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(method);
        Add(method, argument, Fixed);
    }

    /// <summary>Binds a method that takes no argument.</summary>
    public void AddBinding(Action method)
    {
        ArgumentNullException.ThrowIfNull(method);
        Add(method, null, NoArgument);
    }

    public void RemoveAllListeners()
    {
        calls.Clear();
        arguments.Clear();
        kinds.Clear();
    }

    public void Invoke(T value)
    {
        // Entries a callback appends lie past n and wait for the next Invoke, unless removals pull
        // them down; the second loop test stops the walk when the list shrinks.
        int n = calls.Count;
        for (int i = 0; i < n && i < calls.Count; i++)
        {
            Delegate d = calls[i];
            // A destroyed target fails its truth test; its entry is passed over but stays listed.
            if (d.Target is EngineObject target && !target) continue;
            try
            {
                switch (kinds[i])
                {
                    case Listener: ((Action<T>)d)(value); break;
                    case NoArgument: ((Action)d)(); break;
                    default: d.DynamicInvoke(arguments[i]); break;
                }
            }
            catch (Exception e)
            {
                // DynamicInvoke wraps what the method threw, so the inner exception is the one
                // logged.
                Log.Exception(e.InnerException ?? e);
            }
        }
    }

    private void Add(Delegate d, object? argument, byte kind)
    {
        calls.Add(d);
        arguments.Add(argument);
        kinds.Add(kind);
    }

    private void RemoveAt(int i)
    {
        calls.RemoveAt(i);
        arguments.RemoveAt(i);
        kinds.RemoveAt(i);
    }

    object IRemappedCopy.CopyRemapped(Func<object?, object?> copyValue)
    {
        var copy = (GameEvent<T>)Activator.CreateInstance(GetType(), nonPublic: true)!;
        for (int i = 0; i < calls.Count; i++)
            copy.Add((Delegate)copyValue(calls[i])!, copyValue(arguments[i]), kinds[i]);
        return copy;
    }
}
