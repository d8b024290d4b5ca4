/*
 * Decodes the peers' messages and applies them to the sender's room. CreateTable builds the map
 * from message id to handler; a message then passes the length checks of On, is decoded, and
 * reaches either a handler or a relay, which both find the room through the sender. Items follow
 * one pattern: find the started match, ask the room or a holder check for permission, change the
 * reservation, then tell the members. The state lives in the Room and on the peer's Player, not in
 * this class. Voice messages skip On and do their own length checks. A dropped message returns
 * true just as a served one does.
 */
using System.Buffers.Binary;
using System.Globalization;
using Gloomvale.Engine;
using LiteNetLib;

using ClientMessages = LocalClient.ClientMessages;

namespace GameServer;

/// <summary>
/// The room server's handlers of the local protocol: relays to the sender's room, the referee of shared items,
/// sockets, kills and escapes, and the hand-offs to the room's map rules. The sender is always the transport's
/// peer, never a field of the message.
/// </summary>
public static partial class ServerHandleNetLib
{
    private static Server S => Server.Instance;

    /// <summary>
    /// The one table: each line maps a client message id to its layout in <see cref="ClientMessages"/> (the decoder)
    /// and its handler, or, for a message that only passes to the sender's room, its relay: the room rule the sender
    /// must meet and the sends (with any one step of the room's own) in place of a handler. A message shorter than its layout's fields is dropped before the handler runs: read on, its
    /// missing fields would come out as defaults, and a default victim id 0, panel "" or statue position (0, 0, 0)
    /// would act on the match.
    /// </summary>
    internal static Dictionary<int, Server.PacketHandler> CreateTable()
    {
        // On and Relay assign by message id, so a second line for the same id would silently
        // replace the first.
        var table = new Dictionary<int, Server.PacketHandler>();
        On<ClientMessages.WelcomeReceived>(table, ClientPackets.welcomeReceived, WelcomeReceived);
        Relay<ClientMessages.Movement>(table, ClientPackets.playerMovement, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.PlayerMovement(r.clients, p.Id, m.position, m.rotation, m.vertical, m.horizontal, m.inputY));
        // Chat lines and notices get the 1024-byte bound; a line that names no bounds gets the
        // 256-byte name bound from On.
        Relay<ClientMessages.Text>(table, ClientPackets.sendText, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.SendText(r.clients, p.Id, m.value), textBound);
        Relay<ClientMessages.Text>(table, ClientPackets.importantMessage, RoomRule.AnyRoom, static (r, _, m, _) => ServerSendNetLib.ImportantMessage(r.clients, m.value), textBound);
        Relay<NoFields>(table, ClientPackets.playerMicOn, RoomRule.AnyRoom, static (r, p, _, _) => ServerSendNetLib.OnPlayerMic(r.clients, p.Id, ServerPackets.playerMicOn));
        Relay<NoFields>(table, ClientPackets.playerMicOff, RoomRule.AnyRoom, static (r, p, _, _) => ServerSendNetLib.OnPlayerMic(r.clients, p.Id, ServerPackets.playerMicOff));
        Relay<ClientMessages.Movement>(table, ClientPackets.crawlerMovement, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.CrawlerMovement(r.clients, p.Id, m.position, m.rotation, m.vertical, m.horizontal, m.inputY));
        Relay<ClientMessages.Pose>(table, ClientPackets.friendlyGhostMovement, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.FriendlyGhostMovement(r.clients, p.Id, m.position, m.rotation));
        Relay<ClientMessages.Text>(table, ClientPackets.itemInteract, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.ItemInteract(r.clients, p.Id, m.value, ServerPackets.itemInteract));
        Relay<ClientMessages.Text>(table, ClientPackets.itemOpenInside, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.ItemInteract(r.clients, p.Id, m.value, ServerPackets.itemOpenInside));
        Relay<ClientMessages.Text>(table, ClientPackets.itemOpenOutside, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.ItemInteract(r.clients, p.Id, m.value, ServerPackets.itemOpenOutside));
        Relay<ClientMessages.Text>(table, ClientPackets.itemClose, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.ItemClose(r.clients, p.Id, m.value));
        On<ClientMessages.Text>(table, ClientPackets.makeItemAvailable, MakeItemAvailable);
        Relay<ClientMessages.RotateObject>(table, ClientPackets.interactRotateObject, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.RotateObject(r.clients, p.Id, m.objectName, m.rotation));
        On<ClientMessages.Text>(table, ClientPackets.objectPicked, ObjectPicked);
        On<ClientMessages.Text>(table, ClientPackets.objectLost, ObjectLost);
        On<ClientMessages.Text>(table, ClientPackets.objectThrown, ObjectThrown);
        On<ClientMessages.Text>(table, ClientPackets.inspectObject, InspectObject);
        On<ClientMessages.Text>(table, ClientPackets.cancelInspectingObject, CancelInspectingObject);
        Relay<ClientMessages.ObjectPosition>(table, ClientPackets.updateObjectPosition, RoomRule.StartedMatch, static (r, p, m, _) =>
        {
            // A held item is in a player's hands, not fallen: moving it would tear it out of the hotbar everywhere.
            if (r.HolderOf(m.objectName) is not null)
            {
                PeerLog.Failure(p, "replace", "UpdateObjectPosition from " + p.Id.ToString(CultureInfo.InvariantCulture) + " for the held " + LogText.Escape(m.objectName) + "; dropped", LogLevel.Warning);
                return;
            }
            ServerSendNetLib.UpdateObjectPosition(m.objectName, m.position, r.clients);
        });
        On<ClientMessages.Text>(table, ClientPackets.inventoryObjectPicked, InventoryObjectPicked);
        On<ClientMessages.Text>(table, ClientPackets.inventoryObjectDropped, InventoryObjectDropped);
        On<ClientMessages.InventoryObjectPlaced>(table, ClientPackets.inventoryObjectPlaced, InventoryObjectPlaced);
        Relay<ClientMessages.Text>(table, ClientPackets.inventoryItemSelected, RoomRule.StartedMatch, static (r, p, m, _) => ServerSendNetLib.InventoryItemSelected(r.clients, p.Id, m.value));
        Relay<NoFields>(table, ClientPackets.inventoryItemDeselected, RoomRule.StartedMatch, static (r, p, _, _) => ServerSendNetLib.InventoryItemDeselected(r.clients, p.Id));
        On<NoFields>(table, ClientPackets.clientEnterCarArea, ClientEnterCarArea);
        On<NoFields>(table, ClientPackets.clientExitCarArea, ClientExitCarArea);
        Relay<NoFields>(table, ClientPackets.playerGetIntoCar, RoomRule.LivingSurvivor, static (r, p, _, _) =>
        {
            // The room takes note of the boarding before the members are told of it.
            r.OnGetIntoCar(p.Id);
            ServerSendNetLib.PlayerGetIntoCar(r.clients, p.Id);
        });
        Relay<NoFields>(table, ClientPackets.playerGetOutCar, RoomRule.LivingSurvivor, static (r, p, _, _) =>
        {
            // The seat is given up directly in the room's collection, without a room method as on
            // getting in.
            r.playersGetIntoCar.Remove(p.Id);
            ServerSendNetLib.PlayerGetOutCar(r.clients, p.Id);
        });
        Relay<ClientMessages.Text>(table, ClientPackets.startPhoneRinging, RoomRule.StartedMatch, static (r, _, m, _) => ServerSendNetLib.PhoneRinging(r.clients, m.value, ServerPackets.startPhoneRinging));
        Relay<ClientMessages.Text>(table, ClientPackets.stopPhoneRinging, RoomRule.StartedMatch, static (r, _, m, _) => ServerSendNetLib.PhoneRinging(r.clients, m.value, ServerPackets.stopPhoneRinging));
        Relay<ClientMessages.Text>(table, ClientPackets.executeTrap, RoomRule.StartedMatch, static (r, p, m, _) => ServerSendNetLib.OnTrap(r.clients, p.Id, m.value, ServerPackets.executeTrap));
        On<ClientMessages.Text>(table, ClientPackets.removingBearTrap, RemovingBearTrap);
        Relay<ClientMessages.Text>(table, ClientPackets.bearTrapRemoved, RoomRule.StartedMatch, static (r, p, m, _) => ServerSendNetLib.OnTrap(r.clients, p.Id, m.value, ServerPackets.bearTrapRemoved));
        On<NoFields>(table, ClientPackets.bearTrapCancelled, BearTrapCancelled);
        Relay<ClientMessages.Text>(table, ClientPackets.bearTrapCaptured, RoomRule.StartedMatch, static (r, p, m, _) => ServerSendNetLib.OnTrap(r.clients, p.Id, m.value, ServerPackets.bearTrapCaptured));
        On<ClientMessages.Pose>(table, ClientPackets.aiSpawnBearTrap, AISpawnBearTrap);
        On<ClientMessages.Pose>(table, ClientPackets.playerSpawnBearTrap, PlayerSpawnBearTrap);
        On<NoFields>(table, ClientPackets.killedByAI, KilledByAI);
        On<ClientMessages.KilledByPlayer>(table, ClientPackets.killedByPlayer, KilledByPlayer);
        On<ClientMessages.Number>(table, ClientPackets.confirmationKill, ConfirmationKill);
        On<NoFields>(table, ClientPackets.quitGame, QuitGame);
        On<ClientMessages.CalculateAIDest>(table, ClientPackets.calculateAIDest, CalculateAIDest);
        Relay<ClientMessages.TwoPositions>(table, ClientPackets.calculateTrapDest, RoomRule.AnyRoom, static (r, _, m, _) => ServerSendNetLib.UpdateTrapDest(r.clients, m.first, m.second));
        Relay<NoFields>(table, ClientPackets.aiChaseClient, RoomRule.AnyRoom, static (r, p, _, _) => ServerSendNetLib.AIChasePlayer(r.clients, p.Id));
        Relay<NoFields>(table, ClientPackets.aiLostClient, RoomRule.AnyRoom, static (r, p, _, _) => ServerSendNetLib.AILostPlayer(r.clients, p.Id));
        Relay<ClientMessages.Position>(table, ClientPackets.aiNewPosition, RoomRule.AnyRoom, static (r, p, m, _) => ServerSendNetLib.AINewPosition(r.clients, p.Id, m.position));
        On<ClientMessages.Flag>(table, ClientPackets.playerAlone, PlayerAlone);
        // The delivery method of the incoming message is handed on to the send here; the other
        // relay lines leave it unused.
        Relay<ClientMessages.Position>(table, ClientPackets.chaseDestination, RoomRule.AnyRoom, static (r, p, m, d) => ServerSendNetLib.UpdateChaseDestination(r.clients, p.Id, m.position, d));
        Relay<ClientMessages.Text>(table, ClientPackets.objectiveUpdated, RoomRule.LivingSurvivor, static (r, _, m, _) => ServerSendNetLib.ObjectiveUpdated(r.clients, m.value));
        On<NoFields>(table, ClientPackets.listRooms, ListRooms);
        On<ClientMessages.Number>(table, ClientPackets.loadRooms, LoadRooms);
        Relay<ClientMessages.Text>(table, ClientPackets.electricPanelFixed, RoomRule.LivingSurvivor, static (r, p, m, _) =>
        {
            // The room judges the repair first, and the members hear of it only if it accepts. A
            // refused repair sends nothing from this line.
            if (r.ElectricPanelFixed(p, m.value)) ServerSendNetLib.ElectricPanelFixed(r.clients, m.value);
        });
        Relay<ClientMessages.Text>(table, ClientPackets.itemPlaced, RoomRule.StartedMatch, static (r, _, m, _) => ServerSendNetLib.ItemPlaced(r.clients, m.value));
        On<ClientMessages.TwoPositions>(table, ClientPackets.moveStatue, MoveStatue);
        On<ClientMessages.SightInfo>(table, ClientPackets.onSightInfo, OnSightInfo);
        On<ClientMessages.Flag>(table, ClientPackets.flashlightOff, FlashlightOff);
        On<ClientMessages.Flag>(table, ClientPackets.flashlightOn, FlashlightOn);
        Relay<ClientMessages.FuseCombination>(table, ClientPackets.fuseCombinationChanged, RoomRule.AnyRoom, static (r, p, m, _) =>
        {
            // The fixed notice names the saver as it registered, not by the name field the message carries.
            r.FusesCombinationChanged(m.combination, p.Player.username ?? string.Empty);
            // Sent after the room has taken the combination, and sent whatever the room made of
            // it.
            ServerSendNetLib.FuseCombinationChanged(r.clients, p.Id, m.combination);
        }, playerNameBound);
        On<NoFields>(table, ClientPackets.enterEscapeArea, EnterEscapeArea);
        Relay<NoFields>(table, ClientPackets.exitEscapeArea, RoomRule.AnyRoom, static (r, p, _, _) =>
        {
            // The exit must come before the notice, because the notice carries the number of
            // players in the area and has to show it without the one who left.
            r.EscapeAreaExit(p.Id);
            ServerSendNetLib.ClientExitEscapeArea(p.Id, r.clients, r.playersEnteredEscapeArea.Count, r.survivorsAlive.Count);
        });
        On<ClientMessages.Text>(table, ClientPackets.privateRoomInfo, PrivateRoomInfo);
        On<ClientMessages.JoinRoom>(table, ClientPackets.joinRoom, JoinRoom, joinBounds);
        On<ClientMessages.JoinRoom>(table, ClientPackets.joinRoomPrivate, JoinRoomPrivate, joinBounds);
        On<ClientMessages.CreateRoom>(table, ClientPackets.createRoom, CreateRoom, createBounds);
        On<ClientMessages.PerkUsed>(table, ClientPackets.perkUsed, PerkUsed);
        // Entered without On, since the voice block has no layout to check or decode. Voice
        // therefore has to test the length itself before it reads.
        table[(int)ClientPackets.voiceReliable] = VoiceReliable;
        table[(int)ClientPackets.voiceUnreliable] = VoiceUnreliable;
        return table;
    }

