/*
 * Records the microphone into a looping clip and cuts it into numbered, coded frames.
 * StartRecording opens the device and resets the counters; each Update then reads the frames
 * completed since the last one, passes them through CompressionTest and raises OnSampleReady.
 * Pausing halts the reading but leaves the device and clip in place, whereas stopping ends the
 * device and drops the clip.
 */
using Gloomvale.Engine;

/// <summary>
/// The older recorder: a looping one-second clip at 8 kHz from the chosen device, read in 60 ms frames that are
/// coded and announced. Nothing in the game starts it; voice chat has its own capture.
/// </summary>
public class Mic : GameComponent
{
    public const int SampleLen = Extensions.SegmentSamples;

    public bool IsRecording { get; private set; }

    public float[] Sample { get; private set; } = [];

    public AudioClip? Clip { get; private set; }

    public int Channels { get; private set; } = 1;

    public string[] Devices { get; private set; } = [];

    /// <summary>
    /// The saved setting is clamped to the list: with three devices, a setting of 5 picks the last
    /// one.
    /// </summary>
    public string? CurrentDeviceName => Devices.Length == 0 ? null : Devices[Math.Clamp(SettingsManager.MicDevice, 0, Devices.Length - 1)];

    public event Action? OnStartRecording;

    public event Action<int, byte[]>? OnSampleReady;

    public event Action? OnStopRecording;

    private AudioSource? source;
    private int frames;
    private int lastPosition;
    private int wraps;
    private bool reading;

    private bool HasMicrophone => Devices.Length > 0;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.mute = true;
        source.loop = true;
        source.minDistance = 0f;
        source.maxDistance = 0f;
        source.spatialBlend = 0f;
        Devices = Microphone.devices;
        if (!SettingsManager.InGameVOIP || !HasMicrophone) UIManager.HideMic();
        else UIManager.ShowMic();
    }

    protected override void Update()
    {
        if (IsRecording && source is { isPlaying: false } s && HasMicrophone) s.Play();
        if (reading) ReadFrames();
    }

    public void StartRecording()
    {
        if (!HasMicrophone) return;
        // Ends a running recording first, so its device is released and its stop event comes
        // before the new start event.
        StopRecording();
        IsRecording = true;
        UIManager.MicOn();
        Clip = Microphone.Start(CurrentDeviceName, true, 1, Extensions.k_MicFrequency);
        // This one array is refilled for every frame, so a reader that keeps samples must copy
        // them.
        Sample = new float[Channels * SampleLen];
        if (source is not null && Clip is not null)
        {
            source.clip = Clip;
            source.Play();
        }
        frames = 0;
        lastPosition = 0;
        wraps = 0;
        reading = true;
        OnStartRecording?.Invoke();
    }

    public void StopRecording()
    {
        if (!HasMicrophone || !IsRecording) return;
        IsRecording = false;
        Microphone.End(CurrentDeviceName);
        Clip = null;
        source?.Stop();
        reading = false;
        OnStopRecording?.Invoke();
    }

    public void PauseRecording()
    {
        if (!HasMicrophone) return;
        IsRecording = false;
        MatchSend.PlayerMicOff();
        UIManager.MicOff();
        reading = false;
    }

    public void ResumeRecording()
    {
        if (!HasMicrophone) return;
        IsRecording = true;
        MatchSend.PlayerMicOn();
        UIManager.MicOn();
        reading = true;
    }

    public float[] GetOutputData(int count)
    {
        var data = new float[Math.Max(0, count)];
        // Reads from the start of the clip, not from the latest position; with no clip the result
        // stays all zeros.
        Clip?.GetData(data, 0);
        return data;
    }

    /// <summary>Spectra are not analysed here: none.</summary>
    public static float[] GetSpectrumData(int window, int count)
    {
        _ = window;
        return new float[Math.Max(0, count)];
    }

    private void ReadFrames()
    {
        if (Clip is not { } clip) return;
        int position = Microphone.GetPosition(CurrentDeviceName);
        // A position lower than the last means the clip looped. This counts one loop per read, so
        // reads must come more often than the clip's one-second length.
        if (position < lastPosition) wraps++;
        lastPosition = position;
        long recorded = (long)wraps * clip.samples + position;
        // Runs until no whole frame is left, catching up after a slow update. With 8000 samples in
        // the clip, one wrap and position 100, 8100 are recorded: 16 frames fit, and the 17th
        // waits for 8160.
        while ((long)(frames + 1) * SampleLen <= recorded)
        {
            clip.GetData(Sample, frames * SampleLen % clip.samples);
            frames++;
            // Numbering starts at 1, since the count is raised first; the local copy gives each
            // callback its own frame's number.
            int index = frames;
            CompressionTest.Encode(Sample, bytes => OnSampleReady?.Invoke(index, bytes));
        }
    }
}
