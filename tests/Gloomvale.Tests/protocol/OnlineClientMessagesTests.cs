/*
 * Messages are written to a byte array, compared with bytes built independently from the field
 * values, and then read back from that same array. Comparing the bytes as well as the values
 * catches a layout that is wrong in the same way on both sides. Each round trip also checks that
 * no bytes are left over, since a wrong length would go unnoticed in the values alone.
 */
using Gloomvale.Engine;
using GameliftClient;
using static Gloomvale.Tests.protocol.Wire;
using L = LocalClient.ClientMessages;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// The online protocol's own layouts on their own, with no client or game server: the bytes after the id are the
/// ones the sender tests expect, and reading them back gives the message again, the player type deciding the length.
/// </summary>
public sealed class OnlineClientMessagesTests
{
    private static readonly Vector3 p = new(1.5f, -2f, 3.25f);
    private static readonly Vector3 q = new(-4f, 0.5f, 8f);

    /// <summary>
    /// Copies the written bytes out of the writer, so the caller can compare them while the
    /// returned reader works over the same array.
    /// </summary>
    private static MessageReader Written<T>(T message, out byte[] bytes) where T : IMessageLayout<T>
    {
        var w = new MessageWriter();
        message.Write(w);
        bytes = w.AsSpan().ToArray();
        return new MessageReader(bytes);
    }

    /// <summary>
    /// With input axes the message takes 2 + 12 + 12 + 1 + 3 = 30 bytes; the friendly ghost's ends
    /// after the type byte, at 27.
    /// </summary>
    public static TheoryData<string, byte, byte[]> Movements() => new()
    {
        { "survivor", 0, Of((ushort)0x1234, p, q, (byte)0, (sbyte)9, (sbyte)-5, (sbyte)-1) },
        { "monster", 1, Of((ushort)0x1234, p, q, (byte)1, (sbyte)9, (sbyte)-5, (sbyte)-1) },
        { "friendly ghost: no input axes", ClientMessages.FriendlyGhostType, Of((ushort)0x1234, p, q, ClientMessages.FriendlyGhostType) },
    };

    [Theory]
    [MemberData(nameof(Movements))]
    public void MovementWritesItsBytesAndReadsBackWhole(string name, byte type, byte[] expected)
    {
        var sent = new ClientMessages.PlayerMovement(0x1234, p, q, type, 9, -5, -1);
        MessageReader reader = Written(sent, out byte[] bytes);
        Assert.True(Hex(expected) == Hex(bytes), name + ": " + Hex(bytes));

        ClientMessages.PlayerMovement read = ClientMessages.PlayerMovement.Read(reader);
        // The axes 9, -5, -1 are set for each type, but a type without input never sends them, so
        // they come back as zero.
        Assert.Equal(sent.HasInput ? sent : sent with { vertical = 0, horizontal = 0, inputY = 0 }, read);
        Assert.Equal(0, reader.AvailableBytes);
    }

    [Fact]
    public void TheMovementsSmallFieldsAreCountedAndDescribedAtTheirWidth()
    {
        var sent = new ClientMessages.PlayerMovement(0x1234, p, q, 0, 9, -5, -1);
        Written(sent, out byte[] bytes);
        Assert.True(MessageLayout.Holds<ClientMessages.PlayerMovement>(new MessageReader(bytes)));
        // One byte short must be refused, which shows that the sbyte fields count as one byte
        // each.
        Assert.False(MessageLayout.Holds<ClientMessages.PlayerMovement>(new MessageReader(bytes, 0, bytes.Length - 1)));
        // The id 0x1234 is described in decimal, as 4660.
        Assert.Equal("playerMovement(4660, (1.5 -2 3.25), (-4 0.5 8), 0, 9, -5, -1)", MessageLayout.Describe("playerMovement", sent));
    }

    /// <summary>
    /// A null session is written as an empty string, so the reader cannot tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("psess-1", "psess-1")]
    [InlineData(null, "")]
    public void TheWelcomeAnswerIsTheSessionThenTheLocalPlayerRecord(string? session, string readSession)
    {
        var record = new L.PlayerRecord("eu-west-1:abc", 321, "***Ann", 2, "cap", ["medkit", "-", "eagle_eye", "-"], false);
        MessageReader reader = Written(new ClientMessages.WelcomeReceived(session, record), out byte[] bytes);
        byte[] expected = Of(session, "eu-west-1:abc", 321, "***Ann", 2, "cap", new Array16("medkit", "-", "eagle_eye", "-"), false);
        Assert.Equal(Hex(expected), Hex(bytes));

        ClientMessages.WelcomeReceived read = ClientMessages.WelcomeReceived.Read(reader);
        Assert.Equal(readSession, read.playerSessionId);
        // Perks are compared on their own, element by element; inside the tuple below they would
        // be compared by reference and differ.
        Assert.Equal(record.perks, read.player.perks);
        L.PlayerRecord back = read.player;
        Assert.Equal((record.identityId, record.score, record.username, record.character, record.hat, record.reserved),
            (back.identityId, back.score, back.username, back.character, back.hat, back.reserved));
        Assert.Equal(0, reader.AvailableBytes);
    }
}
