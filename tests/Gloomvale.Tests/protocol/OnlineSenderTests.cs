using Gloomvale.Engine;
using Gloomvale.Testing;
using GameliftClient;
using LiteNetLib;
using static Gloomvale.Tests.protocol.Wire;

namespace Gloomvale.Tests.protocol;

/// <summary>An online client connected to a game-server stand-in on 127.0.0.1 for the whole class.</summary>
public sealed class OnlineLink : IDisposable
{
    internal readonly ServerStandIn server = new();
    public Client Client { get; } = new();

    public OnlineLink()
    {
        // Registration has to succeed before connecting, since the senders are static and find
        // their client through it.
        Assert.True(Client.Register());
        // The stand-in listens on loopback, which the game refuses for game servers.
        Client.TestOnlyAllowLoopbackGameServer = true;
        // This only starts the connection. The handshake needs both ends to be polled, which the
        // next line does.
        Client.ConnectToServer("session-1", "127.0.0.1", server.Port);
        // The two ends don't reach the connected state at the same moment, so both are checked. A
        // send made before the client's peer is connected would be logged and dropped.
        Assert.True(server.PollUntil(() => server.Peers.Count == 1 && Client.NetClient.FirstPeer?.ConnectionState == ConnectionState.Connected, Client.PollInstance));
    }

    /// <summary>Runs the send and returns the one message the server receives.</summary>
    public (byte[] Bytes, DeliveryMethod Method) Capture(Action send)
    {
        // Clears what earlier tests received, so the message returned below belongs to this send.
        server.Received.Clear();
        send();
        Assert.True(server.PollUntil(() => server.Received.Count > 0, Client.PollInstance), "nothing arrived");
        // A send that produces two messages within the polled time fails here instead of passing
        // on the first one.
        Assert.Single(server.Received);
        return server.Received[0];
    }

    /// <summary>
    /// Withdraws the loopback permission first, then takes the client out of its global
    /// registration before the server it talks to goes away.
    /// </summary>
    public void Dispose()
    {
        Client.TestOnlyAllowLoopbackGameServer = false;
        Client.Unregister();
        server.Dispose();
    }
}

public sealed class OnlineSenderTests : IClassFixture<OnlineLink>, IDisposable
{
    private const DeliveryMethod RO = DeliveryMethod.ReliableOrdered;
    private const DeliveryMethod U = DeliveryMethod.Unreliable;
    /// <summary>
    /// p and q share no component, so a sender that swapped its two vectors would produce different
    /// bytes.
    /// </summary>
    private static readonly Vector3 p = new(1.5f, -2f, 3.25f);
    private static readonly Vector3 q = new(-4f, 0.5f, 8f);
    private static readonly Quaternion r = new(0.1f, 0.2f, 0.3f, 0.9f);

    private readonly OnlineLink link;
    private readonly TestLog log = new();

