namespace Gloomvale.Engine;

/// <summary>Base of every image the backend can draw.</summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped whenever the pixels change, so a backend re-uploads them.</summary>
    public int version { get; protected set; }
}
