namespace Gloomvale.Engine;

/// <summary>A post-processing volume with its depth-of-field settings (state only).</summary>
public sealed class PostProcessVolume : Behaviour
{
    public bool isGlobal { get; set; } = true;
    public float weight { get; set; } = 1f;
    public float priority { get; set; }

    /// <summary>The profile's depth-of-field settings.</summary>
    public DepthOfField depthOfField { get; } = new();

    /// <summary>Settings of a kind from the profile; only depth of field exists.</summary>
    public bool TryGetSettings(out DepthOfField settings)
    {
        settings = depthOfField;
        return true;
    }
}
