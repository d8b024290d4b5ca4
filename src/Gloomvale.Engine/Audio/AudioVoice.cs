namespace Gloomvale.Engine;

/// <summary>
/// One sound being played: a source's clip or one of its one-shots. The mixer reads these; positions advance
/// on the game clock (frames × pitch), so headless and desktop agree on when a sound ends.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    public AudioSource source { get; internal set; } = null!;
    public AudioClip clip { get; internal set; } = null!;
    public bool isOneShot { get; internal set; }
    public float volumeScale { get; internal set; } = 1f;

    /// <summary>Playback position in frames of the clip (fractional under pitch).</summary>
    public double position { get; internal set; }
    public bool paused { get; internal set; }

    public bool loop => !isOneShot && source.loop;
    public float pitch => source.pitch;

    /// <summary>Linear gain before spatial attenuation: volume × one-shot scale × the mixer chain, 0 when muted.</summary>
    public float gain => source.mute ? 0f : source.volume * volumeScale * AudioSystem.ChainGain(source.outputAudioMixerGroup) * AudioListener.volume;

    public float spatialBlend => source.spatialBlend;
    public Vector3 worldPosition => source.transform.position;
}
