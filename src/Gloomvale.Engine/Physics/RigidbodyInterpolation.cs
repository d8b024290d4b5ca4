namespace Gloomvale.Engine;

/// <summary>Kept for scene data; logic is the same either way.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}
