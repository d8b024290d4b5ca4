/*
 * Checks how HostLog rations failure lines per kind and per second, and when a flood of
 * undecodable messages makes the client leave its host. The constructor points the static
 * Client.Clock at the field now, so a test moves time by adding to it and never waits. HostLog
 * keeps its counts in static state as well, so Dispose restores the real clock and calls
 * HostLog.Forget before the next test.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using LocalClient;

namespace Gloomvale.Tests.protocol;

/// <summary>The limit on failure lines about what a host sends, on a virtual clock.</summary>
[ExpectedLogErrorsFrom("protocol")]
public sealed class HostLogTests : IDisposable
{
    private readonly TestLog log = new();
    private float now = 100f;

    public HostLogTests() => Client.Clock = () => now;

    public void Dispose()
    {
        Client.Clock = static () => Time.realtimeSinceStartup;
        HostLog.Forget();
        log.Dispose();
    }

    private string[] Lines() => log.Sink.Entries.Select(e => e.Text).ToArray();

    [Fact]
    public void EachKindWritesAFewLinesASecondThenOneSummaryOfTheRest()
    {
        for (int i = 0; i < 10; i++)
        {
            HostLog.Refused("a", "A" + i);
            HostLog.Refused("b", "B" + i);
        }
        // Three lines of each kind pass and the other seven are only counted. The kinds alternate,
        // which shows that neither uses up the other's budget.
        Assert.Equal(["A0", "B0", "A1", "B1", "A2", "B2"], Lines());

        // Within the second nothing more; once it is over the flush says what was left out, once per kind.
        now += 0.5f;
        HostLog.Flush();
        Assert.Equal(6, Lines().Length);
        now += 0.6f;
        HostLog.Flush();
        HostLog.Flush();
        // The second Flush adds nothing, since a summary is written once and its count then starts
        // over.
        Assert.Equal(["7 more lines of kind a from the host left out", "7 more lines of kind b from the host left out"], Lines()[6..]);

        // A new second has its budget again.
        HostLog.Refused("a", "A again");
        Assert.Equal("A again", Lines()[^1]);
    }

    [ExpectedLogError("OnNetworkReceive: no handler for message id *")]
    [Fact]
    public void UnknownIdsFromTheWireAreLimitedButTheLinkLeavesOnlyPastTheBound()
    {
        int left = 0;
        // The first four bytes are the message id, low byte first: 0x1092 is 4242, which has no
        // handler. The last byte is payload.
        var bytes = new byte[] { 0x92, 0x10, 0, 0, 1 };
        for (int i = 0; i < HostLog.UndecodablePerSecond; i++)
            MessageDispatch.Handle(new MessageReader(bytes), MessageIdSize.Int32, Client.packetHandlers, static (h, r) => h(r), () => left++);
        Assert.Equal(0, left);
        Assert.Equal(HostLog.LinesPerSecond, Lines().Count(l => l.StartsWith("OnNetworkReceive: no handler", StringComparison.Ordinal)));
        for (int i = 0; i < 50; i++)
            MessageDispatch.Handle(new MessageReader(bytes), MessageIdSize.Int32, Client.packetHandlers, static (h, r) => h(r), () => left++);
        // Fifty messages past the bound call the leave action once, not fifty times.
        Assert.Equal(1, left);

        // The next second starts a new count.
        now += 1f;
        MessageDispatch.Handle(new MessageReader(bytes), MessageIdSize.Int32, Client.packetHandlers, static (h, r) => h(r), () => left++);
        Assert.Equal(1, left);
    }

    [Fact]
    public void ANewHostWritesThePendingSummariesAndStartsAfresh()
    {
        for (int i = 0; i < 5; i++) HostLog.Refused("a", "A" + i);
        // Reset writes the two lines held back (five refused, three written) and renews the budget
        // although the clock has not moved.
        HostLog.Reset();
        Assert.Equal("2 more lines of kind a from the host left out", Lines()[^1]);
        HostLog.Refused("a", "first of the new host");
        Assert.Equal("first of the new host", Lines()[^1]);
    }
}
