namespace Gloomvale.Engine;

/// <summary>Whether a light is stopped by the geometry between it and what it lights.</summary>
public enum LightShadows
{
    None,
    Hard,
    Soft,
}
