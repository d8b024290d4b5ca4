/*
 * Turns client messages into relays to the sender's room or calls into that room's rules. Handlers
 * maps each message id to a method, which receives the sending peer, a reader over the message and
 * the delivery method. A typical handler reads its fields in wire order, finds the room through
 * RoomOf or the stricter MatchRoomOf, then changes the room or sends through ServerSendNetLib.
 * Shared items are settled in the room's table unavailableItems: picking and inspecting reserve a
 * name, while dropping, throwing and cancelling free it. Without a room these handlers do nothing,
 * and the handlers return true on every path.
 */
using System.Globalization;
using Gloomvale.Engine;
using LiteNetLib;

namespace GameServer;

/// <summary>
/// The room server's handlers of the local protocol: relays to the sender's room, the referee of shared items,
/// sockets, kills and escapes, and the hand-offs to the room's map rules. The sender is always the transport's
/// peer, never a field of the message.
/// </summary>
public static partial class ServerHandleNetLib
{
    /// <summary>
    /// Read from Server.Instance at each use, so the handlers keep no server of their own between
    /// messages.
    /// </summary>
    private static Server S => Server.Instance;

    /// <summary>
    /// Builds a new dictionary on each call, which CreateTable then edits in place by wrapping the
    /// entries that have a layout. A new message needs an entry here and, if it carries fields, a
    /// line in layouts. A repeated key would not throw: with this initializer form the later entry
    /// replaces the earlier one.
    /// </summary>
    private static Dictionary<int, Server.PacketHandler> Handlers() => new()
    {
        [(int)ClientPackets.welcomeReceived] = WelcomeReceived,
        [(int)ClientPackets.playerMovement] = PlayerMovement,
        [(int)ClientPackets.sendText] = SendText,
        [(int)ClientPackets.importantMessage] = ImportantMessage,
        [(int)ClientPackets.playerMicOn] = PlayerMicOn,
        [(int)ClientPackets.playerMicOff] = PlayerMicOff,
        [(int)ClientPackets.crawlerMovement] = CrawlerMovement,
        [(int)ClientPackets.friendlyGhostMovement] = FriendlyGhostMovement,
        [(int)ClientPackets.itemInteract] = ItemInteract,
        [(int)ClientPackets.itemOpenInside] = ItemOpenInside,
        [(int)ClientPackets.itemOpenOutside] = ItemOpenOutside,
        [(int)ClientPackets.itemClose] = ItemClose,
        [(int)ClientPackets.makeItemAvailable] = MakeItemAvailable,
        [(int)ClientPackets.interactRotateObject] = InteractRotateObject,
        [(int)ClientPackets.objectPicked] = ObjectPicked,
        [(int)ClientPackets.objectLost] = ObjectLost,
        [(int)ClientPackets.objectThrown] = ObjectThrown,
        [(int)ClientPackets.inspectObject] = InspectObject,
        [(int)ClientPackets.cancelInspectingObject] = CancelInspectingObject,
        [(int)ClientPackets.updateObjectPosition] = UpdateObjectPosition,
        [(int)ClientPackets.inventoryObjectPicked] = InventoryObjectPicked,
        [(int)ClientPackets.inventoryObjectDropped] = InventoryObjectDropped,
        [(int)ClientPackets.inventoryObjectPlaced] = InventoryObjectPlaced,
        [(int)ClientPackets.inventoryItemSelected] = InventoryItemSelected,
        [(int)ClientPackets.inventoryItemDeselected] = InventoryItemDeselected,
        [(int)ClientPackets.clientEnterCarArea] = ClientEnterCarArea,
        [(int)ClientPackets.clientExitCarArea] = ClientExitCarArea,
        [(int)ClientPackets.playerGetIntoCar] = PlayerGetIntoCar,
        [(int)ClientPackets.playerGetOutCar] = PlayerGetOutCar,
        [(int)ClientPackets.startPhoneRinging] = StartPhoneRinging,
        [(int)ClientPackets.stopPhoneRinging] = StopPhoneRinging,
        [(int)ClientPackets.executeTrap] = ExecuteTrap,
        [(int)ClientPackets.removingBearTrap] = RemovingBearTrap,
        [(int)ClientPackets.bearTrapRemoved] = BearTrapRemoved,
        [(int)ClientPackets.bearTrapCancelled] = BearTrapCancelled,
        [(int)ClientPackets.bearTrapCaptured] = BearTrapCaptured,
        [(int)ClientPackets.aiSpawnBearTrap] = AISpawnBearTrap,
        [(int)ClientPackets.playerSpawnBearTrap] = PlayerSpawnBearTrap,
        [(int)ClientPackets.killedByAI] = KilledByAI,
        [(int)ClientPackets.killedByPlayer] = KilledByPlayer,
        [(int)ClientPackets.confirmationKill] = ConfirmationKill,
        [(int)ClientPackets.quitGame] = QuitGame,
        [(int)ClientPackets.calculateAIDest] = CalculateAIDest,
        [(int)ClientPackets.calculateTrapDest] = CalculateTrapDest,
        [(int)ClientPackets.aiChaseClient] = AIChaseClient,
        [(int)ClientPackets.aiLostClient] = AILostClient,
        [(int)ClientPackets.aiNewPosition] = AINewPosition,
        [(int)ClientPackets.playerAlone] = PlayerAlone,
        [(int)ClientPackets.chaseDestination] = ChaseDestination,
        [(int)ClientPackets.objectiveUpdated] = ObjectiveUpdated,
        [(int)ClientPackets.listRooms] = ListRooms,
        [(int)ClientPackets.loadRooms] = LoadRooms,
        [(int)ClientPackets.electricPanelFixed] = ElectricPanelFixed,
        [(int)ClientPackets.itemPlaced] = ItemPlaced,
        [(int)ClientPackets.moveStatue] = MoveStatue,
        [(int)ClientPackets.onSightInfo] = OnSightInfo,
        [(int)ClientPackets.flashlightOff] = FlashlightOff,
        [(int)ClientPackets.flashlightOn] = FlashlightOn,
        [(int)ClientPackets.fuseCombinationChanged] = FuseCombinationChanged,
        [(int)ClientPackets.enterEscapeArea] = EnterEscapeArea,
        [(int)ClientPackets.exitEscapeArea] = ExitEscapeArea,
        [(int)ClientPackets.privateRoomInfo] = PrivateRoomInfo,
        [(int)ClientPackets.joinRoom] = JoinRoom,
        [(int)ClientPackets.joinRoomPrivate] = JoinRoomPrivate,
        [(int)ClientPackets.createRoom] = CreateRoom,
        [(int)ClientPackets.perkUsed] = PerkUsed,
        [(int)ClientPackets.voiceReliable] = VoiceReliable,
        [(int)ClientPackets.voiceUnreliable] = VoiceUnreliable,
    };

