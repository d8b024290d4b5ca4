namespace Gloomvale.Engine;

/// <summary>
/// The audio model: the default mixer (Master → Music, SFX, UI, "default" voice, WalkieTalkie; exposed "Master",
/// "Music", "SFX", "UI"), the playing voices the backend mixes, the clock that advances them, and the trace tests read.
/// </summary>
public static class AudioSystem
{
    private const int TraceCapacity = 4096;
    private static readonly List<AudioVoice> voices = [];
    private static readonly Stack<AudioVoice> pool = new();
    private static readonly List<AudioTraceEntry> trace = [];

    public static AudioMixer mixer { get; private set; } = CreateDefaultMixer();

    /// <summary>Every voice playing or paused right now.</summary>
    public static IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Play, stop, one-shot, end and enable events in order (the most recent few thousand).</summary>
    public static IReadOnlyList<AudioTraceEntry> Trace => trace;

    public static void ClearTrace() => trace.Clear();

    public static AudioMixerGroup? FindGroup(string name)
    {
        foreach (AudioMixerGroup g in mixer.allGroups) if (g.name == name) return g;
        return null;
    }

    public static float DbToLinear(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Product of 10^(dB/20) from the group up to the master; 1 for a source with no group.</summary>
    public static float ChainGain(AudioMixerGroup? group)
    {
        float g = 1f;
        for (AudioMixerGroup? x = group; x is not null; x = x.parent) g *= DbToLinear(x.volumeDb);
        return g;
    }

    /// <summary>Distance attenuation of a voice heard at <paramref name="listener"/>, blended by its spatial blend.</summary>
    public static float SpatialGain(AudioVoice voice, Vector3 listener)
    {
        ArgumentNullException.ThrowIfNull(voice);
        AudioSource s = voice.source;
        if (s.spatialBlend <= 0f) return 1f;
        float d = Vector3.Distance(voice.worldPosition, listener);
        float min = MathF.Max(1e-3f, s.minDistance);
        float max = MathF.Max(min, s.maxDistance);
        float att = s.rolloffMode == AudioRolloffMode.Linear
            ? 1f - Mathf.Clamp01((d - min) / MathF.Max(1e-3f, max - min))
            : min / Mathf.Clamp(d, min, max);
        return Mathf.Lerp(1f, att, s.spatialBlend);
    }

    /// <summary>Advances every voice by <paramref name="dt"/> seconds × pitch; ended voices stop (frame time, headless and desktop).</summary>
    public static void Update(float dt)
    {
        if (dt <= 0f || AudioListener.pause) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (i >= voices.Count) continue;
            AudioVoice v = voices[i];
            if (v.paused) continue;
            AudioClip c = v.clip;
            v.position += dt * (double)c.frequency * v.pitch;
            if (v.position < c.samples && v.position >= 0) continue;
            if (v.loop && c.samples > 0)
            {
                double p = v.position % c.samples;
                v.position = p < 0 ? p + c.samples : p;
                continue;
            }
            voices.RemoveAt(i);
            v.source.VoiceEnded(v);
            Recycle(v);
        }
    }

    internal static AudioVoice Acquire(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        AudioVoice v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.source = source;
        v.clip = clip;
        v.isOneShot = oneShot;
        v.volumeScale = volumeScale;
        v.position = 0;
        v.paused = false;
        voices.Add(v);
        return v;
    }

    internal static void Release(AudioVoice v)
    {
        if (voices.Remove(v)) Recycle(v);
    }

    internal static void ReleaseOneShots(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = voices[i];
            if (v.isOneShot && ReferenceEquals(v.source, source)) { voices.RemoveAt(i); Recycle(v); }
        }
    }

    private static void Recycle(AudioVoice v)
    {
        v.source = null!;
        v.clip = null!;
        pool.Push(v);
    }

    internal static void Record(AudioTraceKind kind, AudioSource source, AudioClip? clip)
    {
        if (trace.Count >= TraceCapacity) trace.RemoveRange(0, TraceCapacity / 4);
        trace.Add(new AudioTraceEntry(Time.time, kind, source.gameObject.name, clip?.name ?? ""));
    }

    private static AudioMixer CreateDefaultMixer()
    {
        var m = new AudioMixer("GameMixer");
        m.Expose("Master", m.master);
        m.Expose("Music", m.AddGroup("Music"));
        m.Expose("SFX", m.AddGroup("SFX"));
        m.Expose("UI", m.AddGroup("UI"));
        m.AddGroup("default");
        m.AddGroup("WalkieTalkie");
        return m;
    }

    internal static void Reset()
    {
        voices.Clear();
        trace.Clear();
        mixer = CreateDefaultMixer();
        AudioListener.Reset();
        Microphone.Reset();
        MediaVolume.Reset();
    }
}
