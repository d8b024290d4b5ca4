/*
 * Raw bytes go through the shared dispatch call, which reads an id of the given width, looks it up
 * in the handler table and invokes the match through a delegate the caller supplies. Handlers note
 * what they saw in a list and errors land in the test log, so each case checks both: what ran, and
 * what was logged. Empty, short, unknown and failing messages must end in one error line, not an
 * exception.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.protocol;

/// <summary>The receive loop the two clients share, at both id widths, with a table of three handlers.</summary>
public sealed class MessageDispatchTests : IDisposable
{
    private delegate void Handler(MessageReader reader);

    private readonly TestLog log = new();
    private readonly List<string> handled = [];
    private readonly Dictionary<int, Handler> handlers;

    public MessageDispatchTests()
    {
        // Handlers record the bytes left, which shows that the id, and nothing more, was consumed
        // before they ran. Id 300 does not fit in a byte, so only the int32 width can reach it.
        handlers = new()
        {
            [7] = r => handled.Add("7 with " + r.AvailableBytes + " left"),
            [300] = r => handled.Add("300 with " + r.AvailableBytes + " left"),
            [8] = _ => throw new InvalidOperationException("handler failed"),
        };
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The bytes 44, 1, 0, 0 appear at both widths: as int32 they are 44 + 256 = 300, while a byte
    /// id stops at 44, which has no handler.
    /// </summary>
    public static TheoryData<string, MessageIdSize, byte[], string?, string?> Cases() => new()
    {
        { "byte id", MessageIdSize.Byte, [7, 0xAA], "7 with 1 left", null },
        { "int32 id", MessageIdSize.Int32, [7, 0, 0, 0, 0xAA], "7 with 1 left", null },
        { "int32 id past a byte", MessageIdSize.Int32, [44, 1, 0, 0], "300 with 0 left", null },
        { "a byte id reads one byte only", MessageIdSize.Byte, [44, 1, 0, 0], null, "OnNetworkReceive: no handler for message id 44" },
        { "empty online message", MessageIdSize.Byte, [], null, "OnNetworkReceive: empty message" },
        { "local message short of its id", MessageIdSize.Int32, [7, 0], null, "OnNetworkReceive: message too short for an id (2 bytes)" },
        { "unknown int32 id", MessageIdSize.Int32, [9, 0, 0, 0], null, "OnNetworkReceive: no handler for message id 9" },
        { "failing handler", MessageIdSize.Byte, [8], null, "OnNetworkReceive: message id 8:Exception: System.InvalidOperationException: handler failed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    [ExpectedLogError("OnNetworkReceive: *")]
    public void EachMessageRunsItsHandlerOrIsLoggedAndDropped(string name, MessageIdSize idSize, byte[] bytes, string? ran, string? error)
    {
        MessageDispatch.Handle(new MessageReader(bytes), idSize, handlers, static (h, r) => h(r));

        // A null expectation means that no handler recorded anything, which also covers the one
        // that throws.
        Assert.True(ran is null ? handled.Count == 0 : handled.SequenceEqual([ran]), name + ": " + string.Join(", ", handled));
        LogEntry[] errors = log.Sink.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        if (error is null)
        {
            Assert.Empty(errors);
            return;
        }
        LogEntry line = Assert.Single(errors);
        Assert.StartsWith(error, line.Text, StringComparison.Ordinal);
        // The line is the calling client's, not the shared loop's.
        Assert.Equal(LogCategory.Other, line.Category);
    }
}
