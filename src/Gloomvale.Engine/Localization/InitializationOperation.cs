namespace Gloomvale.Engine;

/// <summary>The asynchronous start of the localisation system for one selected locale.</summary>
public sealed class InitializationOperation
{
    private volatile bool done;

    internal InitializationOperation(Locale locale) => Locale = locale;

    public Locale Locale { get; }

    public bool isDone => done;

    public float progress => done ? 1f : 0f;

    public event Action<InitializationOperation>? completed;

    internal void Complete()
    {
        done = true;
        completed?.Invoke(this);
    }
}