    /// <summary>
    /// Null when the server finds no room for the sender. The result may also be the lobby, so a
    /// handler that must act only within a match uses MatchRoomOf instead.
    /// </summary>
    private static Room? RoomOf(TransportPeer sender) => S.RoomOf(sender);

    // A match room (not the lobby) in which the sender is a member.
    private static Room? MatchRoomOf(TransportPeer sender)
    {
        var room = RoomOf(sender);
        // The membership test comes on top of the room lookup: a peer that resolves to a room but
        // is not in its clients gets null too.
        return room is null || room.IsLobby || !room.clients.ContainsKey(sender.Id) ? null : room;
    }

    /// <summary>
    /// Both tests count: an id still in survivorsAlive but no longer among the clients does not
    /// pass, nor does a connected player who is not in that list, such as a dead one.
    /// </summary>
    private static bool IsLivingSurvivor(Room room, int id) => room.clients.ContainsKey(id) && room.survivorsAlive.Contains(id);

    /// <summary>
    /// Relays a pose and three input values under the sender's transport id. The layout "vqiii"
    /// counts the floats as four-byte fields, so the message takes 12 + 16 + 3 * 4 = 40 bytes. The
    /// server stores nothing from it.
    /// </summary>
    public static bool PlayerMovement(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var position = packet.GetVector3();
        var rotation = packet.GetQuaternion();
        float vertical = packet.GetFloat();
        float horizontal = packet.GetFloat();
        float inputY = packet.GetFloat();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.PlayerMovement(room.clients, fromClient.Id, position, rotation, vertical, horizontal, inputY);
        }

