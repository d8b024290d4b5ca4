/// <summary>
/// One speaker's frames in sequence order, played a fixed <see cref="Delay"/> frames after the first one of a talk
/// arrives. Duplicates and frames older than the one being played are dropped; a missing frame is reported so the
/// decoder conceals it; a run of missing frames past <see cref="MaxConcealed"/> (or a talk's end) ends the talk,
/// and the next frame starts a new one with the delay again. Storage is fixed: no allocation after creation.
/// </summary>
public sealed class VoiceJitterBuffer
{
    public const int Delay = 3;
    public const int Capacity = 16;
    public const int MaxConcealed = 5;

    public enum PushResult
    {
        Accepted,
        Duplicate,
        Late,
        TooLarge,
    }

    public enum PopResult
    {
        /// <summary>No talk is being played.</summary>
        Idle,

        /// <summary>A frame's payload.</summary>
        Frame,

        /// <summary>The frame due is missing: conceal it.</summary>
        Missing,
    }

    private readonly byte[][] payloads = new byte[Capacity][];
    private readonly int[] lengths = new int[Capacity];
    private readonly uint[] sequences = new uint[Capacity];
    private readonly bool[] filled = new bool[Capacity];
    private bool talking;
    private bool playing;
    private bool ending;
    private uint next;
    private int waited;
    private int concealed;

    public VoiceJitterBuffer()
    {
        for (int i = 0; i < Capacity; i++) payloads[i] = new byte[VoiceCodec.MaxPayload];
    }

    /// <summary>Frames stored and not yet played.</summary>
    public int Count { get; private set; }

    /// <summary>Whether a talk is buffered or playing.</summary>
    public bool Talking => talking;

    public PushResult Push(uint sequence, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > VoiceCodec.MaxPayload || payload.Length == 0) return PushResult.TooLarge;
        if (!talking)
        {
            Start(sequence);
        }
        else if (Before(sequence, next))
        {
            return PushResult.Late;
        }
        else if (sequence - next >= Capacity)
        {
            // Far ahead of what plays: the old talk is lost; this frame starts a new one.
            Start(sequence);
        }

        int slot = (int)(sequence % Capacity);
        if (filled[slot] && sequences[slot] == sequence) return PushResult.Duplicate;
        payload.CopyTo(payloads[slot]);
        lengths[slot] = payload.Length;
        sequences[slot] = sequence;
        filled[slot] = true;
        Count++;
        ending = false;
        return PushResult.Accepted;
    }

    /// <summary>The speaker ended the talk: what is buffered still plays, then the buffer goes idle.</summary>
    public void End() => ending = true;

    /// <summary>The next 20 ms: a frame to decode (its payload in <paramref name="payload"/>), one to conceal, or nothing.</summary>
    public PopResult Pop(out ReadOnlySpan<byte> payload)
    {
        payload = default;
        if (!talking) return PopResult.Idle;
        if (!playing)
        {
            waited++;
            if (Count < Delay && waited < Delay && !ending) return PopResult.Idle;
            playing = true;
        }

        int slot = (int)(next % Capacity);
        if (filled[slot] && sequences[slot] == next)
        {
            filled[slot] = false;
            Count--;
            payload = payloads[slot].AsSpan(0, lengths[slot]);
            next++;
            concealed = 0;
            return PopResult.Frame;
        }

        if (Count == 0 && (ending || ++concealed > MaxConcealed))
        {
            Reset();
            return PopResult.Idle;
        }

        if (Count > 0) concealed = 0;
        next++;
        return PopResult.Missing;
    }

    /// <summary>Forgets everything (a mute, a map's end).</summary>
    public void Reset()
    {
        Array.Clear(filled);
        Count = 0;
        talking = false;
        playing = false;
        ending = false;
        waited = 0;
        concealed = 0;
    }

    private void Start(uint sequence)
    {
        Reset();
        talking = true;
        next = sequence;
    }

    // Wrap-aware: a sequence up to half the range behind is before.
    private static bool Before(uint a, uint b) => (int)(a - b) < 0;
}
