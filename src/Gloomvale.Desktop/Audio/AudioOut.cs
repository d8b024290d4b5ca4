using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// Plays the engine's audio model: each voice of <see cref="AudioSystem.Voices"/> (a source's clip or a
/// one-shot) is mixed with its volume, mixer-chain gain, mute, pitch, loop, and, for spatial sources,
/// distance attenuation and left/right balance relative to the active listener. The model keeps the
/// authoritative position; the mixer follows it and jumps only when they drift apart (a restart or a seek).
/// </summary>
internal sealed class AudioOut : IDisposable
{
    private const double DriftSeconds = 0.3;

    private readonly AudioDevice device = new();
    private readonly SoundMixer mixer = new(AudioDevice.Rate);
    private readonly Dictionary<AudioVoice, SoundMixer.Voice> byModel = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundMixer.Voice> playing = [];
    private readonly List<AudioVoice> gone = [];
    private readonly Stack<SoundMixer.Voice> pool = new();
    private float[] buffer = [];

    public bool Ready => device.Ready;

    public int PlayingVoices => playing.Count;

    /// <summary>The mixer's voices after the last <see cref="Sync"/>, in model order of first appearance.</summary>
    internal IReadOnlyList<SoundMixer.Voice> Playing => playing;

    public void Start() => device.Start();

    /// <summary>Follows the model, then tops the device's queue up.</summary>
    public void Update()
    {
        if (!device.Ready) return;
        Sync();
        if (buffer.Length < AudioDevice.BufferFrames * 2) buffer = new float[AudioDevice.BufferFrames * 2];
        for (int guard = 0; guard < 4 && device.WantsBuffer; guard++)
        {
            if (AudioListener.pause) Array.Clear(buffer);
            else mixer.Mix(playing, buffer, AudioDevice.BufferFrames);
            device.Submit(buffer, AudioDevice.BufferFrames);
        }
    }

    internal void Sync()
    {
        foreach (SoundMixer.Voice v in playing) v.Seen = false;
        AudioListener? listener = AudioListener.active;
        Vector3 ear = listener ? listener!.transform.position : Vector3.zero;
        Vector3 right = listener ? listener!.transform.right : Vector3.right;
        IReadOnlyList<AudioVoice> voices = AudioSystem.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            AudioVoice model = voices[i];
            AudioClip? clip = model.clip;
            if (clip is null || !EngineObject.IsAlive(model.source)) continue;
            if (!byModel.TryGetValue(model, out SoundMixer.Voice? v))
            {
                v = pool.Count > 0 ? pool.Pop() : new SoundMixer.Voice();
                v.Key = 0;
                v.Finished = false;
                v.Position = model.position;
                byModel[model] = v;
                playing.Add(v);
            }
            v.Seen = true;
            if (!ReferenceEquals(v.Samples, clip.pcm))
            {
                // A pooled model voice now plays another clip.
                v.Samples = clip.pcm;
                v.Position = model.position;
                v.Finished = false;
            }
            v.Channels = Math.Max(1, clip.channels);
            v.Frequency = Math.Max(1, clip.frequency);
            v.Loop = model.loop;
            v.Pitch = model.paused ? 0f : MathF.Max(0f, model.pitch);
            double drift = model.position - v.Position;
            int frames = v.Frames;
            if (v.Loop && frames > 0)
            {
                drift %= frames;
                if (drift > frames / 2.0) drift -= frames;
                if (drift < -frames / 2.0) drift += frames;
            }
            if (Math.Abs(drift) > DriftSeconds * v.Frequency)
            {
                v.Position = model.position;
                v.Finished = false;
            }
            float gain = model.gain * AudioSystem.SpatialGain(model, ear);
            float pan = 0f;
            if (model.spatialBlend > 0f)
            {
                Vector3 to = model.worldPosition - ear;
                float d = to.magnitude;
                if (d > 1e-3f) pan = Vector3.Dot(to / d, right) * model.spatialBlend;
            }
            (float l, float r) = SoundMixer.Pan(pan);
            v.GainLeft = gain * l;
            v.GainRight = gain * r;
        }
        // Voices the model no longer has are stopped.
        gone.Clear();
        foreach (KeyValuePair<AudioVoice, SoundMixer.Voice> kv in byModel)
            if (!kv.Value.Seen) gone.Add(kv.Key);
        foreach (AudioVoice m in gone)
        {
            SoundMixer.Voice v = byModel[m];
            byModel.Remove(m);
            playing.Remove(v);
            v.Samples = [];
            pool.Push(v);
        }
    }

    public void Dispose() => device.Dispose();
}
