// Expected values are written inline where they are compared.
#pragma warning disable CA1861

using Gloomvale.Engine;
using LiteNetLib;
using LocalClient;
using static Gloomvale.Tests.protocol.WireField;

using Gloomvale.Testing;

namespace Gloomvale.Tests.protocol;

/// <summary>Every message of the local client-to-server catalogue, sent through the event sender.</summary>
public class LocalClientMessageCatalogueTests
{
    private const DeliveryMethod RO = DeliveryMethod.ReliableOrdered;
    private const DeliveryMethod UN = DeliveryMethod.Unreliable;

    /// <summary>
    /// Tells the online-match test what a send does once a match has started. Forward means nothing
    /// reaches the local capture and the online sender runs instead, None means the message still
    /// goes out locally, and LogOnly means only the online-match line is logged and nothing is
    /// sent.
    /// </summary>
    public enum OnlineRule { Forward, None, LogOnly }

    /// <summary>
    /// Fields holds only the payload. The tests put the id in front themselves, so a row must not
    /// repeat it. Send is a delegate so that the call runs inside the test, after the capture
    /// exists, and not while the table is being built.
    /// </summary>
    public sealed record SendCase(int Id, OnlineRule Online, Action Send, DeliveryMethod Delivery, WireField[] Fields)
    {
        /// <summary>
        /// Gives each theory row a readable name: the enum member for its id rather than a dump of
        /// the record's properties.
        /// </summary>
        public override string ToString() => ((ClientPackets)Id).ToString();
    }

    /// <summary>
    /// Leading fields shared by the two joins and the room creation (ids 68, 69 and 70), which
    /// spread it ahead of their own fields. The values must equal what the sender reads while a
    /// LocalSendCapture is in place, and the order of types must stay in step with SkipRecord.
    /// </summary>
    private static readonly WireField[] record =
        [S("eu-west-1:abc"), I(1200), S("Mira"), I(3), S("default"), SA("good_start", "-", "team_revenge", "-"), B(false)];

    /// <summary>
    /// Because fields is a params array, a row that passes none gets an empty array, and its
    /// expected message is the four-byte id alone.
    /// </summary>
    private static SendCase C(int id, OnlineRule online, Action send, DeliveryMethod delivery, params WireField[] fields) =>
        new(id, online, send, delivery, fields);

    /// <summary>
    /// The components differ from one another and between p and p2, so a swapped axis or swapped
    /// arguments, as in rows 44 and 60 that take both vectors, changes the expected bytes.
    /// </summary>
    private static readonly Vector3 p = new(1f, 2f, 3f);
    private static readonly Vector3 p2 = new(-4f, 0.5f, 8f);
    private static readonly Quaternion r = new(0f, 0.5f, 0f, 0.75f);

