/*
 * Picks the falloff curve in AudioSystem.SpatialGain: Linear fades to zero at maxDistance,
 * otherwise gain is minDistance over distance.
 */
namespace Gloomvale.Engine;

public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
}
