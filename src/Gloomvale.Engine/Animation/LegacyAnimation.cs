namespace Gloomvale.Engine;

/// <summary>A component that plays one default clip of a given length.</summary>
public class LegacyAnimation : Behaviour
{
    [NonSerialized] private double endsAt = double.NegativeInfinity;

    public string clip { get; set; } = string.Empty;

    /// <summary>Seconds of game time the default clip lasts.</summary>
    public float clipLength { get; set; } = 1f;

    public bool playAutomatically { get; set; }

    public bool isPlaying => Time.timeAsDouble < endsAt;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        endsAt = Time.timeAsDouble + Math.Max(0f, clipLength);
        return true;
    }

    public void Stop() => endsAt = double.NegativeInfinity;

    internal override void EngineActivated()
    {
        if (playAutomatically) Play();
    }

    internal override void EngineDeactivated() => Stop();
}
