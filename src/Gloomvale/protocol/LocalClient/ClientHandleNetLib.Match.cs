/*
 * Applies the room server's match messages to this client's copy of the match. The movement,
 * voice, chat and flashlight handlers first look the player id up through HostChecks.Other and
 * stop when it gives null; others pass the message's fields on to the game manager or to the car,
 * monster, AI and voice classes. State is shared through Client.instance and GameManager.Instance,
 * and handlers test these for null because a message can arrive without a map. Spawns fill in the
 * players that later messages refer to, and each of the three start messages ends in AfterStart.
 */
using Gloomvale.Engine;

namespace LocalClient;

// The players of a match: spawns, starts, movement, voice, chat, kills, escapes and perks.
public static partial class ClientHandleNetLib
{
    /// <summary>connectToUDP (2): no fields. The room server never sends it; a local client accepts and ignores it.</summary>
    public static void ConnectToUDP(MessageReader reader) => ArgumentNullException.ThrowIfNull(reader);

    /// <summary>spawnPlayer (3).</summary>
    public static void SpawnPlayer(ServerMessages.Spawn message)
    {
        // Held in a local so that the null test and the writes below use the same client object.
        Client? client = Client.instance;
        if (client is null) return;
        // The room's fields are kept even before the map has its game manager; its players only while the match is open.
        if (GameManager.Instance is { } gm && (!HostChecks.InPhase(HostChecks.Phase.Map, nameof(SpawnPlayer)) || !HostChecks.SpawnFits(gm, message.id, message.maxPlayers, nameof(SpawnPlayer)))) return;
        // A refused spawn has already returned here, so it changes neither the room id nor the
        // player count.
        client.myRoomId = message.roomId;
        client.maxPlayers = message.maxPlayers;
        // Every player's identity id is kept: friend requests rely on it.
        GameManager.Instance?.SpawnPlayer(message.id, client.myId, message.identityId, message.score,
            ChatFilter.Filter(message.username).output, message.character, message.hat, message.maxPlayers, message.reserved,
            message.walkieTalkieAvailable, message.spawnPointArea, message.playerSpawnPoint);
    }

    /// <summary>spawnGhostPlayer (4).</summary>
    public static void SpawnGhostPlayer(ServerMessages.Spawn message)
    {
        Client? client = Client.instance;
        if (client is null) return;
        // The two checks apply only when a game manager exists, and SpawnFits runs only once the
        // phase has passed. Without a manager the room's fields are still stored and the spawn
        // call below does nothing.
        if (GameManager.Instance is { } gm && (!HostChecks.InPhase(HostChecks.Phase.Map, nameof(SpawnGhostPlayer)) || !HostChecks.SpawnFits(gm, message.id, message.maxPlayers, nameof(SpawnGhostPlayer)))) return;
        client.myRoomId = message.roomId;
        client.maxPlayers = message.maxPlayers;
        GameManager.Instance?.SpawnGhostPlayer(message.id, client.myId, message.identityId,
            ChatFilter.Filter(message.username).output, message.maxPlayers, message.reserved, message.walkieTalkieAvailable,
            message.playerSpawnPoint);
    }

