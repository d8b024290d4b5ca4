/*
 * Reads both times from the machine; RealSeconds counts from the creation of the instance, so
 * changes to the wall clock do not move it.
 */
using System.Diagnostics;

#pragma warning disable RS0030 // the machine clock itself reads the monotonic timer

namespace Gloomvale.Engine;

/// <summary>The machine's clock: a monotonic stopwatch and the system's UTC time.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    private readonly long origin = Stopwatch.GetTimestamp();

    /// <summary>
    /// Dividing by a double keeps the fraction of a second that integer division would drop.
    /// </summary>
    public double RealSeconds => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;

#pragma warning disable RS0030 // the one place the system's wall clock is read
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
