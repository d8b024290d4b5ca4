namespace Gloomvale.Engine;

/// <summary>Where positional sound is heard from. With several enabled, the most recently enabled one is used.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = [];

    /// <summary>Global output volume 0 to 1.</summary>
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }

    /// <summary>The listener in use, or null.</summary>
    public static AudioListener? active => enabledListeners.Count > 0 ? enabledListeners[^1] : null;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        enabledListeners.Remove(this);
        enabledListeners.Add(this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        enabledListeners.Remove(this);
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        enabledListeners.Remove(this);
    }

    internal static void Reset()
    {
        enabledListeners.Clear();
        volume = 1f;
        pause = false;
    }
}
