/*
 * Holds one load run's raw totals and derives the per-message costs, which are 0 when nothing was
 * relayed.
 */
using System.Globalization;

namespace Gloomvale.Benchmarks;

/// <summary>What one load run measured.</summary>
public sealed record RelayFigures(long Sent, long Relayed, long Delivered, double MainThreadMicroseconds, long MainThreadBytes)
{
    public double MicrosecondsPerRelayed => Relayed == 0 ? 0 : MainThreadMicroseconds / Relayed;

    public double BytesPerRelayed => Relayed == 0 ? 0 : (double)MainThreadBytes / Relayed;

    /// <summary>
    /// Each relayed message should reach everyone in the room but its sender, so 1,000 relayed
    /// gives 4,000 expected with five players.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "sent {0}, relayed {1} ({2:P2}), delivered {3} (expected {4}), main thread {5:F2} us and {6:F3} bytes per relayed message",
        Sent, Relayed, Sent == 0 ? 0 : (double)Relayed / Sent, Delivered, Relayed * (RelayLoad.PlayersPerRoom - 1), MicrosecondsPerRelayed, BytesPerRelayed);
}