    /// <summary>
    /// Feeds both theories and the coverage test. Rows must stay in ascending id order with one row
    /// per id, because CatalogueCoversEverySentId compares the ids as an ordered sequence.
    /// </summary>
    public static TheoryData<SendCase> Catalogue()
    {
        const OnlineRule fw = OnlineRule.Forward, no = OnlineRule.None;
        // Fields are listed in wire order, which is not always argument order. CreateRoom(2, 1, 4,
        // ...) puts 4 and 1 first and the leading 2 last, FuseCombinationChanged writes the name
        // before the array, and BearTrapCancelled takes a name but writes none. The reliable voice
        // row passes a segment with offset 1 and count 3 over 9, 1, 2, 3, 9, so only 1, 2, 3 may
        // be sent.
        var data = new TheoryData<SendCase>
        {
            C(1, fw, ClientSendNetLib.WelcomeReceived, RO, I(24), S(LocalSendCapture.Key)),
            C(2, no, () => ClientSendNetLib.PlayerMovement(p, r, 1f, -0.5f, 0.25f), UN, V3(1, 2, 3), Q(0, 0.5f, 0, 0.75f), F(1f), F(-0.5f), F(0.25f)),
            C(3, fw, () => ClientSendNetLib.SendText("hi"), RO, S("hi")),
            C(4, fw, () => ClientSendNetLib.ImportantMessage("Mira unlocked the safebox!"), RO, S("Mira unlocked the safebox!")),
            C(5, fw, ClientSendNetLib.PlayerMicOn, RO),
            C(6, fw, ClientSendNetLib.PlayerMicOff, RO),
            C(7, no, () => ClientSendNetLib.CrawlerMovement(p2, r, 0f, 1f, -1f), UN, V3(-4, 0.5f, 8), Q(0, 0.5f, 0, 0.75f), F(0f), F(1f), F(-1f)),
            C(8, no, () => ClientSendNetLib.FriendlyGhostMovement(p, r), UN, V3(1, 2, 3), Q(0, 0.5f, 0, 0.75f)),
            C(9, no, () => ClientSendNetLib.InteractItem("Door_12", ClientPackets.itemInteract), RO, S("Door_12")),
            C(10, no, () => ClientSendNetLib.InteractItem("Locker_3", ClientPackets.itemOpenInside), RO, S("Locker_3")),
            C(11, no, () => ClientSendNetLib.InteractItem("Locker_4", ClientPackets.itemOpenOutside), RO, S("Locker_4")),
            C(12, fw, () => ClientSendNetLib.CloseItem("Locker_3"), RO, S("Locker_3")),
            C(13, fw, () => ClientSendNetLib.MakeItemAvailable("FuseSocket_1"), RO, S("FuseSocket_1")),
            C(14, fw, () => ClientSendNetLib.InteractRotateObject("Valve", r), RO, S("Valve"), Q(0, 0.5f, 0, 0.75f)),
            C(15, fw, () => ClientSendNetLib.ObjectPicked("Ball"), RO, S("Ball")),
            C(16, fw, () => ClientSendNetLib.ObjectLost("Ball"), RO, S("Ball")),
            C(17, fw, () => ClientSendNetLib.ObjectThrown("Ball"), RO, S("Ball")),
            C(18, fw, () => ClientSendNetLib.InspectObject("Paper_2"), RO, S("Paper_2")),
            C(19, fw, () => ClientSendNetLib.CancelInspectingObject("Paper_2"), RO, S("Paper_2")),
            C(20, fw, () => ClientSendNetLib.UpdateObjectPosition("Fuse_1", p2), RO, S("Fuse_1"), V3(-4, 0.5f, 8)),
            C(21, fw, () => ClientSendNetLib.InventoryObjectPicked("Fuse_1"), RO, S("Fuse_1")),
            C(22, fw, () => ClientSendNetLib.InventoryObjectDropped("Fuse_1"), RO, S("Fuse_1")),
            C(23, fw, () => ClientSendNetLib.InventoryObjectPlaced(2, "Fuse_1", "FuseSocket_1", true), RO, I(2), S("Fuse_1"), S("FuseSocket_1"), B(true)),
            C(24, fw, () => ClientSendNetLib.InventoryItemSelected("Key_7"), RO, S("Key_7")),
            C(25, fw, ClientSendNetLib.InventoryItemDeselected, RO),
            C(26, fw, ClientSendNetLib.ClientEnterCarArea, RO),
            C(27, fw, ClientSendNetLib.ClientExitCarArea, RO),
            C(28, fw, ClientSendNetLib.PlayerGetIntoCar, RO),
            C(29, fw, ClientSendNetLib.PlayerGetOutCar, RO),
            C(30, no, () => ClientSendNetLib.PhoneRinging("Phone_1", ClientPackets.startPhoneRinging), RO, S("Phone_1")),
            C(31, no, () => ClientSendNetLib.PhoneRinging("Phone_1", ClientPackets.stopPhoneRinging), RO, S("Phone_1")),
            C(32, fw, () => ClientSendNetLib.OnTrap("FallingShelf"), RO, S("FallingShelf")),
            C(33, fw, () => ClientSendNetLib.RemovingBearTrap("BearTrap3"), RO, S("BearTrap3")),
            C(34, fw, () => ClientSendNetLib.BearTrapRemoved("BearTrap3"), RO, S("BearTrap3")),
            C(35, fw, () => ClientSendNetLib.BearTrapCancelled("BearTrap3"), RO),
            C(36, fw, () => ClientSendNetLib.BearTrapCaptured("BearTrap3"), RO, S("BearTrap3")),
            C(37, no, () => ClientSendNetLib.SpawnBearTrap(p, r, ClientPackets.aiSpawnBearTrap), RO, V3(1, 2, 3), Q(0, 0.5f, 0, 0.75f)),
            C(38, no, () => ClientSendNetLib.SpawnBearTrap(p2, r, ClientPackets.playerSpawnBearTrap), RO, V3(-4, 0.5f, 8), Q(0, 0.5f, 0, 0.75f)),
            C(39, fw, ClientSendNetLib.KilledByAI, RO),
            C(40, fw, () => ClientSendNetLib.KilledByPlayer(-1, p), RO, I(-1), V3(1, 2, 3)),
            C(41, fw, () => ClientSendNetLib.ConfirmationKill(7), RO, I(7)),
            C(42, OnlineRule.LogOnly, ClientSendNetLib.QuitGame, RO),
            C(43, fw, () => ClientSendNetLib.CalculateAIDest(4, new Vector2(-10, 10), new Vector2(2, 5), p), RO, I(4), V2(-10, 10), V2(2, 5), V3(1, 2, 3)),
            C(44, fw, () => ClientSendNetLib.CalculateTrapDest(p2, p), RO, V3(-4, 0.5f, 8), V3(1, 2, 3)),
            C(45, fw, ClientSendNetLib.AIChaseClient, RO),
            C(46, fw, ClientSendNetLib.AILostClient, RO),
            C(47, fw, () => ClientSendNetLib.AINewPosition(p), RO, V3(1, 2, 3)),
            C(48, fw, () => ClientSendNetLib.PlayerAlone(true), RO, B(true)),
            C(49, fw, () => ClientSendNetLib.ChaseDestination(p, UN), UN, V3(1, 2, 3)),
            C(50, fw, () => ClientSendNetLib.ObjectiveUpdated("fix_fusebox"), RO, S("fix_fusebox")),
            C(51, no, () => ClientSendNetLib.ListRooms(ClientPackets.listRooms), RO),
            C(52, no, () => ClientSendNetLib.LoadMoreRooms(ClientPackets.loadRooms, 24), RO, I(24)),
            C(58, fw, () => ClientSendNetLib.ElectricPanelFixed("Panel_2"), RO, S("Panel_2")),
            C(59, fw, () => ClientSendNetLib.ItemPlaced("Picture_1"), RO, S("Picture_1")),
            C(60, fw, () => ClientSendNetLib.MoveStatue(p, p2), RO, V3(1, 2, 3), V3(-4, 0.5f, 8)),
            C(61, fw, () => ClientSendNetLib.OnSightInfo(true, false), UN, B(true), B(false)),
            C(62, fw, () => ClientSendNetLib.FlashlightOff(true), RO, B(true)),
            C(63, fw, () => ClientSendNetLib.FlashlightOn(false), RO, B(false)),
            C(64, fw, () => ClientSendNetLib.FuseCombinationChanged([3, 1, 2], "Mira"), RO, S("Mira"), IA(3, 1, 2)),
            C(65, fw, ClientSendNetLib.EnterEscapeArea, RO),
            C(66, fw, ClientSendNetLib.ExitEscapeArea, RO),
            C(68, no, () => ClientSendNetLib.JoinRoom("room-9", ClientPackets.joinRoom), RO, [.. record, S("room-9")]),
            C(69, no, () => ClientSendNetLib.JoinRoom("TAG42", ClientPackets.joinRoomPrivate), RO, [.. record, S("TAG42")]),
            C(70, no, () => ClientSendNetLib.CreateRoom(2, 1, 4, true, false, "Crypt", true), RO,
                [.. record, I(4), I(1), B(true), B(false), S("Crypt"), B(true), I(2)]),
            C(71, no, () => ClientSendNetLib.PerkUsed("adrenaline", 2, 4.5f, 0, true, -999), RO, S("adrenaline"), I(2), F(4.5f), I(0), B(true), I(-999)),
            C(72, fw, () => ClientSendNetLib.VoiceReliable(new ArraySegment<byte>([9, 1, 2, 3, 9], 1, 3)), RO, Block(1, 2, 3)),
            C(73, fw, () => ClientSendNetLib.VoiceUnreliable(new ArraySegment<byte>([7, 7])), UN, Block(7, 7)),
        };
        return data;
    }

