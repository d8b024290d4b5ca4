namespace Gloomvale.Engine;

/// <summary>Receives the events a clip passes while it plays.</summary>
internal interface IClipEventSink
{
    void OnClipEvent(AnimationClip clip, AnimationEvent e);
}

/// <summary>
/// The frame's animation pass: every enabled, active animator and playing legacy animation advances by the frame
/// time and writes its pose, after the per-frame calls and before the late calls (which may override bones).
/// </summary>
internal static class AnimationPass
{
    // A frame of many loops (a long hitch) fires each event at most this many extra times.
    private const int MaxWholeLoops = 4;

    private static readonly List<Animator> animators = new();
    private static readonly List<LegacyAnimation> legacy = new();
    private static Animator[] animatorPass = [];
    private static LegacyAnimation[] legacyPass = [];
    private static bool installed;

    internal static int AnimatorCount => animators.Count;

    internal static void Install()
    {
        if (installed) return;
        installed = true;
        EngineLoop.Systems.AnimationPass += Run;
    }

    internal static void Add(Animator a)
    {
        Install();
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal static void Remove(Animator a) => animators.Remove(a);

    internal static void Add(LegacyAnimation a)
    {
        Install();
        if (!legacy.Contains(a)) legacy.Add(a);
    }

    internal static void Remove(LegacyAnimation a) => legacy.Remove(a);

    internal static void Reset()
    {
        animators.Clear();
        legacy.Clear();
        Array.Clear(animatorPass);
        Array.Clear(legacyPass);
    }

    /// <summary>One pass over a snapshot, so event handlers may add, remove or disable animators.</summary>
    internal static void Run()
    {
        float dt = Time.deltaTime;
        int n = animators.Count;
        if (animatorPass.Length < n) animatorPass = new Animator[Math.Max(n, animatorPass.Length * 2)];
        animators.CopyTo(animatorPass);
        for (int i = 0; i < n; i++)
        {
            Animator a = animatorPass[i];
            animatorPass[i] = null!;
            if (!a.live) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Log.Exception(e); }
        }

        n = legacy.Count;
        if (legacyPass.Length < n) legacyPass = new LegacyAnimation[Math.Max(n, legacyPass.Length * 2)];
        legacy.CopyTo(legacyPass);
        for (int i = 0; i < n; i++)
        {
            LegacyAnimation a = legacyPass[i];
            legacyPass[i] = null!;
            if (!a.live) continue;
            try { a.Evaluate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Fires the events whose times playback passed going from <paramref name="from"/> to <paramref name="to"/>
    /// (normalised: 1 is one cycle): each once per loop. The start is included only for a fresh start.
    /// </summary>
    internal static void FireEvents(AnimationClip clip, float from, float to, bool includeStart, IClipEventSink sink)
    {
        List<AnimationEvent> events = clip.events;
        if (events.Count == 0 || !(to >= from)) return;
        float length = clip.length;
        if (!(length > 0f))
        {
            // A clip of no length passes all its events at its start, once.
            if (includeStart) FireRange(clip, -1f, float.PositiveInfinity, sink);
            return;
        }
        if (!clip.isLooping)
        {
            if (from >= 1f && !includeStart) return;
            FireRange(clip, includeStart ? -1f : from * length, MathF.Min(to, 1f) * length, sink);
            return;
        }
        float loopFrom = MathF.Floor(from), loopTo = MathF.Floor(to);
        float a = (from - loopFrom) * length, b = (to - loopTo) * length;
        if (loopFrom == loopTo)
        {
            FireRange(clip, includeStart && a == 0f ? -1f : a, b, sink);
            return;
        }
        FireRange(clip, includeStart && a == 0f ? -1f : a, length, sink);
        float whole = MathF.Min(loopTo - loopFrom - 1f, MaxWholeLoops);
        for (int k = 0; k < whole; k++) FireRange(clip, -1f, length, sink);
        FireRange(clip, -1f, b, sink);
    }

    /// <summary>Events with from &lt; time &lt;= to.</summary>
    private static void FireRange(AnimationClip clip, float from, float to, IClipEventSink sink)
    {
        List<AnimationEvent> events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            AnimationEvent e = events[i];
            if (e.time <= from) continue;
            if (e.time > to) break;
            try
            {
                e.handler?.Invoke();
                sink.OnClipEvent(clip, e);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Seconds into a clip for a normalised time, wrapped or held by its wrap mode.</summary>
    internal static float ClipTime(AnimationClip clip, float normalized)
    {
        float length = clip.length;
        if (!(length > 0f)) return 0f;
        if (clip.isLooping) return (normalized - MathF.Floor(normalized)) * length;
        return (normalized < 0f ? 0f : normalized > 1f ? 1f : normalized) * length;
    }
}
