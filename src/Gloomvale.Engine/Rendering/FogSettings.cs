/*
 * Mutable settings that RenderSettings creates per scene on first access, with one fallback
 * instance used when no scene is active.
 */
namespace Gloomvale.Engine;

/// <summary>One scene's render settings: fog and ambient light.</summary>
public sealed class FogSettings
{
    public bool fog { get; set; }
    public FogMode fogMode { get; set; } = FogMode.Linear;
    public Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance { get; set; }
    public float fogEndDistance { get; set; } = 300f;
    public float fogDensity { get; set; } = 0.01f;
    /// <summary>
    /// Snapshot leaves out both ambient values, so a CameraDrawRecord shows only the fog.
    /// </summary>
    public Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public float ambientIntensity { get; set; } = 1f;

    /// <summary>A value copy for traces.</summary>
    public FogState Snapshot() => new(fog, fogMode, fogColor, fogStartDistance, fogEndDistance, fogDensity);
}