    /// <summary>
    /// Checks each layout in both directions: the sent bytes must equal those built from the row,
    /// and MessageReader must then get the same values back out of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void MessageHasTheExactBytesAndDeliveryOfItsLayoutAndReadsBack(SendCase c)
    {
        // The capture has to exist before Send runs, since the assertions look only at what it
        // recorded.
        using var capture = new LocalSendCapture();
        c.Send();

        (byte[] bytes, DeliveryMethod method) = Assert.Single(capture.Sent);
        Assert.Equal(c.Delivery, method);
        // The id comes first as a four-byte little-endian integer, then the fields back to back.
        // ConfirmationKill(7), id 41, gives 29 00 00 00 07 00 00 00.
        byte[] expected = [.. I(c.Id).Bytes, .. Concat(c.Fields)];
        // Comparing hex text instead of arrays makes a failure show both messages in full.
        Assert.Equal(WireBytes.ToHex(expected), WireBytes.ToHex(bytes));

        // The reader moves forward with each read, so the fields must be checked in wire order.
        // EndOfData at the end then shows that no byte is left over.
        var reader = new MessageReader(bytes);
        Assert.Equal(c.Id, reader.GetInt());
        foreach (WireField field in c.Fields) field.Check(reader);
        Assert.True(reader.EndOfData);
        // Joining can log a "Selected Hat: " line at error level in normal operation, so those
        // lines are left out. Any other error line fails the row.
        Assert.DoesNotContain(capture.Log.Sink.Lines(LogLevel.Error), l => !l.StartsWith("Selected Hat: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the same rows with an online match started and checks where each one ends up. Only
    /// Forward rows reach the online sender and log the expected exception line; None and LogOnly
    /// rows share the attribute without producing it.
    /// </summary>
    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no online")]
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void DuringAnOnlineMatchTheMarkedOperationsGoToTheOnlineSender(SendCase c)
    {
        using var capture = new LocalSendCapture();
        // Must come before Send, because the sender chooses between the local and online route at
        // the time of the call.
        capture.StartOnlineMatch();
        c.Send();

        // Hat lines are dropped here because the branches below check the error list strictly, and
        // the join rows are None rows that must end with an empty list.
        string[] errors = capture.Log.Sink.Lines(LogLevel.Error).Where(l => !l.StartsWith("Selected Hat: ", StringComparison.Ordinal)).ToArray();
        switch (c.Online)
        {
            // The running match makes no difference to these rows: one local message and no error,
            // just as without a match.
            case OnlineRule.None:
                Assert.Single(capture.Sent);
                Assert.Empty(errors);
                break;
            // Comparing the whole list means a second error line, such as one from the online
            // sender, would fail the row.
            case OnlineRule.LogOnly:
                Assert.Empty(capture.Sent);
                Assert.Equal([ClientSendNetLib.OnlineMatchLine], errors);
                break;
            default:
                // The online twin ran: with no online transport its own send logs and drops the message.
                Assert.Empty(capture.Sent);
                // The position matters: the online-match line has to be logged before the online
                // sender is called and adds its own error.
                Assert.Equal(ClientSendNetLib.OnlineMatchLine, errors[0]);
                // Only the prefix is compared, so this assertion does not depend on the
                // exception's text.
                Assert.Contains(errors, l => l.StartsWith("GameliftClient.ClientSendNetLib.SendData:Exception: ", StringComparison.Ordinal));
                break;
        }
    }

    /// <summary>
    /// Guards the table itself: a message id added, dropped, duplicated or moved without a matching
    /// change here fails this test.
    /// </summary>
    [Fact]
    public void CatalogueCoversEverySentId()
    {
        // These ids are defined in the enum but have no catalogue row. Giving one of them a row
        // means removing it from this list too.
        int[] notSent = [53, 54, 55, 56, 57, 67];
        // Except keeps the ascending order, leaving 73 - 6 = 67 ids to match the rows one by one.
        int[] expected = Enumerable.Range(1, 73).Except(notSent).ToArray();
        Assert.Equal(expected, ((IEnumerable<object[]>)Catalogue()).Select(row => ((SendCase)row[0]).Id));
        // GetValues returns values in ascending order, so this requires the enum to run from 1 to
        // 73 with no gap, no duplicate and no zero member.
        Assert.Equal(Enumerable.Range(1, 73), Enum.GetValues<ClientPackets>().Select(v => (int)v));
        // Names and numbers are both compared with the server's enum. Together they pin each name
        // to the same number on both sides, so renumbering one side alone fails.
        Assert.Equal(Enum.GetNames<ClientPackets>(), Enum.GetNames<GameServer.ClientPackets>());
        Assert.Equal(Enum.GetValues<ClientPackets>().Select(v => (int)v), Enum.GetValues<GameServer.ClientPackets>().Select(v => (int)v));
    }

    /// <summary>
    /// Spells the bytes out as a literal, so the encoding is pinned independently of the WireField
    /// helpers: four bytes for id 3, four for the length 2, then 68 69 for "hi", ten in all.
    /// </summary>
    [Fact]
    public void SendTextHiIsTenBytes()
    {
        using var capture = new LocalSendCapture();
        ClientSendNetLib.SendText("hi");
        Assert.Equal("03 00 00 00 02 00 00 00 68 69", WireBytes.ToHex(capture.Sent[0].bytes));
    }

    /// <summary>
    /// Hex 23 is 35, the message id. The trap name passed in must leave no trace on the wire,
    /// unlike in the neighbouring bear trap messages.
    /// </summary>
    [Fact]
    public void BearTrapCancelledWritesOnlyItsId()
    {
        using var capture = new LocalSendCapture();
        ClientSendNetLib.BearTrapCancelled("BearTrap3");
        Assert.Equal("23 00 00 00", WireBytes.ToHex(capture.Sent[0].bytes));
    }

    /// <summary>
    /// Null and the empty string both become Room123, an ordinary name passes unchanged, and a
    /// filtered word is replaced by asterisks.
    /// </summary>
    [Theory]
    [InlineData("", "Room123")]
    [InlineData(null, "Room123")]
    [InlineData("Crypt", "Crypt")]
    [InlineData("heck", "****")]
    public void CreateRoomSendsRoom123ForAnEmptyNameAndCleansTheRest(string? given, string sent)
    {
        using var capture = new LocalSendCapture();
        ClientSendNetLib.CreateRoom(0, 0, 5, true, true, given!, false);
        var reader = new MessageReader(capture.Sent[0].bytes);
        reader.GetInt();
        SkipRecord(reader);
        // Skips the two integers and two booleans that stand between the player record and the
        // room name, as laid out in catalogue row 70.
        reader.GetInt(); reader.GetInt(); reader.GetBool(); reader.GetBool();
        Assert.Equal(sent, reader.GetString());
        // The line is compared whole: sending the default hat must not log a selection.
        Assert.DoesNotContain("Selected Hat: default", capture.Log.Sink.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Moves the reader past the shared player record. The read types must follow the order in the
    /// record field, or later reads start at the wrong byte.
    /// </summary>
    private static void SkipRecord(MessageReader r)
    {
        r.GetString(); r.GetInt(); r.GetString(); r.GetInt(); r.GetString(); r.GetStringArray(); r.GetBool();
    }

    /// <summary>
    /// With an empty identity the sender writes "-" in its place and falls back to the default hat,
    /// even though another hat is stored in the preferences.
    /// </summary>
    [Fact]
    public void JoinWithoutAnIdentitySendsADashAndTheDefaultHat()
    {
        using var capture = new LocalSendCapture();
        AwsUserIdentity.IdentityId = "";
        PlayerPrefs.SetString("hat", "hat_cap_winner");
        ClientSendNetLib.JoinRoom("room-1", ClientPackets.joinRoom);

        var reader = new MessageReader(capture.Sent[0].bytes);
        Assert.Equal(68, reader.GetInt());
        Assert.Equal("-", reader.GetString());
        // Passes over the number, the player name and the second number to reach the hat, the
        // fifth field of the record.
        reader.GetInt(); reader.GetString(); reader.GetInt();
        Assert.Equal("default", reader.GetString());
        // The log reports the hat stored in the preferences, not the "default" that was sent.
        Assert.Contains("Selected Hat: hat_cap_winner", capture.Log.Sink.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Stores the same hat as the test above but leaves the capture's identity alone, and this time
    /// the stored hat is what goes out.
    /// </summary>
    [Fact]
    public void JoinWithAnOwnedHatSendsThatHat()
    {
        using var capture = new LocalSendCapture();
        PlayerPrefs.SetString("hat", "hat_cap_winner");
        ClientSendNetLib.JoinRoom("TAG", ClientPackets.joinRoomPrivate);
        var reader = new MessageReader(capture.Sent[0].bytes);
        reader.GetInt(); reader.GetString(); reader.GetInt(); reader.GetString(); reader.GetInt();
        Assert.Equal("hat_cap_winner", reader.GetString());
    }

    /// <summary>
    /// Pins that hosted delivery is synchronous. The flag is checked straight after the send with
    /// no waiting, so a loopback that queued the message would leave it false.
    /// </summary>
    [Fact]
    public void HostedSendRunsTheServerHandlerBeforeTheSenderReturns()
    {
        using var capture = new LocalSendCapture();
        bool ranInside = false;
        // The handler receives a reader positioned at the id, so its first GetInt yields the
        // message id.
        LocalClient.Client.HostLoopback = (reader, method) => ranInside = reader.GetInt() == (int)ClientPackets.inventoryObjectPicked;
        ClientSendNetLib.InventoryObjectPicked("Fuse_1");
        Assert.True(ranInside);
    }

    [ExpectedLogError("SendData:Exception: no connection to a room server")]
    [Fact]
    public void WithoutAConnectionTheSendIsOneErrorLineAndTheCallerGoesOn()
    {
        using var capture = new LocalSendCapture();
        // The loopback and the client instance are both cleared, so the sender has no route left
        // to deliver through.
        LocalClient.Client.HostLoopback = null;
        // The instance is static and outlives this test, so it is saved here and put back in the
        // finally block even if the assertion fails.
        LocalClient.Client? previous = LocalClient.Client.instance;
        LocalClient.Client.instance = null;
        try
        {
            ClientSendNetLib.PlayerMicOn();
            // Reaching this line already shows that the sender did not throw. Single also rules
            // out a repeated error for one failed send.
            Assert.Single(capture.Log.Sink.Lines(LogLevel.Error));
        }
        finally
        {
            LocalClient.Client.instance = previous;
        }
    }

    /// <summary>
    /// An exception thrown by the server handler travels back into the sender, because the loopback
    /// runs inside the call. The sender must log it and return; if it escaped, the test would stop
    /// at ObjectPicked.
    /// </summary>
    [ExpectedLogError("SendData:Exception: boom")]
    [Fact]
    public void FailingServerHandlerIsLoggedAndTheCallerGoesOn()
    {
        using var capture = new LocalSendCapture();
        LocalClient.Client.HostLoopback = (_, _) => throw new InvalidOperationException("boom");
        ClientSendNetLib.ObjectPicked("Ball");
        Assert.Contains(capture.Log.Sink.Lines(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));
    }
}
