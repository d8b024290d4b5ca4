using Gloomvale.Engine;

/// <summary>The playback object of one remote speaker: its audio source, the stream into it, the speaker's id.</summary>
public class VoicePlayback : GameComponent
{
    public VoicePlayer? player;
    public AudioSource? audioSource;
    public VoiceStream? stream;

    /// <summary>The speaker's voice id.</summary>
    public string PlayerId => player?.PlayerId ?? string.Empty;

    protected override void Update()
    {
        stream?.Service();
        // The voice is heard where the speaker's object is.
        if (player?.Tracker is { } t && t) transform.position = t.Position;
    }
}