    public OnlineSenderTests(OnlineLink link)
    {
        this.link = link;
        // PlayerMovement writes this tick as a ushort right after its id byte. A fixed value makes
        // those two bytes predictable, and its two halves differ, so a wrong byte order would
        // show.
        link.Client.LastServerTick = 0x1234;
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Each row holds a label, the send, the expected bytes including the id byte, and the delivery
    /// method. The sends are delegates because the rows are built apart from the connection and run
    /// only inside Capture. Arguments and wire fields don't always match: BearTrapCancelled takes a
    /// name but sends only its id, and FuseCombinationChanged writes the name before the array.
    /// VoiceUnreliable must honour the segment's offset and count, so only 9, 8, 7 of the five
    /// bytes go out.
    /// </summary>
    public static TheoryData<string, Action, byte[], DeliveryMethod> Catalogue() => new()
    {
        { "ready", ClientSendNetLib.Ready, Of((byte)1), RO },
        { "playerMovement", () => ClientSendNetLib.PlayerMovement(p, q, 0, 9, -5, -1), Of((byte)2, (ushort)0x1234, p, q, (byte)0, (sbyte)9, (sbyte)-5, (sbyte)-1), U },
        { "friendly ghost movement", () => ClientSendNetLib.PlayerMovement(p, q, 2, 9, -5, -1), Of((byte)2, (ushort)0x1234, p, q, (byte)2), U },
        { "importantMessage", () => ClientSendNetLib.ImportantMessage("Ann unlocked the safebox!"), Of((byte)4, "Ann unlocked the safebox!"), RO },
        { "playerMicOn", ClientSendNetLib.PlayerMicOn, Of((byte)5), RO },
        { "playerMicOff", ClientSendNetLib.PlayerMicOff, Of((byte)6), RO },
        { "itemInteract", () => ClientSendNetLib.InteractItem("Bell", ClientPackets.itemInteract), Of((byte)7, "Bell"), RO },
        { "itemOpenInside", () => ClientSendNetLib.InteractItem("Door_1", ClientPackets.itemOpenInside), Of((byte)8, "Door_1"), RO },
        { "itemOpenOutside", () => ClientSendNetLib.InteractItem("Door_1", ClientPackets.itemOpenOutside), Of((byte)9, "Door_1"), RO },
        { "itemClose", () => ClientSendNetLib.CloseItem("Locker"), Of((byte)10, "Locker"), RO },
        { "makeItemAvailable", () => ClientSendNetLib.MakeItemAvailable("Fuse"), Of((byte)11, "Fuse"), RO },
        { "interactRotateObject", () => ClientSendNetLib.InteractRotateObject("Symbol", r), Of((byte)12, "Symbol", r), RO },
        { "objectPicked", () => ClientSendNetLib.ObjectPicked("Ball"), Of((byte)13, "Ball"), RO },
        { "objectLost", () => ClientSendNetLib.ObjectLost("Ball"), Of((byte)14, "Ball"), RO },
        { "objectThrown", () => ClientSendNetLib.ObjectThrown("Ball"), Of((byte)15, "Ball"), RO },
        { "inspectObject", () => ClientSendNetLib.InspectObject("Paper"), Of((byte)16, "Paper"), RO },
        { "cancelInspectingObject", () => ClientSendNetLib.CancelInspectingObject("Paper"), Of((byte)17, "Paper"), RO },
        { "updateObjectPosition", () => ClientSendNetLib.UpdateObjectPosition("Key", p), Of((byte)18, "Key", p), RO },
        { "inventoryObjectPicked", () => ClientSendNetLib.InventoryObjectPicked("Key"), Of((byte)19, "Key"), RO },
        { "inventoryObjectDropped", () => ClientSendNetLib.InventoryObjectDropped("Key"), Of((byte)20, "Key"), RO },
        { "inventoryObjectPlaced", () => ClientSendNetLib.InventoryObjectPlaced(3, "Fuse", "FuseSocket", true), Of((byte)21, 3, "Fuse", "FuseSocket", true), RO },
        { "crucifix used up", () => ClientSendNetLib.InventoryObjectPlaced(-1, "Crucifix", "", false), Of((byte)21, -1, "Crucifix", 0, false), RO },
        { "inventoryItemSelected", () => ClientSendNetLib.InventoryItemSelected("Key"), Of((byte)22, "Key"), RO },
        { "inventoryItemDeselected", ClientSendNetLib.InventoryItemDeselected, Of((byte)23), RO },
        { "clientEnterCarArea", ClientSendNetLib.ClientEnterCarArea, Of((byte)24), RO },
        { "clientExitCarArea", ClientSendNetLib.ClientExitCarArea, Of((byte)25), RO },
        { "playerGetIntoCar", ClientSendNetLib.PlayerGetIntoCar, Of((byte)26), RO },
        { "playerGetOutCar", ClientSendNetLib.PlayerGetOutCar, Of((byte)27), RO },
        { "startPhoneRinging", () => ClientSendNetLib.PhoneRinging("Phone", ClientPackets.startPhoneRinging), Of((byte)28, "Phone"), RO },
        { "stopPhoneRinging", () => ClientSendNetLib.PhoneRinging("Phone", ClientPackets.stopPhoneRinging), Of((byte)29, "Phone"), RO },
        { "executeTrap", () => ClientSendNetLib.OnTrap("Trap"), Of((byte)30, "Trap"), RO },
        { "removingBearTrap", () => ClientSendNetLib.RemovingBearTrap("bt7"), Of((byte)31, "bt7"), RO },
        { "bearTrapRemoved", () => ClientSendNetLib.BearTrapRemoved("bt7"), Of((byte)32, "bt7"), RO },
        { "bearTrapCancelled", () => ClientSendNetLib.BearTrapCancelled("bt7"), Of((byte)33), RO },
        { "bearTrapCaptured", () => ClientSendNetLib.BearTrapCaptured("bt7"), Of((byte)34, "bt7"), RO },
        { "aiSpawnBearTrap", () => ClientSendNetLib.SpawnBearTrap(p, r, ClientPackets.aiSpawnBearTrap), Of((byte)35, p, r), RO },
        { "playerSpawnBearTrap", () => ClientSendNetLib.SpawnBearTrap(p, r, ClientPackets.playerSpawnBearTrap), Of((byte)36, p, r), RO },
        { "revivingPlayer", () => ClientSendNetLib.RevivingPlayer(4), Of((byte)37, 4), RO },
        { "revivingCancelled", () => ClientSendNetLib.RevivingCancelled(4), Of((byte)38, 4), RO },
        { "revivingFinished", () => ClientSendNetLib.RevivingFinished(4), Of((byte)39, 4), RO },
        { "dyingState", ClientSendNetLib.DyingState, Of((byte)40), RO },
        { "endDyingState", ClientSendNetLib.EndDyingState, Of((byte)41), RO },
        { "killedByAI", ClientSendNetLib.KilledByAI, Of((byte)42), RO },
        { "killedByPlayer", () => ClientSendNetLib.KilledByPlayer(2, p), Of((byte)43, 2, p), RO },
        { "confirmationKill", () => ClientSendNetLib.ConfirmationKill(2), Of((byte)44, 2), RO },
        { "quitGame", ClientSendNetLib.QuitGame, Of((byte)45), RO },
        { "calculateAIDest", () => ClientSendNetLib.CalculateAIDest(5, new Vector2(1, 2), new Vector2(3, 4), p), Of((byte)46, 5, new Vector2(1, 2), new Vector2(3, 4), p), RO },
        { "calculateTrapDest", () => ClientSendNetLib.CalculateTrapDest(p, q), Of((byte)47, p, q), RO },
        { "aiChaseClient", ClientSendNetLib.AIChaseClient, Of((byte)48), RO },
        { "aiLostClient", ClientSendNetLib.AILostClient, Of((byte)49), RO },
        { "aiNewPosition", () => ClientSendNetLib.AINewPosition(p), Of((byte)50, p), RO },
        { "playerAlone", () => ClientSendNetLib.PlayerAlone(true), Of((byte)51, true), RO },
        { "chaseDestination unreliable", () => ClientSendNetLib.ChaseDestination(p, U), Of((byte)52, p), U },
        { "chaseDestination reliable", () => ClientSendNetLib.ChaseDestination(p, RO), Of((byte)52, p), RO },
        { "objectiveUpdated", () => ClientSendNetLib.ObjectiveUpdated("bell_1"), Of((byte)53, "bell_1"), RO },
        { "gameoverReceived", ClientSendNetLib.GameOverReceived, Of((byte)59), RO },
        { "electricPanelFixed", () => ClientSendNetLib.ElectricPanelFixed("Panel"), Of((byte)60, "Panel"), RO },
        { "itemPlaced", () => ClientSendNetLib.ItemPlaced("Safe"), Of((byte)61, "Safe"), RO },
        { "moveStatue", () => ClientSendNetLib.MoveStatue(p, q), Of((byte)62, p, q), RO },
        { "onSightInfo", () => ClientSendNetLib.OnSightInfo(true, false), Of((byte)63, true, false), U },
        { "flashlightOff", () => ClientSendNetLib.FlashlightOff(true), Of((byte)64, true), RO },
        { "flashlightOn", () => ClientSendNetLib.FlashlightOn(false), Of((byte)65, false), RO },
        { "fuseCombinationChanged", () => ClientSendNetLib.FuseCombinationChanged([1, 0, 1], "Ann"), Of((byte)66, "Ann", new Array16(1, 0, 1)), RO },
        { "enterEscapeArea", ClientSendNetLib.EnterEscapeArea, Of((byte)67), RO },
        { "exitEscapeArea", ClientSendNetLib.ExitEscapeArea, Of((byte)68), RO },
        { "perkUsed", () => ClientSendNetLib.PerkUsed("medkit", 3, 2.5f, 0, true, -999), Of((byte)69, "medkit", 3, 2.5f, 0, true, -999), RO },
        { "kickRequest", () => ClientSendNetLib.KickRequest(7), Of((byte)70, 7), RO },
        { "rejectKick", ClientSendNetLib.RejectKick, Of((byte)71), RO },
        { "beforeMovementReceived", ClientSendNetLib.BeforeMovementReceived, Of((byte)72), RO },
        { "movementReceived", ClientSendNetLib.MovementReceived, Of((byte)73), RO },
        { "voiceReliable", () => ClientSendNetLib.VoiceReliable(new ArraySegment<byte>([9, 8, 7])), Of((byte)74, new Block([9, 8, 7])), RO },
        { "voiceUnreliable", () => ClientSendNetLib.VoiceUnreliable(new ArraySegment<byte>([0, 9, 8, 7, 0], 1, 3)), Of((byte)75, new Block([9, 8, 7])), U },
    };

    /// <summary>
    /// Delivery is checked along with the bytes because ChaseDestination sends the same content
    /// either way, depending on its argument.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachMessageArrivesWithItsExactBytesAndDelivery(string name, Action send, byte[] expected, DeliveryMethod method)
    {
        (byte[] bytes, DeliveryMethod received) = link.Capture(send);
        // Compares as hex text inside Assert.True so that a failure shows the row's label and the
        // bytes that really arrived.
        Assert.True(Hex(expected) == Hex(bytes), name + ": " + Hex(bytes));
        Assert.Equal(method, received);
    }

    /// <summary>
    /// Pins the size of the movement message and the way input axes are turned into signed bytes.
    /// </summary>
    [Fact]
    public void MovementLengthsAndInputEncoding()
    {
        // 1 id byte, 2 for the tick, 12 for each of the two vectors, 1 state byte and 3 input
        // bytes make 31.
        Assert.Equal(31, link.Capture(() => ClientSendNetLib.PlayerMovement(p, q, 1, 0, 0, 0)).Bytes.Length);
        // State 2 leaves out the three input bytes, so 31 becomes 28. A reader has to look at the
        // state before it reads any input.
        Assert.Equal(28, link.Capture(() => ClientSendNetLib.PlayerMovement(p, q, 2, 0, 0, 0)).Bytes.Length);
        // The casts cut towards zero: 0.99 * 10 gives 9 and -0.55 * 10 gives -5, which is 251 as a
        // byte. The range ^3..^1 takes the first two of the last three bytes, leaving out the
        // third input value.
        Assert.Equal([9, unchecked((byte)-5)], link.Capture(() => ClientSendNetLib.PlayerMovement(p, q, 0, (sbyte)(0.99f * 10), (sbyte)(-0.55f * 10), 0)).Bytes[^3..^1]);
    }

    /// <summary>
    /// The data goes out once, when OnlineLink connects, so Single also proves that there was one
    /// connection request. Row is read only now, so it must still hold the value it had when the
    /// client connected.
    /// </summary>
    [Fact]
    public void TheConnectionDataIsBuildVersionKeyAndHistorySlot()
    {
        Assert.Equal(Hex(Of(24, GameConfig.ConnectionKey, MatchesDynamicListView.Row)), Hex(link.server.ConnectionData.Single()));
    }

    /// <summary>
    /// EndDyingState writes a log line at error level besides sending its message. Capture is used
    /// here to run the send and wait for its arrival; the bytes themselves are compared in the
    /// Catalogue row.
    /// </summary>
    [Fact]
    public void EndDyingStateLogsFirst()
    {
        link.Capture(ClientSendNetLib.EndDyingState);
        Assert.Contains("ClientSend:EndDyingState", log.Sink.Lines(LogLevel.Error));
    }
}
