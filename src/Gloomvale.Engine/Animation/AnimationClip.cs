namespace Gloomvale.Engine;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds the last pose (a legacy animation stops playing).</summary>
    Once = 1,
    Loop = 2,
    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever = 8,
}

/// <summary>The local channel of a child that a clip curve drives. Rotations are Euler degrees.</summary>
public enum AnimatedChannel
{
    PositionX = 0,
    PositionY = 1,
    PositionZ = 2,
    RotationX = 3,
    RotationY = 4,
    RotationZ = 5,
}

/// <summary>A named moment of a clip; it fires once each time playback passes its time.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, Action? handler = null)
    {
        this.time = time;
        this.functionName = functionName ?? string.Empty;
        this.handler = handler;
    }

    public float time { get; }

    public string functionName { get; }

    /// <summary>Called when the event fires, before the player's own event.</summary>
    public Action? handler { get; set; }
}

/// <summary>
/// Keyframed local positions and rotations of an object's descendants, named by their path from the animated
/// object ("Hips/Spine/Head"; the empty path is the object itself), with events at clip times.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal readonly List<ClipCurve> curves = new();
    internal readonly List<AnimationEvent> events = new();
    private float explicitLength = -1f;
    private float keyedLength = -1f;

    public AnimationClip(string name = "Clip") { this.name = name ?? string.Empty; }

    public string name { get; set; }

    public WrapMode wrapMode { get; set; } = WrapMode.Loop;

    public bool isLooping => wrapMode == WrapMode.Loop;

    /// <summary>Seconds; the last key or event time unless set (keys added to a curve later are not seen: set the curve again).</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            if (keyedLength < 0f)
            {
                float end = 0f;
                foreach (ClipCurve c in curves)
                    if (c.curve.length > 0) end = MathF.Max(end, c.curve[c.curve.length - 1].time);
                foreach (AnimationEvent e in events) end = MathF.Max(end, e.time);
                keyedLength = end;
            }
            return keyedLength;
        }
        set => explicitLength = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    public int curveCount => curves.Count;

    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Drives one channel of the descendant at <paramref name="relativePath"/>; a second curve for the same channel replaces the first.</summary>
    public void SetCurve(string relativePath, AnimatedChannel channel, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        relativePath ??= string.Empty;
        keyedLength = -1f;
        for (int i = 0; i < curves.Count; i++)
            if (curves[i].channel == channel && string.Equals(curves[i].path, relativePath, StringComparison.Ordinal))
            {
                curves[i] = new ClipCurve(relativePath, channel, curve);
                return;
            }
        curves.Add(new ClipCurve(relativePath, channel, curve));
    }

    /// <summary>Keys the three rotation channels of one descendant from (time, Euler degrees) pairs, with smooth tangents.</summary>
    public void SetRotationKeys(string relativePath, params (float time, Vector3 euler)[] keys)
    {
        SetCurve(relativePath, AnimatedChannel.RotationX, Smooth(keys, 0));
        SetCurve(relativePath, AnimatedChannel.RotationY, Smooth(keys, 1));
        SetCurve(relativePath, AnimatedChannel.RotationZ, Smooth(keys, 2));
    }

    /// <summary>Keys the three position channels of one descendant, with smooth tangents.</summary>
    public void SetPositionKeys(string relativePath, params (float time, Vector3 position)[] keys)
    {
        SetCurve(relativePath, AnimatedChannel.PositionX, Smooth(keys, 0));
        SetCurve(relativePath, AnimatedChannel.PositionY, Smooth(keys, 1));
        SetCurve(relativePath, AnimatedChannel.PositionZ, Smooth(keys, 2));
    }

    public AnimationEvent AddEvent(float time, string functionName, Action? handler = null)
    {
        var e = new AnimationEvent(float.IsFinite(time) ? MathF.Max(0f, time) : 0f, functionName, handler);
        keyedLength = -1f;
        int at = events.Count;
        while (at > 0 && events[at - 1].time > e.time) at--;
        events.Insert(at, e);
        return e;
    }

    public void ClearCurves()
    {
        curves.Clear();
        keyedLength = -1f;
    }

    /// <summary>Catmull-Rom style slopes, so a looping cycle keyed at its ends stays smooth through the wrap.</summary>
    private static AnimationCurve Smooth((float time, Vector3 v)[] keys, int axis)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, keys[i].v[axis]);
        for (int i = 0; i < k.Length; i++)
        {
            float slope = 0f;
            if (k.Length > 1)
            {
                bool closed = k.Length > 2 && MathF.Abs(k[0].value - k[^1].value) < 1e-4f;
                if (i > 0 && i < k.Length - 1)
                    slope = Slope(k[i - 1], k[i + 1]);
                else if (closed)
                {
                    // The wrap joins the last key to the first: use the neighbours across it.
                    float span = k[^1].time - k[0].time;
                    float dt = (k[1].time - k[0].time) + (span - (k[^2].time - k[0].time));
                    slope = dt > 0f ? (k[1].value - k[^2].value) / dt : 0f;
                }
            }
            k[i].inTangent = slope;
            k[i].outTangent = slope;
        }
        return new AnimationCurve(k);
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
}

internal readonly record struct ClipCurve(string path, AnimatedChannel channel, AnimationCurve curve);
