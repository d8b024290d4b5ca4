/*
 * Decodes incoming voice packets into a looping ring clip and plays it once enough is stored.
 * Stream decodes and feeds the ring, while Update follows the play position and blanks what was
 * already heard. Awake must have run before playback can start, since it creates the source and
 * attaches the clip.
 */
using Gloomvale.Engine;

/// <summary>Plays coded frames through its source from an <see cref="AudioBuffer"/> ring, starting once it is nearly full.</summary>
public class AudioStreamer : GameComponent
{
    public const int SegCapacity = 10;

    public AudioSource? Source { get; private set; }

    public AudioBuffer Buffer { get; } = new(Extensions.SegmentSamples, SegCapacity, Extensions.k_MicFrequency);

    private int fed;
    private int lastSegment = -1;

    protected override void Awake()
    {
        Source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        Source.volume = SettingsManager.VOIPVolume;
        Source.clip = Buffer.Clip;
        Source.loop = true;
    }

    protected override void Update()
    {
        if (Source is not { isPlaying: true } s) return;
        int segment = s.timeSamples / Buffer.SegLength;
        if (segment != lastSegment)
        {
            // Blanks the segment just left, so the loop plays silence there rather than old speech
            // if no new audio arrives.
            if (lastSegment >= 0) Buffer.Clear(lastSegment);
            lastSegment = segment;
        }
    }

    public void Stream(int index, byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0) return;
        CompressionTest.Decode(index, bytes, (i, samples) =>
        {
            for (int at = 0; at + Buffer.SegLength <= samples.Length; at += Buffer.SegLength)
            {
                if (Buffer.Feed(i, samples[at..(at + Buffer.SegLength)]) >= 0) fed++;
            }
            // The segment that sets the ring's origin is not counted, so playback waits for 9
            // stored after it.
            if (fed >= Buffer.SegCapacity - 1 && Source is { isPlaying: false } s) s.Play();
        });
    }
}
