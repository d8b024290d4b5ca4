namespace Gloomvale.Engine;

/// <summary>What an animator state plays: a clip or a blend of motions.</summary>
public abstract class Motion
{
}

public enum BlendTreeType
{
    /// <summary>One float; children at thresholds, blended linearly between neighbours.</summary>
    Simple1D = 0,

    /// <summary>Two floats; children at points, blended by gradient bands (any layout of points).</summary>
    FreeformCartesian2D = 3,
}

public readonly record struct ChildMotion(Motion motion, float threshold, Vector2 position);

/// <summary>Blends its children by one or two float parameters; children may be blend trees themselves.</summary>
public sealed class BlendTree : Motion
{
    internal readonly List<ChildMotion> children = new();

    public BlendTree(string name = "Blend Tree") { this.name = name ?? string.Empty; }

    public string name { get; set; }

    public BlendTreeType blendType { get; set; } = BlendTreeType.Simple1D;

    public string blendParameter { get; set; } = string.Empty;

    public string blendParameterY { get; set; } = string.Empty;

    public IReadOnlyList<ChildMotion> Children => children;

    /// <summary>Adds a child of a 1-D blend at a threshold of <see cref="blendParameter"/>.</summary>
    public BlendTree AddChild(Motion motion, float threshold)
    {
        ArgumentNullException.ThrowIfNull(motion);
        children.Add(new ChildMotion(motion, threshold, new Vector2(threshold, 0f)));
        return this;
    }

    /// <summary>Adds a child of a 2-D blend at a point of (<see cref="blendParameter"/>, <see cref="blendParameterY"/>).</summary>
    public BlendTree AddChild(Motion motion, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(motion);
        children.Add(new ChildMotion(motion, position.x, position));
        return this;
    }
}
