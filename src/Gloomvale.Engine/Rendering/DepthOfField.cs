namespace Gloomvale.Engine;

/// <summary>Depth-of-field settings of a post-processing profile (state only).</summary>
public sealed class DepthOfField
{
    public bool enabled { get; set; } = true;
    public float focusDistance { get; set; } = 10f;
    public float aperture { get; set; } = 5.6f;
    public float focalLength { get; set; } = 50f;
}
