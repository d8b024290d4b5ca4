namespace Gloomvale.Engine;

public enum ForceMode
{
    /// <summary>Continuous force, scaled by the step and divided by mass.</summary>
    Force = 0,
    /// <summary>Instant change of momentum (divided by mass).</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity.</summary>
    VelocityChange = 2,
    /// <summary>Continuous acceleration, mass ignored.</summary>
    Acceleration = 5,
}
