namespace Gloomvale.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/>. Preparation completes at the next frame and raises <see cref="prepareCompleted"/>
/// once per <see cref="Prepare"/>; playback runs for the clip's length on the game clock, then raises
/// <see cref="loopPointReached"/> and stops (or wraps when looping). <see cref="isPlaying"/> is true from
/// <see cref="Play"/> (an unprepared clip prepares first and its clock starts once prepared) until the end or a stop.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private bool preparing;
    private int prepareFrame;

    public VideoClip? clip { get; set; }
    public RenderTexture? targetTexture { get; set; }
    public bool playOnAwake { get; set; }
    public bool isLooping { get; set; }
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double time { get; set; }
    public double length => clip?.length ?? 0;

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer>? started;

    public void Prepare()
    {
        preparing = true;
        prepareFrame = Time.frameCount;
    }

    public void Play()
    {
        if (!isActiveAndEnabled) return;
        isPaused = false;
        if (isPlaying) return;
        // Playing again after the end starts from the beginning.
        if (!isLooping && time >= length) time = 0;
        isPlaying = true;
        if (!isPrepared)
        {
            if (!preparing) Prepare();
            return;
        }
        started?.Invoke(this);
    }

    public void Pause()
    {
        if (isPlaying) { isPlaying = false; isPaused = true; }
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        isPrepared = false;
        preparing = false;
        time = 0;
    }

    internal void Advance(float dt)
    {
        if (preparing)
        {
            if (Time.frameCount <= prepareFrame) return;
            preparing = false;
            isPrepared = true;
            bool waitingToPlay = isPlaying;
            prepareCompleted?.Invoke(this);
            if (waitingToPlay && isPlaying && isPrepared) started?.Invoke(this);
            return;
        }
        if (!isPlaying || !isPrepared) return;
        time += dt;
        if (time < length) return;
        if (isLooping)
        {
            time = length > 0 ? time % length : 0;
            loopPointReached?.Invoke(this);
            return;
        }
        time = length;
        isPlaying = false;
        loopPointReached?.Invoke(this);
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        RenderWorld.Add(RenderWorld.videoPlayers, this);
        if (playOnAwake) Play();
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        RenderWorld.videoPlayers.Remove(this);
        Stop();
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        RenderWorld.videoPlayers.Remove(this);
    }
}
