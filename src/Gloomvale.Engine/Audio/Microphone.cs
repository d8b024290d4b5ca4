namespace Gloomvale.Engine;

/// <summary>
/// Capture devices and the recorder. The backend (or a test) reports the device names and writes captured samples with
/// <see cref="Write"/>; a recording fills a looping clip whose write position advances with the game clock.
/// </summary>
public static class Microphone
{
    private sealed class Recording
    {
        public required AudioClip clip;
        public required bool loop;
        public double startTime;
        public int written;
    }

    private static string[] names = [];
    private static readonly Dictionary<string, Recording> recordings = new(StringComparer.Ordinal);

    public static string[] devices
    {
        get => (string[])names.Clone();
        set => names = value is null ? [] : (string[])value.Clone();
    }

    /// <summary>Starts recording into a clip of <paramref name="lengthSec"/> seconds; null (and a log line) for an unknown device.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        string key = deviceName ?? (names.Length > 0 ? names[0] : string.Empty);
        if (names.Length == 0 || Array.IndexOf(names, key) < 0)
        {
            Log.Error("Microphone.Start: no such capture device");
            return null;
        }
        AudioClip clip = AudioClip.Create("Microphone", Math.Max(1, lengthSec) * Math.Max(1, frequency), 1, Math.Max(1, frequency));
        recordings[key] = new Recording { clip = clip, loop = loop, startTime = Time.timeAsDouble };
        return clip;
    }

    public static void End(string? deviceName) => recordings.Remove(Key(deviceName));

    public static bool IsRecording(string? deviceName) => recordings.ContainsKey(Key(deviceName));

    /// <summary>The write position in frames of the recording clip.</summary>
    public static int GetPosition(string? deviceName)
    {
        if (!recordings.TryGetValue(Key(deviceName), out Recording? r)) return 0;
        AudioClip c = r.clip;
        long frames = (long)((Time.timeAsDouble - r.startTime) * c.frequency);
        if (!r.loop && frames >= c.samples) return c.samples;
        return (int)(frames % c.samples);
    }

    /// <summary>Appends captured mono samples to the device's recording (backend and tests).</summary>
    public static void Write(string? deviceName, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!recordings.TryGetValue(Key(deviceName), out Recording? r)) return;
        r.clip.SetData(samples, r.written % Math.Max(1, r.clip.samples));
        r.written += samples.Length;
    }

    private static string Key(string? deviceName) => deviceName ?? (names.Length > 0 ? names[0] : string.Empty);

    internal static void Reset()
    {
        names = [];
        recordings.Clear();
    }
}
