/*
 * Holds a display mode compared by its three values, printing like "1280 x 720 @ 60Hz" in every
 * culture.
 */
using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>A display mode.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate)
{
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", width, height, refreshRate);
}
