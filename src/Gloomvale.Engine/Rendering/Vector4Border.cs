namespace Gloomvale.Engine;

/// <summary>Insets of a sliced sprite in pixels.</summary>
public readonly record struct Vector4Border(float left, float bottom, float right, float top);
