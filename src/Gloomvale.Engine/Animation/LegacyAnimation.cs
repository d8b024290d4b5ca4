namespace Gloomvale.Engine;

/// <summary>
/// Plays one clip at a time on the object's descendants, by name; <see cref="Play()"/> plays the default clip.
/// Without clips it only keeps time: <see cref="isPlaying"/> for <see cref="clipLength"/> seconds.
/// </summary>
public class LegacyAnimation : Behaviour, IClipEventSink
{
    private readonly List<AnimationClip> clips = new();
    private readonly List<string> clipNames = new();

    [NonSerialized] private double endsAt = double.NegativeInfinity;
    [NonSerialized] private double startedAt;
    [NonSerialized] private int playingClip = -1;
    [NonSerialized] private float lastTime;
    [NonSerialized] private bool fresh;
    [NonSerialized] private bool holding;
    [NonSerialized] private ClipLayout? layout;
    [NonSerialized] private PoseMixer? mixer;
    [NonSerialized] private HashSet<string>? warnedClips;

    /// <summary>The default clip's name.</summary>
    public string clip { get; set; } = string.Empty;

    /// <summary>Seconds of game time the default clip lasts when it has no clip data.</summary>
    public float clipLength { get; set; } = 1f;

    public bool playAutomatically { get; set; }

    public bool isPlaying => Time.timeAsDouble < endsAt;

    public int clipCount => clips.Count;

    /// <summary>Raised for each clip event as playback passes it (once per loop).</summary>
    public event Action<LegacyAnimation, AnimationEvent>? EventFired;

    /// <summary>The default clip; setting it adds it and makes it the default.</summary>
    public AnimationClip? defaultClip
    {
        get => GetClip(clip);
        set
        {
            if (value is null) return;
            AddClip(value, value.name);
            clip = value.name;
            clipLength = value.length;
        }
    }

    /// <summary>Adds (or replaces) a clip under a name.</summary>
    public void AddClip(AnimationClip newClip, string clipName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        ArgumentException.ThrowIfNullOrEmpty(clipName);
        int i = clipNames.IndexOf(clipName);
        if (i >= 0) clips[i] = newClip;
        else
        {
            clips.Add(newClip);
            clipNames.Add(clipName);
        }
        if (clip.Length == 0) clip = clipName;
        layout = null;
        mixer = null;
    }

    public AnimationClip? GetClip(string clipName)
    {
        int i = clipName is null ? -1 : clipNames.IndexOf(clipName);
        return i >= 0 ? clips[i] : null;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (clips.Count == 0 || GetClip(clip) is null)
        {
            playingClip = -1;
            endsAt = Time.timeAsDouble + Math.Max(0f, clipLength);
            return true;
        }
        return Play(clip);
    }

    /// <summary>Plays a clip by name from its start; an unknown name logs once and plays nothing.</summary>
    public bool Play(string clipName)
    {
        int i = clipName is null ? -1 : clipNames.IndexOf(clipName);
        if (i < 0)
        {
            warnedClips ??= new HashSet<string>(StringComparer.Ordinal);
            if (warnedClips.Add(clipName ?? string.Empty)) Log.Warning($"Animation on '{name}' has no clip '{clipName}'.");
            return false;
        }
        AnimationClip c = clips[i];
        playingClip = i;
        startedAt = Time.timeAsDouble;
        lastTime = 0f;
        fresh = true;
        holding = false;
        endsAt = c.wrapMode == WrapMode.Once ? startedAt + c.length : double.PositiveInfinity;
        return true;
    }

    public bool IsPlaying(string clipName) => isPlaying && playingClip >= 0 && clipNames[playingClip] == clipName;

    public void Stop()
    {
        endsAt = double.NegativeInfinity;
        playingClip = -1;
    }

    internal override void EngineActivated()
    {
        AnimationPass.Add(this);
        if (playAutomatically) Play();
    }

    internal override void EngineDeactivated()
    {
        AnimationPass.Remove(this);
        Stop();
    }

    internal override void EngineDestroyed() => AnimationPass.Remove(this);

    /// <summary>Samples the playing clip at the game time since it started; a clip that ended is posed at its end once.</summary>
    internal void Evaluate()
    {
        if (playingClip < 0 || holding) return;
        AnimationClip c = clips[playingClip];
        if (layout is null)
        {
            layout = new ClipLayout();
            foreach (AnimationClip k in clips) layout.Add(k);
            layout.Seal();
        }
        mixer ??= new PoseMixer(layout, transform, name);
        float length = c.length;
        float t = (float)(Time.timeAsDouble - startedAt);
        if (c.wrapMode != WrapMode.Loop && t >= length)
        {
            t = length;
            // Once ended, the pose stays as the end left it; later passes skip the clip.
            holding = true;
        }
        float from = length > 0f ? lastTime / length : 0f;
        float to = length > 0f ? t / length : 0f;
        AnimationPass.FireEvents(c, from, to, fresh, this);
        fresh = false;
        lastTime = t;
        mixer.BeginPose();
        mixer.BeginLayer();
        mixer.Add(layout.clips.IndexOf(c), AnimationPass.ClipTime(c, to), 1f);
        mixer.EndBaseLayer();
        mixer.Write();
    }

    void IClipEventSink.OnClipEvent(AnimationClip source, AnimationEvent e) => EventFired?.Invoke(this, e);
}