        return true;
    }

    /// <summary>
    /// Reads the same 40 bytes as PlayerMovement and differs only in the message sent on, so a
    /// change to the fields of one does not carry over to the other.
    /// </summary>
    public static bool CrawlerMovement(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var position = packet.GetVector3();
        var rotation = packet.GetQuaternion();
        float vertical = packet.GetFloat();
        float horizontal = packet.GetFloat();
        float inputY = packet.GetFloat();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.CrawlerMovement(room.clients, fromClient.Id, position, rotation, vertical, horizontal, inputY);
        }

        return true;
    }

    /// <summary>
    /// Carries position and rotation without the three input values, 12 + 16 = 28 bytes.
    /// </summary>
    public static bool FriendlyGhostMovement(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var position = packet.GetVector3();
        var rotation = packet.GetQuaternion();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.FriendlyGhostMovement(room.clients, fromClient.Id, position, rotation);
        }

        return true;
    }

    /// <summary>
    /// The sender's id is passed along with the text, so receivers can tell who wrote it.
    /// ImportantMessage passes the text alone.
    /// </summary>
    public static bool SendText(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string text = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.SendText(room.clients, fromClient.Id, text);
        }

        return true;
    }

    /// <summary>
    /// No sender id is handed on, so the relay itself does not say who raised the message.
    /// </summary>
    public static bool ImportantMessage(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string text = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.ImportantMessage(room.clients, text);
        }

        return true;
    }

    public static bool PlayerMicOn(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Mic(fromClient, ServerPackets.playerMicOn);

    public static bool PlayerMicOff(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Mic(fromClient, ServerPackets.playerMicOff);

    /// <summary>
    /// The two microphone messages have no fields, so the reader is not passed in; the id picks
    /// which of the two notices goes out.
    /// </summary>
    private static bool Mic(TransportPeer fromClient, ServerPackets id)
    {
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.OnPlayerMic(room.clients, fromClient.Id, id);
        }

        return true;
    }

    public static bool ItemInteract(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Interact(fromClient, packet, ServerPackets.itemInteract);

    public static bool ItemOpenInside(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Interact(fromClient, packet, ServerPackets.itemOpenInside);

    public static bool ItemOpenOutside(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Interact(fromClient, packet, ServerPackets.itemOpenOutside);

    /// <summary>
    /// Shared by the three interaction messages, which differ only in the outgoing id. It neither
    /// reads nor changes the reservation table, so a reserved name is relayed like any other.
    /// </summary>
    private static bool Interact(TransportPeer fromClient, MessageReader packet, ServerPackets id)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.ItemInteract(room.clients, fromClient.Id, name, id);
        }

        return true;
    }

    /// <summary>
    /// Sends through its own method instead of Interact, but likewise leaves the reservation table
    /// alone.
    /// </summary>
    public static bool ItemClose(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.ItemClose(room.clients, fromClient.Id, name);
        }

        return true;
    }

    /// <summary>
    /// Frees a name without telling the room: there is no broadcast here, unlike in ObjectLost or
    /// ObjectThrown. Release covers both item reservations and socket entries, and does nothing
    /// when the name is not in the table.
    /// </summary>
    public static bool MakeItemAvailable(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null && MayMakeAvailable(room, name, fromClient))
        {
            room.Release(name);
        }

        return true;
    }

    /// <summary>
    /// Relays the new rotation under the sender's id; the server does not keep it.
    /// </summary>
    public static bool InteractRotateObject(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var rotation = packet.GetQuaternion();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.RotateObject(room.clients, fromClient.Id, name, rotation);
        }

        return true;
    }

    public static bool ObjectPicked(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        // The empty value marks the entry as an item reservation, as opposed to a socket, whose
        // value is the object in it. If Reserve returns false nothing is sent, so the room hears
        // only of picks that got the name.
        if (room is not null && room.Reserve(name, "", fromClient.Id))
        {
            ServerSendNetLib.ObjectPicked(room.clients, fromClient.Id, name);
        }

        return true;
    }

    /// <summary>
    /// MayRelease decides whether this peer may free the name, and receives the handler's name as
    /// well. The notice carries only the sender's id, not the object, whereas ObjectThrown sends
    /// both.
    /// </summary>
    public static bool ObjectLost(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null && MayRelease(room, name, fromClient, nameof(ObjectLost)))
        {
            room.Release(name);
            ServerSendNetLib.ObjectLost(room.clients, fromClient.Id);
        }

        return true;
    }

    public static bool ObjectThrown(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null && MayRelease(room, name, fromClient, nameof(ObjectThrown)))
        {
            // The name is freed before the notice goes out, so the table already allows a new pick
            // when clients learn of the throw.
            room.Release(name);
            ServerSendNetLib.ObjectThrown(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool InspectObject(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        // Inspecting uses the same table and the same empty value as picking, so one name cannot
        // be reserved for both at once.
        if (room is not null && room.Reserve(name, "", fromClient.Id))
        {
            ServerSendNetLib.InspectObject(room.clients, fromClient.Id, name);
        }

        return true;
    }

    /// <summary>
    /// Undoes InspectObject: the reservation goes first, then the room is told. If MayRelease
    /// refuses, neither happens.
    /// </summary>
    public static bool CancelInspectingObject(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null && MayRelease(room, name, fromClient, nameof(CancelInspectingObject)))
        {
            room.Release(name);
            ServerSendNetLib.CancelInspectingObject(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool UpdateObjectPosition(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var position = packet.GetVector3();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            // The sender's id is not handed on; the object is identified by its name alone.
            ServerSendNetLib.UpdateObjectPosition(name, position, room.clients);
        }

        return true;
    }

    public static bool InventoryObjectPicked(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null && room.Reserve(name, "", fromClient.Id))
        {
            // Runs only once the name is reserved, so a refused pick never reaches the room's
            // rules, and it runs before the clients are told.
            room.ItemPicked(name);
            ServerSendNetLib.InventoryObjectPicked(room.clients, fromClient.Id, name);
        }

        return true;
    }

    public static bool InventoryObjectDropped(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        // Inventory items go through MayReleaseHeld, the same gate as placing, where ObjectLost
        // and ObjectThrown use MayRelease.
        if (room is not null && MayReleaseHeld(room, name, fromClient, nameof(InventoryObjectDropped)))
        {
            room.Release(name);
            ServerSendNetLib.InventoryObjectDropped(room.clients, fromClient.Id, name);
        }

        return true;
    }

    /// <summary>
    /// Moves an item from a player's inventory into a socket, or places it without one when the
    /// socket name is empty. An accepted placement updates the table, informs the room's rules,
    /// tells the clients and then grants experience. A refused one tells the clients what the
    /// socket really holds, if it holds anything.
    /// </summary>
    public static bool InventoryObjectPlaced(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        int childIndex = packet.GetInt();
        string objectName = packet.GetString();
        string socketName = packet.GetString();
        bool keepItem = packet.GetBool();
        var room = RoomOf(fromClient);
        if (room is null)
        {
            return true;
        }

        // Stops here, before the table is touched, if the sender may not give up this item; no
        // client is told.
        if (!MayReleaseHeld(room, objectName, fromClient, nameof(InventoryObjectPlaced)))
        {
            return true;
        }

        var items = room.unavailableItems;
        // The socket becomes a key with the object as its value. The object is looked up first,
        // because Reserve has a side effect: the other way round, an object already sitting
        // elsewhere would leave a second socket entry behind. An empty socket name skips both
        // tests and adds no entry.
        bool accepted = socketName.Length == 0 || (!IsInASocket(room, objectName) && room.Reserve(socketName, objectName, fromClient.Id));
        if (accepted)
        {
            if (!keepItem)
            {
                // Frees the item's own name, while the socket entry stays. For example, placing
                // "fuse" in "panel" takes the table from fuse="" to fuse="" and panel="fuse", and
                // then to panel="fuse" alone. With keepItem set, both entries remain.
                room.Release(objectName);
            }

            room.ItemFixed(objectName, childIndex);
            ServerSendNetLib.InventoryObjectPlaced(room.clients, fromClient.Id, objectName, socketName, childIndex, keepItem);
            // Experience is given only for an item that was used up; a kept item still reaches
            // ItemFixed and the broadcast above, but earns nothing here.
            if (!keepItem)
            {
                room.EarnXP_ItemFixed(objectName, fromClient);
            }
        }
        else if (items.TryGetValue(socketName, out var occupant))
        {
            // Sends the occupant in place of the requested object, so that clients can show the
            // socket's real content. If the object already sits in this very socket, the occupant
            // is the object itself and its placement is simply announced again.
            ServerSendNetLib.InventoryObjectPlaced(room.clients, fromClient.Id, occupant, socketName, childIndex, keepItem);
            Log.Error("Can't put " + objectName + " in " + socketName + ". " + socketName + " already contains " + occupant);
        }
        else
        {
            // Reached when the socket name is not in the table although the placement was refused,
            // for example because the object already sits in a different socket. Only the log
            // records it; the clients get no message.
            Log.Error("!ERROR: could not add " + socketName + " to unavailable items and could not get " + socketName + " from unavailable items");
        }

        return true;
    }

    /// <summary>
    /// Compares the object with every value in the table, so the cost grows with the number of
    /// reservations. Item reservations have the value "", which means an empty object name matches
    /// as soon as any item is reserved, and the placement into a named socket is then refused.
    /// </summary>
    private static bool IsInASocket(Room room, string objectName)
    {
        foreach (var entry in room.unavailableItems)
        {
            if (entry.Value == objectName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Announces which item the sender has selected. Nothing is reserved, since the name was
    /// already reserved when the item was picked.
    /// </summary>
    public static bool InventoryItemSelected(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string itemId = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.InventoryItemSelected(room.clients, fromClient.Id, itemId);
        }

        return true;
    }

    /// <summary>
    /// The message has no fields; the sender's id alone tells the clients whose selection ended.
    /// </summary>
    public static bool InventoryItemDeselected(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.InventoryItemDeselected(room.clients, fromClient.Id);
        }

        return true;
    }

    /// <summary>
    /// Only informs the room, which decides what entering the car area means on its map. No notice
    /// is sent from here, and the same goes for ClientExitCarArea.
    /// </summary>
    public static bool ClientEnterCarArea(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        RoomOf(fromClient)?.OnCarAreaEnter(fromClient.Id);
        return true;
    }

    public static bool ClientExitCarArea(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        RoomOf(fromClient)?.OnCarAreaExit(fromClient.Id);
        return true;
    }

    public static bool PlayerGetIntoCar(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var room = MatchRoomOf(fromClient);
        // Getting in takes a match room and a living survivor. The lobby, a dead player and the
        // ghost are turned away without a reply.
        if (room is null || !IsLivingSurvivor(room, fromClient.Id))
        {
            return true;
        }

        // The room's rules run before the broadcast, so its state is already up to date when the
        // clients hear of it.
        room.OnGetIntoCar(fromClient.Id);
        ServerSendNetLib.PlayerGetIntoCar(room.clients, fromClient.Id);
        return true;
    }

    public static bool PlayerGetOutCar(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            // Edits the set of passengers directly instead of going through a room method. The
            // result of Remove is ignored, so the notice goes out whether or not the sender was
            // listed as being in the car.
            room.playersGetIntoCar.Remove(fromClient.Id);
            ServerSendNetLib.PlayerGetOutCar(room.clients, fromClient.Id);
        }

        return true;
    }

    public static bool StartPhoneRinging(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Phone(fromClient, packet, ServerPackets.startPhoneRinging);

    public static bool StopPhoneRinging(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Phone(fromClient, packet, ServerPackets.stopPhoneRinging);

    /// <summary>
    /// Shared by the start and stop messages. The notice names the phone but not the player who
    /// caused it.
    /// </summary>
    private static bool Phone(TransportPeer fromClient, MessageReader packet, ServerPackets id)
    {
        string name = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.PhoneRinging(room.clients, name, id);
        }

        return true;
    }

    public static bool ExecuteTrap(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Trap(fromClient, packet, ServerPackets.executeTrap);

    public static bool BearTrapRemoved(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Trap(fromClient, packet, ServerPackets.bearTrapRemoved);

    public static bool BearTrapCaptured(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Trap(fromClient, packet, ServerPackets.bearTrapCaptured);

    /// <summary>
    /// Relays a trap event under the sender's id, with the outgoing id telling the three events
    /// apart. No trap state is kept or changed here.
    /// </summary>
    private static bool Trap(TransportPeer fromClient, MessageReader packet, ServerPackets id)
    {
        string trap = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.OnTrap(room.clients, fromClient.Id, trap, id);
        }

        return true;
    }

    public static bool RemovingBearTrap(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string trapId = packet.GetString();
        var room = RoomOf(fromClient);
        // This only looks at the table: the announcement is held back while the trap's id is
        // reserved, but the id is not reserved by announcing a removal.
        if (room is not null && !room.unavailableItems.ContainsKey(trapId))
        {
            ServerSendNetLib.RemovingBearTrap(room.clients, fromClient.Id, trapId);
        }

        return true;
    }

    /// <summary>
    /// Accepts the message and does nothing with it. The entry in Handlers still gives the id a
    /// method to call.
    /// </summary>
    public static bool BearTrapCancelled(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => true;

    public static bool AISpawnBearTrap(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var position = packet.GetVector3();
        var rotation = packet.GetQuaternion();
        // The spawn is left to the room, which receives only position and rotation; the sender's
        // id is not passed on.
        RoomOf(fromClient)?.AISpawnTrap(position, rotation);
        return true;
    }

    public static bool PlayerSpawnBearTrap(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var position = packet.GetVector3();
        var rotation = packet.GetQuaternion();
        var room = MatchRoomOf(fromClient);
        // The sender must be the very peer object stored as the room's ghost, so a room without a
        // ghost client matches nobody.
        if (room is null || !ReferenceEquals(room.ghostClient, fromClient))
        {
            return true;
        }

        // NextTrapId is called only after the check above, so a refused request does not use up an
        // id.
        ServerSendNetLib.SpawnBearTrap(room.clients, position, rotation, room.NextTrapId());
        return true;
    }

    /// <summary>
    /// Hands the walk ranges and the ghost's position to the room together with the sending peer.
    /// The layout "i22v" is 4 + 8 + 8 + 12 = 32 bytes, and the reads must stay in that order
    /// because the two ranges look alike on the wire.
    /// </summary>
    public static bool CalculateAIDest(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        int roomPathIndex = packet.GetInt();
        var xWalk = packet.GetVector2();
        var zWalk = packet.GetVector2();
        var ghostPos = packet.GetVector3();
        RoomOf(fromClient)?.CalculateAIDestination(roomPathIndex, xWalk, zWalk, ghostPos, fromClient);
        return true;
    }

    /// <summary>
    /// Both fields are vectors of the same size, so swapping the two reads would still pass the
    /// length check and quietly exchange trap and ghost positions.
    /// </summary>
    public static bool CalculateTrapDest(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var trapPosition = packet.GetVector3();
        var ghostPosition = packet.GetVector3();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.UpdateTrapDest(room.clients, trapPosition, ghostPosition);
        }

        return true;
    }

    /// <summary>
    /// The message has no fields: the client being chased is the sender itself, so a peer can
    /// report a chase only for its own id. AILostClient works the same way.
    /// </summary>
    public static bool AIChaseClient(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.AIChasePlayer(room.clients, fromClient.Id);
        }

        return true;
    }

    public static bool AILostClient(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.AILostPlayer(room.clients, fromClient.Id);
        }

        return true;
    }

    /// <summary>
    /// The position goes out with the sender's id, but is not stored on the server.
    /// </summary>
    public static bool AINewPosition(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var position = packet.GetVector3();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.AINewPosition(room.clients, fromClient.Id, position);
        }

        return true;
    }

    public static bool PlayerAlone(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        // The value is read and discarded; the message has no effect on the room.
        packet.GetBool();
        return true;
    }

    public static bool ChaseDestination(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var point = packet.GetVector3();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            // The delivery method the message came with is handed on to the sending side, which
            // the other relays in this class do not do.
            ServerSendNetLib.UpdateChaseDestination(room.clients, fromClient.Id, point, deliveryMethod);
        }

        return true;
    }

    /// <summary>
    /// Relays the objective's key alone, without a sender id, and leaves the room's own state
    /// untouched.
    /// </summary>
    public static bool ObjectiveUpdated(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string key = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.ObjectiveUpdated(room.clients, key);
        }

        return true;
    }

    public static bool ElectricPanelFixed(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string panelId = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            // The room's rules hear of the repair first and also get the peer who made it, while
            // the broadcast names only the panel. The notice follows whatever the room decided, as
            // no result is checked.
            room.ElectricPanelFixed(fromClient, panelId);
            ServerSendNetLib.ElectricPanelFixed(room.clients, panelId);
        }

        return true;
    }

    /// <summary>
    /// A plain relay of an id. Unlike InventoryObjectPlaced, it makes no reservation, frees none
    /// and grants no experience.
    /// </summary>
    public static bool ItemPlaced(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string id = packet.GetString();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            ServerSendNetLib.ItemPlaced(room.clients, id);
        }

        return true;
    }

    public static bool MoveStatue(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var position = packet.GetVector3();
        var offset = packet.GetVector3();
        // Both vectors go to the room, which is left to move the statue; nothing is broadcast from
        // here.
        RoomOf(fromClient)?.MoveStatue(position, offset);
        return true;
    }

    /// <summary>
    /// Passes the two sight flags to the room under the sender's id. They are single bytes next to
    /// each other, so their order is all that tells them apart.
    /// </summary>
    public static bool OnSightInfo(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        bool onSight = packet.GetBool();
        bool onDoorSight = packet.GetBool();
        RoomOf(fromClient)?.OnSightInfo(fromClient.Id, onSight, onDoorSight);
        return true;
    }

    public static bool FlashlightOff(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        bool toGhostPlayer = packet.GetBool();
        var room = RoomOf(fromClient);
        if (room is null)
        {
            return true;
        }

        // The flag narrows the notice to the ghost's client alone; otherwise it goes to the room's
        // whole client list. FlashlightOn makes the same choice, so the two should stay in step.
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

    public static bool FlashlightOn(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        bool toGhostPlayer = packet.GetBool();
        var room = RoomOf(fromClient);
        if (room is null)
        {
            return true;
        }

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

    public static bool FuseCombinationChanged(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        // Must be read although the value is not used: it stands before the array, and skipping it
        // would make GetIntArray start inside the string.
        string username = packet.GetString();
        int[] combination = packet.GetIntArray();
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            // The fixed notice names the saver as it registered, not as the message claims.
            room.FusesCombinationChanged(combination, fromClient.Player.username ?? string.Empty);
            // The discard marks the value as read only to move past it.
            _ = username;
            // Here the sender is named by id and the full combination goes out, after the room has
            // taken it in.
            ServerSendNetLib.FuseCombinationChanged(room.clients, fromClient.Id, combination);
        }

        return true;
    }

    /// <summary>
    /// Counts a player in only if it is a living survivor of a match room. There is no broadcast
    /// here, in contrast to ExitEscapeArea, which sends the new counts itself.
    /// </summary>
    public static bool EnterEscapeArea(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var room = MatchRoomOf(fromClient);
        if (room is not null && IsLivingSurvivor(room, fromClient.Id))
        {
            room.EscapeAreaEnter(fromClient.Id);
        }

        return true;
    }

    public static bool ExitEscapeArea(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        var room = RoomOf(fromClient);
        if (room is not null)
        {
            room.EscapeAreaExit(fromClient.Id);
            // Both counts are read after EscapeAreaExit has run, so they include its effect.
            // Sending first would report the numbers from before the player left.
            ServerSendNetLib.ClientExitEscapeArea(fromClient.Id, room.clients, room.playersEnteredEscapeArea.Count, room.survivorsAlive.Count);
        }

        return true;
    }

    /// <summary>
    /// Reads six fields, with the float duration counted as an 'i' in the layout "siiibi". A perk
    /// name of 5 bytes makes a message of 4 + 5 + 12 + 1 + 4 = 26 bytes. The user of the perk is
    /// taken from the transport, while toClient comes from the message and is passed to the room as
    /// it stands.
    /// </summary>
    public static bool PerkUsed(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod)
    {
        string perk = packet.GetString();
        int level = packet.GetInt();
        float duration = packet.GetFloat();
        int usage = packet.GetInt();
        bool reduce = packet.GetBool();
        int toClient = packet.GetInt();
        var room = RoomOf(fromClient);
        if (room is null)
        {
            return true;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} used perk {1}", fromClient.Id, perk));
        room.PerkUsed(fromClient.Id, perk, level, duration, usage, reduce, toClient);
        return true;
    }

    public static bool VoiceReliable(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Voice(fromClient, packet);

    public static bool VoiceUnreliable(TransportPeer fromClient, MessageReader packet, DeliveryMethod deliveryMethod) => Voice(fromClient, packet);

    /// <summary>
    /// Hands a voice block to the voice server without looking up a room. The reliable and
    /// unreliable messages both end here and the delivery method is not passed on, so the voice
    /// server is not told which one it was.
    /// </summary>
    private static bool Voice(TransportPeer fromClient, MessageReader packet)
    {
        byte[] data = packet.GetBytesWithLength();
        var voice = S.VoiceServer;
        // The block is dropped without a log entry when either object is missing. Holding the
        // voice server in a local makes the null check and the call use the same object.
        if (GameManager.Instance is not null && voice is not null)
        {
            voice.MessageReceived(fromClient, data);
        }

        return true;
    }
}
