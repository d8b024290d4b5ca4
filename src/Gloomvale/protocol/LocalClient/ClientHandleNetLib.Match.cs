namespace LocalClient;

// The players of a match: spawns, starts, movement, voice, chat, kills, escapes and perks.
public static partial class ClientHandleNetLib
{
    /// <summary>connectToUDP (2): no fields. The room server never sends it; a local client accepts and ignores it.</summary>
    public static void ConnectToUDP(MessageReader reader) => ArgumentNullException.ThrowIfNull(reader);

    /// <summary>spawnPlayer (3).</summary>
    public static void SpawnPlayer(ServerMessages.Spawn message) => NotHandled(nameof(SpawnPlayer));

    /// <summary>spawnGhostPlayer (4).</summary>
    public static void SpawnGhostPlayer(ServerMessages.Spawn message) => NotHandled(nameof(SpawnGhostPlayer));

    /// <summary>sendText (5).</summary>
    public static void SendText(ServerMessages.PlayerText message) => NotHandled(nameof(SendText));

    /// <summary>importantMessage (6).</summary>
    public static void ImportantMessage(ServerMessages.Name message) => NotHandled(nameof(ImportantMessage));

    /// <summary>startGameHospital (7).</summary>
    public static void StartGameHospital(ServerMessages.StartGameHospital message) => NotHandled(nameof(StartGameHospital));

    /// <summary>startGameSchool (8).</summary>
    public static void StartGameSchool(ServerMessages.StartGameSchool message) => NotHandled(nameof(StartGameSchool));

    /// <summary>startGameSewers (9).</summary>
    public static void StartGameSewers(ServerMessages.StartGameSewers message) => NotHandled(nameof(StartGameSewers));

    /// <summary>playerMovement (12).</summary>
    public static void PlayerMovement(ServerMessages.Movement message) => NotHandled(nameof(PlayerMovement));

    /// <summary>playerMicOn (13).</summary>
    public static void PlayerMicOn(ServerMessages.PlayerId message) => NotHandled(nameof(PlayerMicOn));

    /// <summary>playerMicOff (14).</summary>
    public static void PlayerMicOff(ServerMessages.PlayerId message) => NotHandled(nameof(PlayerMicOff));

    /// <summary>crawlerMovement (15).</summary>
    public static void CrawlerMovement(ServerMessages.Movement message) => NotHandled(nameof(CrawlerMovement));

    /// <summary>friendlyGhostMovement (16).</summary>
    public static void FriendlyGhostMovement(ServerMessages.GhostMovement message) => NotHandled(nameof(FriendlyGhostMovement));

    /// <summary>playerGetIntoCar (33).</summary>
    public static void PlayerGetIntoCar(ServerMessages.PlayerId message) => NotHandled(nameof(PlayerGetIntoCar));

    /// <summary>playerGetOutCar (34).</summary>
    public static void PlayerGetOutCar(ServerMessages.PlayerId message) => NotHandled(nameof(PlayerGetOutCar));

    /// <summary>shouldGetIntoCar (38): no fields.</summary>
    public static void ShouldGetIntoCar(NoFields message) => NotHandled(nameof(ShouldGetIntoCar));

    /// <summary>shouldGetOutCar (39): no fields.</summary>
    public static void ShouldGetOutCar(NoFields message) => NotHandled(nameof(ShouldGetOutCar));

    /// <summary>playerKilled (47).</summary>
    public static void PlayerKilled(ServerMessages.PlayerKilled message) => NotHandled(nameof(PlayerKilled));

    /// <summary>localPlayerKilled (48).</summary>
    public static void LocalPlayerKilled(ServerMessages.Position message) => NotHandled(nameof(LocalPlayerKilled));

    /// <summary>objectiveUpdated (57).</summary>
    public static void ObjectiveUpdated(ServerMessages.Name message) => NotHandled(nameof(ObjectiveUpdated));

    /// <summary>clientDisconnectResponse (60).</summary>
    public static void ClientDisconnectResponse(ServerMessages.PlayerId message) => NotHandled(nameof(ClientDisconnectResponse));

    /// <summary>flashlightOff (66).</summary>
    public static void FlashlightOff(ServerMessages.PlayerId message) => NotHandled(nameof(FlashlightOff));

    /// <summary>flashlightOn (67).</summary>
    public static void FlashlightOn(ServerMessages.PlayerId message) => NotHandled(nameof(FlashlightOn));

    /// <summary>clientEnterEscapeArea (72).</summary>
    public static void ClientEnterEscapeArea(ServerMessages.EscapeArea message) => NotHandled(nameof(ClientEnterEscapeArea));

    /// <summary>clientExitEscapeArea (73).</summary>
    public static void ClientExitEscapeArea(ServerMessages.EscapeArea message) => NotHandled(nameof(ClientExitEscapeArea));

    /// <summary>playerStatueMove (74).</summary>
    public static void PlayerStatueMove(ServerMessages.Flag message) => NotHandled(nameof(PlayerStatueMove));

    /// <summary>perkUsed (76).</summary>
    public static void PerkUsed(ServerMessages.PerkUsed message) => NotHandled(nameof(PerkUsed));

    /// <summary>voiceReliable (77).</summary>
    public static void VoiceReliable(ServerMessages.Voice message) => NotHandled(nameof(VoiceReliable));

    /// <summary>voiceUnreliable (78).</summary>
    public static void VoiceUnreliable(ServerMessages.Voice message) => NotHandled(nameof(VoiceUnreliable));
}
