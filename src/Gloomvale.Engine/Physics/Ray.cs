/*
 * Pairs an origin with a unit direction, so a parameter along the ray is also a distance.
 */
using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>A half-line; the direction is kept normalised.</summary>
public struct Ray
{
    /// <summary>
    /// A default Ray skips the constructor and keeps a zero direction, so GetPoint then returns the
    /// origin.
    /// </summary>
    private Vector3 directionValue;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        directionValue = direction.normalized;
    }

    public Vector3 origin;

    public Vector3 direction
    {
        readonly get => directionValue;
        set => directionValue = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + directionValue * distance;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Origin: {0}, Dir: {1}", origin, directionValue);
}
