namespace Gloomvale.Engine;

/// <summary>
/// The channels a set of clips drives, laid out once: each distinct path is a slot of six channels, and each curve
/// of each clip knows its channel index. It does not depend on the animated object, so animators share it.
/// </summary>
internal sealed class ClipLayout
{
    internal const int Channels = 6;

    internal readonly List<string> paths = new();
    internal readonly List<AnimationClip> clips = new();
    internal readonly List<int[]> curveChannels = new();
    internal bool[] bound = [];
    internal bool[] slotHasPosition = [];
    internal bool[] slotHasRotation = [];

    internal int SlotCount => paths.Count;

    /// <summary>The clip's index, adding it (and its paths) when new.</summary>
    internal int Add(AnimationClip clip)
    {
        int known = clips.IndexOf(clip);
        if (known >= 0) return known;
        var map = new int[clip.curves.Count];
        for (int i = 0; i < map.Length; i++)
        {
            ClipCurve c = clip.curves[i];
            int slot = paths.IndexOf(c.path);
            if (slot < 0)
            {
                slot = paths.Count;
                paths.Add(c.path);
            }
            map[i] = slot * Channels + (int)c.channel;
        }
        clips.Add(clip);
        curveChannels.Add(map);
        return clips.Count - 1;
    }

    /// <summary>Fixes the bound-channel tables once every clip is in.</summary>
    internal void Seal()
    {
        bound = new bool[paths.Count * Channels];
        slotHasPosition = new bool[paths.Count];
        slotHasRotation = new bool[paths.Count];
        foreach (int[] map in curveChannels)
            foreach (int ch in map)
            {
                bound[ch] = true;
                if (ch % Channels < 3) slotHasPosition[ch / Channels] = true;
                else slotHasRotation[ch / Channels] = true;
            }
    }
}

/// <summary>
/// Mixes weighted clip samples into one pose of an object's descendants and writes it. Channels no clip of the
/// layout drives are never touched; channels a clip drives but the current motions do not fall back to the pose
/// the object had when bound.
/// </summary>
internal sealed class PoseMixer
{
    private readonly ClipLayout layout;
    private readonly Transform?[] targets;
    private readonly float[] rest;
    private readonly float[] final;
    private readonly float[] acc;
    private readonly float[] channelWeight;
    private float total;

    internal PoseMixer(ClipLayout layout, Transform root, string owner)
    {
        this.layout = layout;
        int slots = layout.SlotCount;
        targets = new Transform?[slots];
        rest = new float[slots * ClipLayout.Channels];
        final = new float[rest.Length];
        acc = new float[rest.Length];
        channelWeight = new float[rest.Length];
        for (int s = 0; s < slots; s++)
        {
            Transform? t = Resolve(root, layout.paths[s]);
            targets[s] = t;
            if (t is null)
            {
                Log.Warning($"Animation on '{owner}' has no child '{layout.paths[s]}'; its curves are skipped.");
                continue;
            }
            Vector3 p = t.localPosition;
            Vector3 e = t.localEulerAngles;
            int b = s * ClipLayout.Channels;
            rest[b] = p.x;
            rest[b + 1] = p.y;
            rest[b + 2] = p.z;
            // Keys are authored around zero; a rest angle of 350 must blend with -10, not with 350.
            rest[b + 3] = Mathf.DeltaAngle(0f, e.x);
            rest[b + 4] = Mathf.DeltaAngle(0f, e.y);
            rest[b + 5] = Mathf.DeltaAngle(0f, e.z);
        }
    }

    internal static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        Transform? t = root;
        int start = 0;
        while (t is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            t = FindChild(t, path.AsSpan(start, end - start));
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    private static Transform? FindChild(Transform parent, ReadOnlySpan<char> name)
    {
        List<Transform> cs = parent.children;
        for (int i = 0; i < cs.Count; i++)
            if (name.SequenceEqual(cs[i].owner!.RawName)) return cs[i];
        return null;
    }

    internal void BeginPose() => Array.Copy(rest, final, rest.Length);

    internal void BeginLayer()
    {
        Array.Clear(acc);
        Array.Clear(channelWeight);
        total = 0f;
    }

    internal void Add(int clipIndex, float clipTime, float weight)
    {
        if (!(weight > 0f)) return;
        List<ClipCurve> curves = layout.clips[clipIndex].curves;
        int[] map = layout.curveChannels[clipIndex];
        for (int i = 0; i < map.Length; i++)
        {
            int ch = map[i];
            acc[ch] += weight * curves[i].curve.Evaluate(clipTime);
            channelWeight[ch] += weight;
        }
        total += weight;
    }

    /// <summary>The base layer: channels the motions leave out keep their rest share.</summary>
    internal void EndBaseLayer()
    {
        if (!(total > 0f)) return;
        bool[] bound = layout.bound;
        for (int ch = 0; ch < final.Length; ch++)
            if (bound[ch]) final[ch] = (acc[ch] + (total - channelWeight[ch]) * rest[ch]) / total;
    }

    /// <summary>A higher layer replaces, by its weight, only the channels its motions drive.</summary>
    internal void EndOverrideLayer(float layerWeight)
    {
        if (!(total > 0f) || !(layerWeight > 0f)) return;
        float w = layerWeight > 1f ? 1f : layerWeight;
        for (int ch = 0; ch < final.Length; ch++)
        {
            float cw = channelWeight[ch];
            if (cw <= 0f) continue;
            float influence = w * cw / total;
            final[ch] += (acc[ch] / cw - final[ch]) * influence;
        }
    }

    internal void Write()
    {
        for (int s = 0; s < targets.Length; s++)
        {
            Transform? t = targets[s];
            if (t is null || t.destroyed) continue;
            int b = s * ClipLayout.Channels;
            bool pos = layout.slotHasPosition[s], rot = layout.slotHasRotation[s];
            if (pos && rot)
                t.SetLocalPositionAndRotation(new Vector3(final[b], final[b + 1], final[b + 2]), Quaternion.Euler(final[b + 3], final[b + 4], final[b + 5]));
            else if (pos)
                t.localPosition = new Vector3(final[b], final[b + 1], final[b + 2]);
            else if (rot)
                t.localRotation = Quaternion.Euler(final[b + 3], final[b + 4], final[b + 5]);
        }
    }

    /// <summary>The value about to be written to a channel (tests and tools).</summary>
    internal float Channel(int slot, AnimatedChannel channel) => final[slot * ClipLayout.Channels + (int)channel];
}
