namespace Gloomvale.Engine;

/// <summary>Where positional sound is heard from. With several enabled, the most recently enabled one is used.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Enabled = [];

    /// <summary>Global output volume 0 to 1.</summary>
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }

    /// <summary>The listener in use, or null.</summary>
    public static AudioListener? active => Enabled.Count > 0 ? Enabled[^1] : null;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        Enabled.Remove(this);
        Enabled.Add(this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        Enabled.Remove(this);
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        Enabled.Remove(this);
    }

    internal static void Reset()
    {
        Enabled.Clear();
        volume = 1f;
        pause = false;
    }
}