    // Bounds of the strings from the wire, in UTF-8 bytes, far above anything the game sends: object, socket, perk
    // names and tags; player and room names; chat lines and notices. The join and create records list theirs field
    // by field (identity, user name, hat, perks, then the room id, tag or name).
    internal const int NameBytes = 256;
    /// <summary>
    /// Counted in bytes, not characters: a name of 64 two-byte letters already takes up the 128.
    /// </summary>
    internal const int PlayerNameBytes = 128;
    internal const int TextBytes = 1024;
    private static readonly int[] nameBound = [NameBytes];
    private static readonly int[] textBound = [TextBytes];
    private static readonly int[] playerNameBound = [PlayerNameBytes];
    /// <summary>
    /// The position of each bound matters: the entries follow the order of the strings in the
    /// message, so a string added to the player record needs its own entry here and in
    /// createBounds, at the same place.
    /// </summary>
    private static readonly int[] joinBounds = [NameBytes, PlayerNameBytes, NameBytes, NameBytes, NameBytes];
    /// <summary>
    /// Differs from joinBounds in the last entry: a create ends with a room name, held to 128
    /// bytes, where a join ends with an id or tag, allowed 256.
    /// </summary>
    private static readonly int[] createBounds = [NameBytes, PlayerNameBytes, NameBytes, NameBytes, PlayerNameBytes];

