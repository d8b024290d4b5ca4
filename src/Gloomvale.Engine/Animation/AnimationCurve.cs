/*
 * Keeps keys in time order and interpolates between neighbours. The constructor, the keys setter
 * and AddKey go through Sorted, which orders a copy, and the keys getter hands out a clone.
 * Evaluate depends on that order, because it scans forward to the first key at or after the time
 * asked for.
 */
namespace Gloomvale.Engine;

/// <summary>A curve of keys evaluated with cubic Hermite segments; outside the keys the end values hold.</summary>
[Serializable]
public class AnimationCurve
{
    private Keyframe[] keyframes;

    public AnimationCurve() { keyframes = []; }

    public AnimationCurve(params Keyframe[] keys) { keyframes = Sorted(keys); }

    public Keyframe[] keys
    {
        get => (Keyframe[])keyframes.Clone();
        set => keyframes = Sorted(value);
    }

    public int length => keyframes.Length;

    public Keyframe this[int index] => keyframes[index];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(keyframes);
        // A key at an exactly equal time is refused with -1 and the curve stays as it was.
        for (int i = 0; i < list.Count; i++)
            if (list[i].time == key.time) return -1;
        list.Add(key);
        keyframes = Sorted(list.ToArray());
        return Array.FindIndex(keyframes, k => k.time == key.time);
    }

    public float Evaluate(float t)
    {
        Keyframe[] k = keyframes;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        Keyframe a = k[i - 1], b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite tangent makes a step: the left key's value holds across the segment.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        // Tangents are slopes per unit of time, so they are scaled by dt. With keys (0, 0) and (2,
        // 10) and flat tangents, t = 1 gives u = 0.5, h01 = 0.5 and the value 5.
        float u = (t - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero, so the slope is then 0.
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null) return [];
        var copy = (Keyframe[])keys.Clone();
        Array.Sort(copy, static (x, y) => x.time.CompareTo(y.time));
        return copy;
    }
}
