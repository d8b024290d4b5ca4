namespace Gloomvale.Engine;

/// <summary>A video: a name and a length. The backend shows its frames or a placeholder frame for the length.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string clipName, double lengthSeconds)
    {
        name = clipName;
        length = Math.Max(0, lengthSeconds);
    }

    public double length { get; }
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
}
