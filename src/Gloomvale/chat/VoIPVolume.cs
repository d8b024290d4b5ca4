using Gloomvale.Engine;

/// <summary>Sets the audio source on its object to the voice volume setting.</summary>
public class VoIPVolume : GameComponent
{
    protected override void Awake()
    {
        if (GetComponent<AudioSource>() is { } s) s.volume = SettingsManager.VOIPVolume;
    }
}