    /// <summary>sendText (5).</summary>
    public static void SendText(ServerMessages.PlayerText message)
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null) return;
        // A null result means the sender is not accepted as another player, and the line of chat
        // is dropped.
        if (HostChecks.Other(message.playerId, nameof(SendText)) is not { } sender) return;
        bool senderLabelled = sender.usernameText;
        // False both when there is no ghost controller and when there is a friendly one; the first
        // test keeps isFriendly from being read on a missing controller.
        bool hostileMonster = gm.ghostPlayerController && !gm.ghostPlayerController!.isFriendly;
        bool anyMonster = gm.ghostPlayerController;
        // A sender with a name label is shown unless an unfriendly ghost controller is present. A
        // sender without one is shown only when a ghost controller exists, friendly or not. So
        // with no ghost controller, labelled senders are read and unlabelled ones are not.
        if ((senderLabelled && !hostileMonster) || (!senderLabelled && anyMonster))
            UIManager.AddChatLine(sender.username + ": " + ChatFilter.Filter(message.text ?? string.Empty).output, false);
    }

    /// <summary>importantMessage (6).</summary>
    public static void ImportantMessage(ServerMessages.Name message)
    {
        // Wire text is shown as plain text, filtered first; outside a map there is no hint line.
        if (GameManager.Instance is null) return;
        // A missing text becomes an empty string before filtering, so the filter never receives
        // null.
        UIManager.ShowHint(ChatFilter.Filter(message.value ?? string.Empty).output, 3);
    }

    /// <summary>startGameHospital (7).</summary>
    public static void StartGameHospital(ServerMessages.StartGameHospital message)
    {
        GameManager? gm = GameManager.Instance;
        // The null test must come first because FirstStart takes the manager. A refused start
        // skips both StartGame and AfterStart, so an open match keeps its perks and difficulty.
        if (gm is null || !HostChecks.FirstStart(gm, nameof(StartGameHospital))) return;
        gm.StartGame(message.difficulty, message.gameMode, message.ghostAI, message.survivorsSpawnPoint,
            message.wheelsFuelSpawnPoints, message.keysBoxBatterySpawnPoints, message.doorLocksSpawnPoints, message.doorKeysSpawnPoints,
            message.lockpickSpawnPoint, message.crucifixSpawnPoint, message.teddybearSpawnPoints);
        AfterStart(gm, message.perks, message.difficulty, message.ghostAI);
    }

    /// <summary>startGameSchool (8).</summary>
    public static void StartGameSchool(ServerMessages.StartGameSchool message)
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || !HostChecks.FirstStart(gm, nameof(StartGameSchool))) return;
        // The first four arguments (difficulty, mode, ghostAI, survivors' spawn points) are the
        // same for the three maps; those after them belong to this map alone.
        gm.StartGame(message.difficulty, message.gameMode, message.ghostAI, message.survivorsSpawnPoint,
            message.fusesSpawnPoints, message.tokensSpawnPoints, message.tokensCombinationSpawnPoints, message.fuseBoxSpawnPoint,
            message.keysSpawnPoint, message.combinationPaperSpawnPoint, message.fuseCombination, message.tokensHash);
        AfterStart(gm, message.perks, message.difficulty, message.ghostAI);
    }

    /// <summary>The start steps every map shares: the local player's own perk levels, the enemy's difficulty, the perk bar.</summary>
    private static void AfterStart(GameManager gm, Dictionary<string, int> perks, string difficulty, bool ghostAI)
    {
        gm.SetUpPerks(perks, useOwnLevels: true);
        // A match without a baseAI skips only this step; the perk bar below is still set up.
        if (gm.baseAI) gm.baseAI!.SetDifficulty(difficulty);
        gm.PerksAtStart(ghostAI);
    }

    /// <summary>startGameSewers (9).</summary>
    public static void StartGameSewers(ServerMessages.StartGameSewers message)
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || !HostChecks.FirstStart(gm, nameof(StartGameSewers))) return;
        gm.StartGame(message.difficulty, message.gameMode, message.ghostAI, message.survivorsSpawnPoint, message.hammerSpawnPoint,
            message.bellSpawnPoint, message.puzzlePictureSpawnPoint, message.safeboxPaperSpawnPoint, message.safeCode, message.pictureMaterials);
        // Difficulty and ghostAI are passed a second time because AfterStart does not see the
        // message, only the values it is given.
        AfterStart(gm, message.perks, message.difficulty, message.ghostAI);
    }

    /// <summary>playerMovement (12).</summary>
    public static void PlayerMovement(ServerMessages.Movement message)
    {
        // Unreliable and unsequenced: an unknown id is dropped silently, the next message replaces a lost one.
        PlayerManager? p = HostChecks.Other(message.playerId, nameof(PlayerMovement), quiet: true);
        if (p is null) return;
        // The rotation is split: the body takes y and z, while x, the up and down tilt, goes to
        // the head alone so that the body stays upright.
        Vector3 e = message.rotation.eulerAngles;
        Transform t = p.transform;
        t.SetPositionAndRotation(message.position, Quaternion.Euler(0f, e.y, e.z));
        // The pattern rules out a null reference; the second test asks the engine object for its
        // own truth value.
        if (p.clientHeadSocket is { } head && head)
        {
            // Read after the body has turned, so a socket attached under the body already has the
            // new heading in y and z, which are kept.
            Vector3 h = head.eulerAngles;
            // With a received x of 20 the head is set to 23 and the body's x stays 0.
            head.eulerAngles = new Vector3(e.x + 3f, h.y, h.z);
        }
        if (p.clientPlayerController is { } c && c)
        {
            // These inputs do not move the player here; the position was already set from the
            // message.
            c.InputXY = new Vector2(message.horizontal, message.vertical);
            c.InputY = message.inputY;
        }
    }

    /// <summary>playerMicOn (13).</summary>
    public static void PlayerMicOn(ServerMessages.PlayerId message)
    {
        if (GameManager.Instance is null || HostChecks.Other(message.playerId, nameof(PlayerMicOn)) is null) return;
        try
        {
            GameManager gm = GameManager.Instance!;
            // Looked up again by id inside the try, so an exception from the lookup is logged and
            // does not leave the handler.
            PlayerManager p = gm.players[message.playerId];
            if (p.volumeImg) p.volumeImg!.SetActive(true);
            UIManager.AddTalkingListItem(p.id, p.username, p.muted, false);
            // The radio sounds only for a speaker farther than 25 from the local player: at 30 it
            // plays, at exactly 25 it does not. It also needs the walkie-talkie on, no ghost
            // controller here and a speaker who is still a survivor.
            if (gm.WalkieTalkie && !gm.ghostPlayerController && p.clientSurvivor && gm.playerManager &&
                Vector3.Distance(gm.playerManager!.transform.position, p.transform.position) > 25f && p.walkieTalkieOverSource is { } radio)
            {
                // Stopped first so that a sound left from an earlier mic-on starts again from the
                // beginning.
                radio.Stop();
                radio.Play();
            }
        }
        catch (Exception e)
        {
            // Changes made before the exception stay: the volume image may be on while the talking
            // list has no entry.
            Log.Info("Error updating player's values ID(" + message.playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" + e.Message);
        }
    }

    /// <summary>playerMicOff (14).</summary>
    public static void PlayerMicOff(ServerMessages.PlayerId message)
    {
        if (GameManager.Instance is null || HostChecks.Other(message.playerId, nameof(PlayerMicOff)) is null) return;
        try
        {
            PlayerManager p = GameManager.Instance!.players[message.playerId];
            if (p.volumeImg) p.volumeImg!.SetActive(false);
            // Only the image and the list entry change; a radio sound begun by PlayerMicOn is not
            // stopped here.
            UIManager.SetTalkingListItemActive(p.id, p.muted, false);
        }
        catch (Exception e)
        {
            Log.Info("Error updating player's values ID(" + message.playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" + e.Message);
        }
    }

    /// <summary>crawlerMovement (15).</summary>
    public static void CrawlerMovement(ServerMessages.Movement message)
    {
        PlayerManager? p = HostChecks.Other(message.playerId, nameof(CrawlerMovement), quiet: true);
        if (p is null) return;
        // Unlike PlayerMovement, the whole rotation goes to the body, so x tilts it too and no
        // head is turned.
        p.transform.SetPositionAndRotation(message.position, message.rotation);
        if (p.clientPlayerController is { } c && c)
        {
            c.InputXY = new Vector2(message.horizontal, message.vertical);
            c.InputY = message.inputY;
        }
    }

    /// <summary>friendlyGhostMovement (16).</summary>
    public static void FriendlyGhostMovement(ServerMessages.GhostMovement message)
    {
        if (GameManager.Instance is null || HostChecks.Other(message.playerId, nameof(FriendlyGhostMovement), quiet: true) is null) return;
        try
        {
            GameManager gm = GameManager.Instance!;
            PlayerManager p = gm.players[message.playerId];
            // Ghost movement for a player who is still a survivor here means the two sides
            // disagree about that player's death.
            if (p.clientSurvivor)
            {
                // The last survivor's death leaves its body without a ghost here, and its own phone's ghost still
                // moves: nothing was missed, so nothing is confirmed (once per movement) or moved.
                if (p.killedPlayer) return;
                // This phone missed that player's death.
                ClientSendNetLib.ConfirmationKill(message.playerId);
                // The movement message names no killer, so NoPlayer stands in for one.
                gm.PlayerKilled(GameManager.NoPlayer, message.playerId, false);
                // This message's position is dropped; a later one moves the ghost once the
                // player's entry is no longer a survivor.
                return;
            }
            Vector3 e = message.rotation.eulerAngles;
            p.transform.SetPositionAndRotation(message.position, Quaternion.Euler(0f, e.y, e.z));
            // GetChild(0) needs at least one child, so without one only the body turns and the
            // tilt is left out.
            if (p.transform.childCount > 0)
            {
                Transform child = p.transform.GetChild(0);
                Vector3 c = child.eulerAngles;
                // The first child takes the tilt unchanged: a received x of 30 gives 30, without
                // the 3 that PlayerMovement adds.
                child.eulerAngles = new Vector3(e.x, c.y, c.z);
            }
        }
        catch (Exception e)
        {
            // Also covers the missed-death path, where the confirmation may already have been sent
            // when PlayerKilled throws.
            Log.Info("Error updating player's values ID(" + message.playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" + e.Message);
        }
    }

    /// <summary>playerGetIntoCar (33).</summary>
    public static void PlayerGetIntoCar(ServerMessages.PlayerId message) => CarHandlers.PlayerGetIntoCar(message.playerId);

    /// <summary>playerGetOutCar (34).</summary>
    public static void PlayerGetOutCar(ServerMessages.PlayerId message) => CarHandlers.PlayerGetOutCar(message.playerId);

    /// <summary>shouldGetIntoCar (38): no fields.</summary>
    public static void ShouldGetIntoCar(NoFields message) => CarHandlers.ShouldGetIntoCar();

    /// <summary>shouldGetOutCar (39): no fields.</summary>
    public static void ShouldGetOutCar(NoFields message) => CarHandlers.ShouldGetOutCar();

    /// <summary>playerKilled (47).</summary>
    public static void PlayerKilled(ServerMessages.PlayerKilled message) =>
        ClientHandleAI.PlayerKilled(message.killerId, message.victimId, message.isGameOver);

    /// <summary>localPlayerKilled (48).</summary>
    public static void LocalPlayerKilled(ServerMessages.Position message) => ClientHandleAI.LocalPlayerKilled(message.position);

    /// <summary>objectiveUpdated (57).</summary>
    public static void ObjectiveUpdated(ServerMessages.Name message) => GameManager.Instance?.UpdateObjective(message.value, string.Empty);

    /// <summary>clientDisconnectResponse (60).</summary>
    public static void ClientDisconnectResponse(ServerMessages.PlayerId message)
    {
        if (GameManager.Instance is not { } gm) return;
        // The own id is handled before the HostChecks.Other lookup, since it ends the match here
        // instead of removing one player.
        if (message.playerId == WorldHandlers.LocalId)
        {
            // The host ends this player's part in the room: leave it as when the room is ended.
            Log.Warning("ClientDisconnectResponse: the host removed this player from the room");
            // The match is marked as ended before the failure screen is shown, the same order
            // GameOver uses with its statistics.
            HostChecks.MatchEnded(gm);
            UIManager.OnRoomFailure(SettingsManager.GetLocalizedValue("failure", "Failure"),
                SettingsManager.GetLocalizedValue("room_deleted", "Room has already been deleted"));
            return;
        }
        if (HostChecks.Other(message.playerId, nameof(ClientDisconnectResponse)) is null) return;
        // Only this player goes; the match continues for the local client.
        gm.RemovePlayer(message.playerId);
    }

    /// <summary>flashlightOff (66).</summary>
    public static void FlashlightOff(ServerMessages.PlayerId message)
    {
        // The lookup serves only as a gate: its result is not used, and the game manager is given
        // the id.
        if (HostChecks.Other(message.playerId, nameof(FlashlightOff)) is not null) GameManager.Instance?.FlashlightOff(message.playerId);
    }

    /// <summary>flashlightOn (67).</summary>
    public static void FlashlightOn(ServerMessages.PlayerId message)
    {
        if (HostChecks.Other(message.playerId, nameof(FlashlightOn)) is not null) GameManager.Instance?.FlashlightOn(message.playerId);
    }

    /// <summary>clientEnterEscapeArea (72).</summary>
    public static void ClientEnterEscapeArea(ServerMessages.EscapeArea message) =>
        GameManager.Instance?.ClientEnterEscapeArea(message.countInArea, message.survivorsAlive);

    /// <summary>clientExitEscapeArea (73).</summary>
    public static void ClientExitEscapeArea(ServerMessages.EscapeArea message) =>
        GameManager.Instance?.ClientExitEscapeArea(message.countInArea, message.survivorsAlive);

    /// <summary>playerStatueMove (74).</summary>
    public static void PlayerStatueMove(ServerMessages.Flag message) => MonsterHandlers.PlayerStatueMove(message.value);

    /// <summary>perkUsed (76).</summary>
    public static void PerkUsed(ServerMessages.PerkUsed message) =>
        GameManager.Instance?.PerkUsedReceived(message.playerId, message.perkId, message.level, message.duration, message.usage, nameof(PerkUsed));

    /// <summary>voiceReliable (77).</summary>
    public static void VoiceReliable(ServerMessages.Voice message) => VoicePackets.Received(message.payload);

    /// <summary>voiceUnreliable (78).</summary>
    public static void VoiceUnreliable(ServerMessages.Voice message) => VoicePackets.Received(message.payload);
}
