namespace GameServer;

/// <summary>
/// The sewers' room: where the hammer, the bell, the picture puzzle and the safe's paper lie, which safe code and
/// which four pictures are in play, and the electric panels fixed.
/// </summary>
public class SewersRoom : Room
{
    /// <summary>Panels fixed before the puzzle counts as solved; the next new panel solves it.</summary>
    public const int PanelsBeforeSolved = 8;

    public readonly List<string> fixedPanels = new();

    public SewersRoom(int maxPlayers, int level, int gameMode, bool ghostAI, bool walkieTalkieAvailable, string id, string roomname, string privateTag, TransportPeer? client)
        : base(maxPlayers, level, gameMode, ghostAI, walkieTalkieAvailable, id, roomname, privateTag, client)
    {
    }

    public override void StartGame()
    {
        base.StartGame();
        int hammerSpawnPoint = ServerRandom.Range(0, 1);
        int bellSpawnPoint = ServerRandom.Range(0, 3);
        int puzzlePictureSpawnPoint = ServerRandom.Range(0, 1);
        int safeboxPaperSpawnPoint = ServerRandom.Range(0, 5);
        int safeCode = ServerRandom.Range(0, 10);
        var candidates = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7, 8 };
        var pictureMaterials = new int[4];
        for (int i = 0; i < pictureMaterials.Length; i++)
        {
            int at = ServerRandom.Range(0, candidates.Count - 1);
            pictureMaterials[i] = candidates[at];
            candidates.RemoveAt(at);
        }

        foreach (var peer in clients.ToArray())
        {
            ServerSendNetLib.StartGameSewers(peer, Constants.DIFFICULTY_TRAINING, RoomPerks.For(peer.Player), GameMode, ghostAI, SpawnPointArea,
                hammerSpawnPoint, bellSpawnPoint, puzzlePictureSpawnPoint, safeboxPaperSpawnPoint, safeCode, pictureMaterials);
        }

        if (GameMode == (int)Constants.GAMEMODE.SURVIVAL)
        {
            InitPlayerWinTimer(SurvivalDurationMs);
        }
    }

    /// <summary>
    /// The sewers' nine panels, by scene name. Only these count: a client could otherwise open the gate with nine
    /// names of its own.
    /// </summary>
    public static readonly IReadOnlyList<string> PanelNames =
        ["Panel0", "Panel1", "Panel2", "Panel3", "Panel4", "Panel5", "Panel6", "Panel7", "Panel8"];

    public override bool ElectricPanelFixed(TransportPeer peer, string panelId)
    {
        ArgumentNullException.ThrowIfNull(peer);
        if (!PanelNames.Contains(panelId))
        {
            PeerLog.Failure(peer, "panel", "ElectricPanelFixed from " + peer.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " names no panel of the sewers: " + LogText.Escape(panelId) + "; dropped", Gloomvale.Engine.LogLevel.Warning);
            return false;
        }

        // A counted panel is still relayed: a client whose needle was moved by the echo reports the panel once more.
        if (fixedPanels.Contains(panelId))
        {
            return true;
        }

        fixedPanels.Add(panelId);
        if (fixedPanels.Count > PanelsBeforeSolved)
        {
            ServerSendNetLib.PuzzleSolved(clients);
        }

        peer.Player.partsFixed++;
        return true;
    }

    public override void ItemFixed(string item, int childIndex)
    {
    }

    public override void ItemPicked(string item)
    {
    }

    public override void EarnXP_ItemFixed(string item, TransportPeer peer)
    {
    }

    public override bool PlayerWinCheck()
    {
        if (GameMode == (int)Constants.GAMEMODE.SURVIVAL || survivorsAlive.Count == 0)
        {
            return false;
        }

        return playersEnteredEscapeArea.Count >= survivorsAlive.Count;
    }
}
