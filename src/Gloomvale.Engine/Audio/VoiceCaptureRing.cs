namespace Gloomvale.Engine;

/// <summary>
/// Captured 16-bit samples between the capture thread (one writer) and the main thread (one reader). When the
/// reader falls a whole ring behind, the oldest samples are overwritten and counted, so capture never blocks.
/// </summary>
public sealed class VoiceCaptureRing
{
    private readonly short[] ring;
    private long written;
    private long read;

    public VoiceCaptureRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new short[capacity];
    }

    public int Capacity => ring.Length;

    /// <summary>Samples waiting to be read.</summary>
    public int Available => (int)Math.Min(ring.Length, Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Samples lost because the reader was a whole ring behind.</summary>
    public long Overwritten { get; private set; }

    /// <summary>Capture thread: appends samples.</summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        long w = written;
        for (int i = 0; i < samples.Length; i++) ring[(int)((w + i) % ring.Length)] = samples[i];
        Volatile.Write(ref written, w + samples.Length);
    }

    /// <summary>Main thread: takes exactly <paramref name="frame"/>.Length samples, or nothing when fewer wait.</summary>
    public bool TryRead(Span<short> frame)
    {
        long w = Volatile.Read(ref written);
        long r = read;
        if (w - r > ring.Length)
        {
            Overwritten += w - r - ring.Length;
            r = w - ring.Length;
        }
        if (w - r < frame.Length) { read = r; return false; }
        for (int i = 0; i < frame.Length; i++) frame[i] = ring[(int)((r + i) % ring.Length)];
        Volatile.Write(ref read, r + frame.Length);
        return true;
    }
}