    /// <summary>
    /// Wraps a typed handler in the table's untyped form: the wrapper checks the raw message
    /// against the layout T, decodes it and passes the value on. The handler thus starts from a
    /// message whose fields are present and whose strings were checked against the bounds.
    /// </summary>
    private static void On<T>(Dictionary<int, Server.PacketHandler> table, ClientPackets id, Func<TransportPeer, T, DeliveryMethod, bool> handler,
        int[]? stringBounds = null)
        where T : struct, IMessageLayout<T>
    {
        // The default also serves layouts with no string at all, such as NoFields or Pose, and
        // those with two names, such as InventoryObjectPlaced.
        int[] bounds = stringBounds ?? nameBound;
        table[(int)id] = (fromClient, packet, deliveryMethod) =>
        {
            // The check must come before T.Read, and it takes the same packet that T.Read then
            // decodes, so the two have to agree on the layout.
            switch (MessageLayout.Check<T>(packet, bounds))
            {
                case FieldCheck.Short:
                    PeerLog.Failure(fromClient, "short", string.Format(CultureInfo.InvariantCulture, "Message {0} from {1} is shorter than its fields; dropped", (int)id, fromClient.Id));
                    return true;
                case FieldCheck.TooLong:
                    PeerLog.Failure(fromClient, "long", string.Format(CultureInfo.InvariantCulture, "Message {0} from {1} has a string over its bound; dropped", (int)id, fromClient.Id));
                    return true;
                default:
                    // The delivery method goes along for handlers and relays that need it. The
                    // handler's own result is returned, while the two cases above return true
                    // without calling it.
                    return handler(fromClient, T.Read(packet), deliveryMethod);
            }
        };
    }

