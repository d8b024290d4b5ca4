using Gloomvale.Engine;

/// <summary>
/// A ring of <see cref="SegCapacity"/> segments of <see cref="SegLength"/> samples in one clip named "clip". The
/// first segment fed only fixes the origin of the absolute indices.
/// </summary>
public sealed class AudioBuffer
{
    private long? first;

    public AudioBuffer(int segLength, int segCapacity, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segLength, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(segCapacity, 1);
        SegLength = segLength;
        SegCapacity = segCapacity;
        Clip = AudioClip.Create("clip", segLength * segCapacity, 1, frequency);
    }

    public int SegLength { get; }

    public int SegCapacity { get; }

    public AudioClip Clip { get; }

    /// <summary>The ring position the segment went to, or -1 (wrong length, before the first index, or the first itself).</summary>
    public int Feed(long index, float[] segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (segment.Length != SegLength) return -1;
        if (first is null)
        {
            first = index;
            return -1;
        }
        if (index < first) return -1;
        int local = GetLocalIndex(index);
        Clip.SetData(segment, local * SegLength);
        return local;
    }

    public int GetLocalIndex(long index) => (int)(((index - (first ?? 0)) % SegCapacity + SegCapacity) % SegCapacity);

    public void Clear(int localIndex)
    {
        if (localIndex < 0 || localIndex >= SegCapacity) return;
        Array.Clear(Clip.data, localIndex * SegLength, SegLength);
    }

    public void Clear() => Array.Clear(Clip.data);
}
