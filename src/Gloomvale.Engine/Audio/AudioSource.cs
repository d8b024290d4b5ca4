namespace Gloomvale.Engine;

/// <summary>
/// Plays a clip and one-shots at its object's position. <see cref="isPlaying"/> is true while the clip or any one-shot
/// plays; playback takes clip length ÷ pitch of game time. Disabling stops it; enabling with play-on-enable starts the clip.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NonSerialized] private AudioVoice? main;
    [NonSerialized] private int oneShots;
    private float volumeValue = 1f;
    private float blend;

    public AudioClip? clip { get; set; }

    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }

    /// <summary>Starts the clip each time the source becomes enabled and active.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>0 is flat (2-D), 1 is fully positional.</summary>
    public float spatialBlend
    {
        get => blend;
        set => blend = Mathf.Clamp01(value);
    }

    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }
    public int priority { get; set; } = 128;

    public bool isPlaying => (main is { paused: false }) || oneShots > 0;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => main is { } v && clip is { frequency: > 0 } c ? (float)(v.position / c.frequency) : 0f;
        set
        {
            if (main is { } v && clip is { } c) v.position = Math.Clamp(value * (double)c.frequency, 0, Math.Max(0, c.samples - 1));
        }
    }

    /// <summary>Frames into the clip.</summary>
    public int timeSamples
    {
        get => main is { } v ? (int)v.position : 0;
        set
        {
            if (main is { } v && clip is { } c) v.position = Math.Clamp(value, 0, Math.Max(0, c.samples - 1));
        }
    }

    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source");
            return;
        }
        if (clip is null) return;
        if (main is not null) AudioSystem.Release(main);
        main = AudioSystem.Acquire(this, clip, false, 1f);
        AudioSystem.Record(AudioTraceKind.Play, this, clip);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source");
            return;
        }
        AudioSystem.Acquire(this, oneShot, true, volumeScale);
        oneShots++;
        AudioSystem.Record(AudioTraceKind.OneShot, this, oneShot);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        bool any = main is not null || oneShots > 0;
        StopVoices();
        if (any) AudioSystem.Record(AudioTraceKind.Stop, this, clip);
    }

    public void Pause()
    {
        if (main is null || main.paused) return;
        main.paused = true;
        AudioSystem.Record(AudioTraceKind.Pause, this, clip);
    }

    public void UnPause()
    {
        if (main is null || !main.paused) return;
        main.paused = false;
        AudioSystem.Record(AudioTraceKind.UnPause, this, clip);
    }

    private void StopVoices()
    {
        if (main is not null) { AudioSystem.Release(main); main = null; }
        if (oneShots > 0) { AudioSystem.ReleaseOneShots(this); oneShots = 0; }
    }

    /// <summary>Called by the mixer clock when a voice reaches its end.</summary>
    internal void VoiceEnded(AudioVoice v)
    {
        if (v.isOneShot) oneShots--;
        else if (ReferenceEquals(v, main)) main = null;
        AudioSystem.Record(AudioTraceKind.Ended, this, v.clip);
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        AudioSystem.Record(AudioTraceKind.Enabled, this, clip);
        if (playOnAwake && clip is not null) Play();
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        StopVoices();
        AudioSystem.Record(AudioTraceKind.Disabled, this, clip);
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        StopVoices();
    }
}