    /// <summary>
    /// May be null, so callers test the result or use a null-conditional call. The lobby counts as
    /// a room here, and the membership table is not consulted; the stricter lookups below add those
    /// tests.
    /// </summary>
    private static Room? RoomOf(TransportPeer sender) => S.RoomOf(sender);

    // Nothing in the lobby or a waiting room is a map object: item, close-look, inventory and placement messages act only
    // in a started match room of the sender, else they are dropped with one line.
    private static Room? ItemRoomOf(TransportPeer sender, ClientPackets id)
    {
        // The four tests run in this order because the later ones need a room. The last one asks
        // the room itself whether it still lists the sender, so a peer pointing at a room that has
        // dropped it gets nothing.
        var room = RoomOf(sender);
        if (room is not null && !room.IsLobby && room.GameStarted && room.clients.ContainsKey(sender.Id))
        {
            return room;
        }

        NotInAMatch(sender, id);
        return null;
    }

    /// <summary>
    /// The log line names the message by its number. Both ItemRoomOf and the logging MatchRoomOf
    /// end here, so the text also covers kills and quits.
    /// </summary>
    private static void NotInAMatch(TransportPeer sender, ClientPackets id)
        => PeerLog.Failure(sender, "outside", string.Format(CultureInfo.InvariantCulture, "Message {0} from {1}, who is not in a started match, dropped", (int)id, sender.Id));

