namespace Gloomvale.Engine;

/// <summary>Continuous modes sweep fast bodies in sub-steps so they do not tunnel through thin geometry.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
