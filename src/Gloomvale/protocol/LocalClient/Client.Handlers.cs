/*
 * Maps the ids of server messages to the methods of ClientHandleNetLib that decode and apply them.
 * The table has the type of packetHandlers, which HandleMessage passes to MessageDispatch with
 * each message: the int32 id is read, the entry found and its handler called with the reader. An
 * id without an entry is logged and its message dropped, so a new server message has no effect
 * until it gets a line here. Filling the table runs no handler, and the order of the lines doesn't
 * matter as long as no two ids are equal.
 */
namespace LocalClient;

public partial class Client
{
    // One handler per server message id; 10, 11 and 61 have none, 1000 shares the handler of 59.
    static partial void BuildHandlerTable(Dictionary<int, PacketHandler> table)
    {
        // Each entry is a PacketHandler: it gets only the reader, standing after the four bytes of
        // the id, and must read the fields in the order the server wrote them. The indexer
        // replaces an existing entry where Add would throw, so two enum members with one value
        // would silently leave just the later handler.
        table[(int)ServerPackets.welcome] = ClientHandleNetLib.Welcome;
        table[(int)ServerPackets.connectToUDP] = ClientHandleNetLib.ConnectToUDP;
        table[(int)ServerPackets.spawnPlayer] = ClientHandleNetLib.SpawnPlayer;
        // Three ids have similar names: this one, spawnGhostNearPlayer and spawnGhost. Each has
        // its own handler, so check the full name before changing one.
        table[(int)ServerPackets.spawnGhostPlayer] = ClientHandleNetLib.SpawnGhostPlayer;
        table[(int)ServerPackets.sendText] = ClientHandleNetLib.SendText;
        table[(int)ServerPackets.importantMessage] = ClientHandleNetLib.ImportantMessage;
        table[(int)ServerPackets.startGameHospital] = ClientHandleNetLib.StartGameHospital;
        table[(int)ServerPackets.startGameSchool] = ClientHandleNetLib.StartGameSchool;
        table[(int)ServerPackets.startGameSewers] = ClientHandleNetLib.StartGameSewers;
        // Keys come from ServerPackets. ClientPackets has a playerMovement too, but that one names
        // the opposite direction and must not be used as a key here.
        table[(int)ServerPackets.playerMovement] = ClientHandleNetLib.PlayerMovement;
        table[(int)ServerPackets.playerMicOn] = ClientHandleNetLib.PlayerMicOn;
        table[(int)ServerPackets.playerMicOff] = ClientHandleNetLib.PlayerMicOff;
        table[(int)ServerPackets.crawlerMovement] = ClientHandleNetLib.CrawlerMovement;
        table[(int)ServerPackets.friendlyGhostMovement] = ClientHandleNetLib.FriendlyGhostMovement;
        // Interacting, opening inside and opening outside are separate ids with separate handlers,
        // so the id alone selects the kind of opening.
        table[(int)ServerPackets.itemInteract] = ClientHandleNetLib.ItemInteract;
        table[(int)ServerPackets.itemOpenInside] = ClientHandleNetLib.ItemOpenInside;
        table[(int)ServerPackets.itemOpenOutside] = ClientHandleNetLib.ItemOpenOutside;
        table[(int)ServerPackets.itemClose] = ClientHandleNetLib.ItemClose;
        table[(int)ServerPackets.interactRotateObject] = ClientHandleNetLib.InteractRotateObject;
        table[(int)ServerPackets.objectPicked] = ClientHandleNetLib.ObjectPicked;
        table[(int)ServerPackets.objectLost] = ClientHandleNetLib.ObjectLost;
        table[(int)ServerPackets.objectThrown] = ClientHandleNetLib.ObjectThrown;
        table[(int)ServerPackets.inspectObject] = ClientHandleNetLib.InspectObject;
        table[(int)ServerPackets.cancelInspectingObject] = ClientHandleNetLib.CancelInspectingObject;
        table[(int)ServerPackets.updateObjectPosition] = ClientHandleNetLib.UpdateObjectPosition;
        table[(int)ServerPackets.inventoryObjectPicked] = ClientHandleNetLib.InventoryObjectPicked;
        table[(int)ServerPackets.inventoryObjectDropped] = ClientHandleNetLib.InventoryObjectDropped;
        table[(int)ServerPackets.inventoryObjectPlaced] = ClientHandleNetLib.InventoryObjectPlaced;
        table[(int)ServerPackets.inventoryItemSelected] = ClientHandleNetLib.InventoryItemSelected;
        table[(int)ServerPackets.inventoryItemDeselected] = ClientHandleNetLib.InventoryItemDeselected;
        table[(int)ServerPackets.playerGetIntoCar] = ClientHandleNetLib.PlayerGetIntoCar;
        table[(int)ServerPackets.playerGetOutCar] = ClientHandleNetLib.PlayerGetOutCar;
        table[(int)ServerPackets.electricPanelFixed] = ClientHandleNetLib.ElectricPanelFixed;
        table[(int)ServerPackets.itemPlaced] = ClientHandleNetLib.ItemPlaced;
        table[(int)ServerPackets.puzzleSolved] = ClientHandleNetLib.PuzzleSolved;
        table[(int)ServerPackets.shouldGetIntoCar] = ClientHandleNetLib.ShouldGetIntoCar;
        table[(int)ServerPackets.shouldGetOutCar] = ClientHandleNetLib.ShouldGetOutCar;
        table[(int)ServerPackets.startPhoneRinging] = ClientHandleNetLib.StartPhoneRinging;
        table[(int)ServerPackets.stopPhoneRinging] = ClientHandleNetLib.StopPhoneRinging;
        // The handler is named OnTrap, not after its id, so a search for ExecuteTrap won't find
        // it.
        table[(int)ServerPackets.executeTrap] = ClientHandleNetLib.OnTrap;
        table[(int)ServerPackets.removingBearTrap] = ClientHandleNetLib.RemovingBearTrap;
        table[(int)ServerPackets.bearTrapRemoved] = ClientHandleNetLib.BearTrapRemoved;
        table[(int)ServerPackets.bearTrapCaptured] = ClientHandleNetLib.BearTrapCaptured;
        table[(int)ServerPackets.spawnBearTrap] = ClientHandleNetLib.SpawnBearTrap;
        table[(int)ServerPackets.playerKilled] = ClientHandleNetLib.PlayerKilled;
        table[(int)ServerPackets.localPlayerKilled] = ClientHandleNetLib.LocalPlayerKilled;
        table[(int)ServerPackets.gameOver] = ClientHandleNetLib.GameOver;
        table[(int)ServerPackets.updateAIDest] = ClientHandleNetLib.UpdateAIDest;
        table[(int)ServerPackets.updateTrapDest] = ClientHandleNetLib.UpdateTrapDest;
        table[(int)ServerPackets.aiChaseClient] = ClientHandleNetLib.AIChaseClient;
        table[(int)ServerPackets.aiLostClient] = ClientHandleNetLib.AILostClient;
        table[(int)ServerPackets.aiNewPosition] = ClientHandleNetLib.AINewPosition;
        table[(int)ServerPackets.updateChaseDestination] = ClientHandleNetLib.UpdateChaseDestination;
        table[(int)ServerPackets.spawnGhostNearPlayer] = ClientHandleNetLib.SpawnGhostNearPlayer;
        table[(int)ServerPackets.objectiveUpdated] = ClientHandleNetLib.ObjectiveUpdated;
        table[(int)ServerPackets.listRoomsResponse] = ClientHandleNetLib.ListRoomsResponse;
        table[(int)ServerPackets.serverResponse] = ClientHandleNetLib.ServerResponse;
        // This and the next entry arrive as ordinary messages over a live link. The reason codes
        // of a closed link take another path: OnPeerDisconnected reads them from the data that
        // comes with the disconnect.
        table[(int)ServerPackets.clientDisconnectResponse] = ClientHandleNetLib.ClientDisconnectResponse;
        table[(int)ServerPackets.serverTerminateNotice] = ClientHandleNetLib.ServerTerminateNotice;
        table[(int)ServerPackets.spawnGhost] = ClientHandleNetLib.SpawnGhost;
        table[(int)ServerPackets.calculateMoveDirection] = ClientHandleNetLib.CalculateMoveDirection;
        table[(int)ServerPackets.moveStatue] = ClientHandleNetLib.MoveStatue;
        table[(int)ServerPackets.flashlightOff] = ClientHandleNetLib.FlashlightOff;
        table[(int)ServerPackets.flashlightOn] = ClientHandleNetLib.FlashlightOn;
        table[(int)ServerPackets.powerOff] = ClientHandleNetLib.PowerOff;
        table[(int)ServerPackets.fuseBoxUnlocked] = ClientHandleNetLib.FuseBoxUnlocked;
        table[(int)ServerPackets.fuseCombinationChanged] = ClientHandleNetLib.FuseCombinationChanged;
        table[(int)ServerPackets.fuseBoxFixed] = ClientHandleNetLib.FuseBoxFixed;
        table[(int)ServerPackets.clientEnterEscapeArea] = ClientHandleNetLib.ClientEnterEscapeArea;
        table[(int)ServerPackets.clientExitEscapeArea] = ClientHandleNetLib.ClientExitEscapeArea;
        table[(int)ServerPackets.playerStatueMove] = ClientHandleNetLib.PlayerStatueMove;
        table[(int)ServerPackets.privateRoomInfo] = ClientHandleNetLib.PrivateRoomInfo;
        table[(int)ServerPackets.perkUsed] = ClientHandleNetLib.PerkUsed;
        // A handler isn't told the delivery method, so having two voice ids is what lets reliable
        // and unreliable packets reach different methods.
        table[(int)ServerPackets.voiceReliable] = ClientHandleNetLib.VoiceReliable;
        table[(int)ServerPackets.voiceUnreliable] = ClientHandleNetLib.VoiceUnreliable;
        // The handler never sees the id, so it can't tell from its argument whether 59 or 1000
        // arrived; both messages must be readable by the same code. The jump to 1000 costs
        // nothing, since a dictionary needs no continuous range as an array would.
        table[(int)ServerPackets.serverResponseNew] = ClientHandleNetLib.ServerResponse;
    }
}
