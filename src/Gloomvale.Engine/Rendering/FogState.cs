namespace Gloomvale.Engine;

/// <summary>The fog values in force at one moment (what a camera drew with).</summary>
public readonly record struct FogState(bool fog, FogMode mode, Color color, float startDistance, float endDistance, float density);
