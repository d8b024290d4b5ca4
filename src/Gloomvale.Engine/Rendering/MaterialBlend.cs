namespace Gloomvale.Engine;

/// <summary>How a see-through material meets what is behind it: mixed by its alpha, or added to it (glows, beams).</summary>
public enum MaterialBlend
{
    Alpha = 0,
    Additive = 1,
}