    // A match room (not the lobby) in which the sender is a member.
    private static Room? MatchRoomOf(TransportPeer sender)
    {
        // Unlike ItemRoomOf, this does not ask whether the match has started, so a member of a
        // waiting room passes. It also refuses silently: callers that want the log line use the
        // overload with a message id.
        var room = RoomOf(sender);
        return room is null || room.IsLobby || !room.clients.ContainsKey(sender.Id) ? null : room;
    }

    // The same for kills and quits, which from the lobby are dropped with one line.
    private static Room? MatchRoomOf(TransportPeer sender, ClientPackets id)
    {
        // Passing the id is what turns the log line on; the room rule is the same as in the
        // overload without it.
        var room = MatchRoomOf(sender);
        if (room is null)
        {
            NotInAMatch(sender, id);
        }

        return room;
    }

    /// <summary>
    /// Both tables are asked, since being alive does not prove that the peer is still connected to
    /// this room. KilledByPlayer relies on the first test when it then indexes room.clients with
    /// the victim's id.
    /// </summary>
    private static bool IsLivingSurvivor(Room room, int id) => room.clients.ContainsKey(id) && room.survivorsAlive.Contains(id);

    public static bool MakeItemAvailable(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.makeItemAvailable);
        // MayMakeAvailable refuses a name that is not reserved at all, so the release below always
        // has an entry to act on. No notice is sent from here: the members are not told that the
        // item is free again.
        if (room is not null && MayMakeAvailable(room, name, fromClient))
        {
            room.Release(name);
        }

        return true;
    }

    public static bool ObjectPicked(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.objectPicked);
        // TryReserve both asks and takes, so there is no gap between the test and the reservation.
        // When two peers reach for one item, the message handled first gets it, and the later one
        // finds it reserved and is not announced.
        if (room is not null && room.TryReserve(name, fromClient))
        {
            ServerSendNetLib.ObjectPicked(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool ObjectLost(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.objectLost);
        // The lenient check is used: it stops a peer from losing what another holds, but lets a
        // name without a holder through.
        if (room is not null && MayRelease(room, name, fromClient, nameof(ObjectLost)))
        {
            room.Release(name);
            // The notice carries the peer's id and not the item's name, unlike the notices for a
            // throw or a cancel.
            ServerSendNetLib.ObjectLost(room.clients, fromClient.Id);
        }

        return true;
    }

    public static bool ObjectThrown(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.objectThrown);
        // MayRelease passes a name nobody holds, so the release can run for an object without a
        // reservation, and the throw is still relayed. The strict check of InventoryObjectDropped
        // would swallow such throws.
        if (room is not null && MayRelease(room, name, fromClient, nameof(ObjectThrown)))
        {
            room.Release(name);
            ServerSendNetLib.ObjectThrown(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool InspectObject(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.inspectObject);
        // A close look takes the same reservation as a pick-up, so an item can't be examined by
        // one peer and picked up by another at once. CancelInspectingObject gives it back.
        if (room is not null && room.TryReserve(name, fromClient))
        {
            ServerSendNetLib.InspectObject(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool CancelInspectingObject(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.cancelInspectingObject);
        if (room is not null && MayRelease(room, name, fromClient, nameof(CancelInspectingObject)))
        {
            // Freed before the notice goes out, so that a peer reacting to the notice finds the
            // item free.
            room.Release(name);
            ServerSendNetLib.CancelInspectingObject(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool InventoryObjectPicked(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.inventoryObjectPicked);
        if (room is not null && room.TryReserve(name, fromClient))
        {
            // This is what sets an inventory pick-up apart from ObjectPicked: the room gets to
            // apply its own rules for the item. It runs only after the reservation succeeded, so a
            // refused pick-up can't trigger them.
            room.ItemPicked(name);
            ServerSendNetLib.InventoryObjectPicked(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool InventoryObjectDropped(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string name = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.inventoryObjectDropped);
        // The strict check: the sender must hold the item itself. A name without a holder is
        // refused here, though ObjectThrown would let it pass.
        if (room is not null && MayReleaseHeld(room, name, fromClient, nameof(InventoryObjectDropped)))
        {
            room.Release(name);
            ServerSendNetLib.InventoryObjectDropped(room.clients, fromClient.Id, name);
        }

        return true;
    }

    /// <summary>
    /// Puts a held item in place, with or without a socket. The sender must hold the item; then the
    /// socket decides. On success the reservation is either kept without a holder or released, the
    /// room applies its rules, and the members are told. On refusal the item's reservation is left
    /// as it was, so the sender still holds it.
    /// </summary>
    public static bool InventoryObjectPlaced(TransportPeer fromClient, ClientMessages.InventoryObjectPlaced message, DeliveryMethod deliveryMethod)
    {
        int childIndex = message.childIndex;
        string objectName = message.item;
        string socketName = message.socket;
        bool keepItem = message.keepItem;
        var room = ItemRoomOf(fromClient, ClientPackets.inventoryObjectPlaced);
        if (room is null || !MayReleaseHeld(room, objectName, fromClient, nameof(InventoryObjectPlaced)))
        {
            return true;
        }

        // An empty socket name means a placement without a socket, and is accepted at once.
        // Otherwise IsInASocket is asked first, because TryPlaceInSocket would fill the socket: an
        // item already sitting in one must not take up a second.
        bool accepted = socketName.Length == 0 || (!room.IsInASocket(objectName) && room.TryPlaceInSocket(socketName, objectName, fromClient));
        if (accepted)
        {
            if (keepItem)
            {
                // A kept key stays placed for every client, so it no longer goes with its placer.
                room.KeepWithoutHolder(objectName);
            }
            else
            {
                // The item is used up by the placement, so its own reservation goes. The socket's
                // entry is a separate one, under the socket's name.
                room.Release(objectName);
            }

            // Runs after the reservation is settled and before the notice, for kept and used items
            // alike.
            room.ItemFixed(objectName, childIndex);
            ServerSendNetLib.InventoryObjectPlaced(room.clients, fromClient.Id, objectName, socketName, childIndex, keepItem);
            // Experience is given only when the item is used up. A key that stays usable could be
            // placed again and again, and earns nothing here.
            if (!keepItem)
            {
                room.EarnXP_ItemFixed(objectName, fromClient);
            }
        }
        else if (room.unavailableItems.TryGetValue(socketName, out var occupant))
        {
            // The answer names what the socket already holds, not what was offered. If "KeyB" is
            // offered to "Lock1" while that holds "KeyA", the members are sent "KeyA" in "Lock1",
            // which matches the room's state. The room itself is not changed.
            ServerSendNetLib.InventoryObjectPlaced(room.clients, fromClient.Id, occupant, socketName, childIndex, keepItem);
            // Error level by the game's contract, not a fault.
            PeerLog.Failure(fromClient, "socket", "Can't put " + LogText.Escape(objectName) + " in " + LogText.Escape(socketName) + ". "
                + LogText.Escape(socketName) + " already contains " + LogText.Escape(occupant));
        }
        else
        {
            // Error level by the game's contract, not a fault.
            PeerLog.Failure(fromClient, "socket", "!ERROR: could not add " + LogText.Escape(socketName) + " to unavailable items and could not get "
                + LogText.Escape(socketName) + " from unavailable items");
        }

        return true;
    }

    // The car area counts only living survivors of a started match: a monster, a dead survivor or a lobby peer changes nothing.
    public static bool ClientEnterCarArea(TransportPeer fromClient, NoFields message, DeliveryMethod deliveryMethod)
    {
        // A sender the rule refuses yields null, and the conditional call then does nothing.
        RoomFor(fromClient, ClientPackets.clientEnterCarArea, RoomRule.LivingSurvivor)?.OnCarAreaEnter(fromClient.Id);
        return true;
    }

    public static bool ClientExitCarArea(TransportPeer fromClient, NoFields message, DeliveryMethod deliveryMethod)
    {
        // The same rule as on entering, so a survivor killed inside the area no longer counts as
        // leaving it through this message.
        RoomFor(fromClient, ClientPackets.clientExitCarArea, RoomRule.LivingSurvivor)?.OnCarAreaExit(fromClient.Id);
        return true;
    }

    public static bool RemovingBearTrap(TransportPeer fromClient, ClientMessages.Text message, DeliveryMethod deliveryMethod)
    {
        string trapId = message.value;
        var room = ItemRoomOf(fromClient, ClientPackets.removingBearTrap);
        // The trap's id is looked up in the same table as items and sockets. An id found there is
        // taken, and the removal is not announced. The id is only tested here, not reserved.
        if (room is not null && !room.unavailableItems.ContainsKey(trapId))
        {
            ServerSendNetLib.RemovingBearTrap(room.clients, fromClient.Id, trapId);
        }

        return true;
    }

    /// <summary>
    /// The message is accepted and changes nothing: no room is looked up and no member is told.
    /// </summary>
    public static bool BearTrapCancelled(TransportPeer fromClient, NoFields message, DeliveryMethod deliveryMethod) => true;

    public static bool AISpawnBearTrap(TransportPeer fromClient, ClientMessages.Pose message, DeliveryMethod deliveryMethod)
    {
        var position = message.position;
        var rotation = message.rotation;
        // The sender need only be a member of a started match, as no monster player is required
        // for a trap of the AI. The room does the rest, including any notice.
        ItemRoomOf(fromClient, ClientPackets.aiSpawnBearTrap)?.AISpawnTrap(position, rotation);
        return true;
    }

    public static bool PlayerSpawnBearTrap(TransportPeer fromClient, ClientMessages.Pose message, DeliveryMethod deliveryMethod)
    {
        var position = message.position;
        var rotation = message.rotation;
        var room = MatchRoomOf(fromClient);
        // Only the peer playing the monster may set a trap, compared by reference with the room's
        // own entry. Anyone else is ignored without a log line, because the lookup without a
        // message id is used.
        if (room is null || !ReferenceEquals(room.ghostClient, fromClient))
        {
            return true;
        }

        // The trap's id comes from the room and not from the sender, so the members all know the
        // new trap by the same id and can name it in later trap messages.
        ServerSendNetLib.SpawnBearTrap(room.clients, position, rotation, room.NextTrapId());
        return true;
    }

    public static bool CalculateAIDest(TransportPeer fromClient, ClientMessages.CalculateAIDest message, DeliveryMethod deliveryMethod)
    {
        int roomPathIndex = message.roomPathIndex;
        var xWalk = message.xRange;
        var zWalk = message.zRange;
        var ghostPos = message.enemyPosition;
        // The room works out the destination from the sent path index, ranges and enemy position.
        // The sender is passed along as well, and a peer without a room is ignored.
        RoomOf(fromClient)?.CalculateAIDestination(roomPathIndex, xWalk, zWalk, ghostPos, fromClient);
        return true;
    }

    // Read and checked, with no effect on the server.
    public static bool PlayerAlone(TransportPeer fromClient, ClientMessages.Flag message, DeliveryMethod deliveryMethod) => true;

    public static bool MoveStatue(TransportPeer fromClient, ClientMessages.TwoPositions message, DeliveryMethod deliveryMethod)
    {
        var position = message.first;
        // The layout calls both values positions, but the second is passed on as an offset to the
        // first, so swapping them would compile and move the statue wrongly.
        var offset = message.second;
        RoomOf(fromClient)?.MoveStatue(position, offset);
        return true;
    }

    public static bool OnSightInfo(TransportPeer fromClient, ClientMessages.SightInfo message, DeliveryMethod deliveryMethod)
    {
        bool onSight = message.onSight;
        bool onDoorSight = message.onDoorSight;
        // Sight is kept by the room per peer, so the sender's id goes along with the two flags.
        // The lobby is not excluded here.
        RoomOf(fromClient)?.OnSightInfo(fromClient.Id, onSight, onDoorSight);
        return true;
    }

    public static bool FlashlightOff(TransportPeer fromClient, ClientMessages.Flag message, DeliveryMethod deliveryMethod)
    {
        bool toGhostPlayer = message.value;
        var room = RoomOf(fromClient);
        if (room is null)
        {
            return true;
        }

        // The flag picks the audience: true addresses the monster's player alone, false addresses
        // the room's members.
        if (toGhostPlayer)
        {
            ServerSendNetLib.FlashlightOff(fromClient.Id, room.ghostClient);
        }
        else
        {
            ServerSendNetLib.FlashlightOff(fromClient.Id, room.clients);
        }

        return true;
    }

    public static bool FlashlightOn(TransportPeer fromClient, ClientMessages.Flag message, DeliveryMethod deliveryMethod)
    {
        bool toGhostPlayer = message.value;
        var room = RoomOf(fromClient);
        if (room is null)
        {
            return true;
        }

        // Chooses the audience as FlashlightOff does. The two must stay alike, or a light could go
        // off for one audience and come on for another.
        if (toGhostPlayer)
        {
            ServerSendNetLib.FlashlightOn(fromClient.Id, room.ghostClient);
        }
        else
        {
            ServerSendNetLib.FlashlightOn(fromClient.Id, room.clients);
        }

        return true;
    }

    public static bool EnterEscapeArea(TransportPeer fromClient, NoFields message, DeliveryMethod deliveryMethod)
    {
        var room = MatchRoomOf(fromClient);
        // A monster, a dead survivor or a member of another room can't count towards an escape.
        // Entering has no relay as leaving has: what the members hear is left to the room's
        // method.
        if (room is not null && IsLivingSurvivor(room, fromClient.Id))
        {
            room.EscapeAreaEnter(fromClient.Id);
        }

        return true;
    }

    public static bool PerkUsed(TransportPeer fromClient, ClientMessages.PerkUsed message, DeliveryMethod deliveryMethod)
    {
        string perk = message.perk;
        int level = message.level;
        float duration = message.duration;
        int usage = message.usage;
        bool reduce = message.reduce;
        int toClient = message.toClient;
        // The lobby counts here, so the room's own method decides what a perk does there. A peer
        // without a room is dropped before the log line is written.
        var room = RoomOf(fromClient);
        if (room is null)
        {
            return true;
        }

        // Error level by the game's contract, not a fault; the peer's text is escaped and its repeats limited.
        PeerLog.Failure(fromClient, "perk", string.Format(CultureInfo.InvariantCulture, "{0} used perk {1}", fromClient.Id, LogText.Escape(perk)), contract: true);
        // The user is identified by the transport's id, while toClient is the peer's own claim and
        // is handed to the room unchecked against the member table.
        room.PerkUsed(fromClient.Id, perk, level, duration, usage, reduce, toClient);
        return true;
    }

    /// <summary>
    /// Both voice entries share one path. The id serves the log lines alone, and the delivery
    /// method is not passed on.
    /// </summary>
    public static bool VoiceReliable(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Voice(fromClient, packet, ClientPackets.voiceReliable);

    public static bool VoiceUnreliable(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Voice(fromClient, packet, ClientPackets.voiceUnreliable);

    // The block is read in place: its count is checked against the message and the voice cap before anything is
    // copied, and the relay works on the view.
    private static bool Voice(TransportPeer fromClient, MessageReader packet, ClientPackets id)
    {
        // The block starts with a four-byte count, and reading it from a shorter message would
        // throw.
        if (packet.AvailableBytes < 4)
        {
            PeerLog.Failure(fromClient, "short", string.Format(CultureInfo.InvariantCulture, "Message {0} from {1} is shorter than its fields; dropped", (int)id, fromClient.Id));
            return true;
        }

        // The count is only looked at here and not consumed: GetBytesWithLengthSpan below reads
        // the same prefix again, so the reader must still stand in front of it.
        int count = BinaryPrimitives.ReadInt32LittleEndian(packet.Remaining);
        // With 24 bytes available, 4 belong to the count and at most 20 can follow, so a count of
        // 21 is refused. The 4 is subtracted from the available bytes rather than added to the
        // count, since int.MaxValue + 4 would wrap to a negative number and pass.
        if (count < 0 || count > packet.AvailableBytes - 4 || count > VoicePacket.MaxBytes)
        {
            PeerLog.Failure(fromClient, "voice", string.Format(CultureInfo.InvariantCulture, "Message {0} from {1} has a voice block of {2} bytes; dropped", (int)id, fromClient.Id, count), LogLevel.Warning);
            return true;
        }

        ReadOnlySpan<byte> bytes = packet.GetBytesWithLengthSpan();
        // Without a voice server the block is dropped silently. The span is a view that can't be
        // stored on the heap, so a receiver that needs the bytes after this call has to copy them.
        S.VoiceServer?.MessageReceived(fromClient, bytes);
        return true;
    }
}
