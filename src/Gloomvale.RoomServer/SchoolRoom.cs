/*
 * Runs a school match on the server: it picks a random layout and puzzle answers, sends the same
 * picks to each member, then judges what members report back. StartGame arms the room's timers,
 * whose work runs on the main thread: the AI statue's delayed spawn, the sight tick, and the power
 * cut, which arms itself again. Sight reports only fill two maps, which the next tick reads to
 * hold or move the statue. Placed fuses and tokens come in through ItemFixed, and the fourth fuse
 * also brings an AI statue that has not spawned yet. ClearRoom closes the timers.
 */
using System.Collections.Concurrent;
using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// The school's room: its item layout, the fuse box and token puzzles, the AI statue's spawn, the statue sight
/// tick, the statue move throttle and the random power cuts.
/// </summary>
public class SchoolRoom : Room
{
    public const int STATUE_MOVE_MS = 500;

    /// <summary>Milliseconds between two statue sight ticks.</summary>
    public const int SightTickMs = 350;

    internal readonly RoomTimer ghostSpawnTimer;
    internal readonly RoomTimer ghostCheckTimer;
    internal readonly RoomTimer powerOffTimer;
    /// <summary>
    /// Unix milliseconds of the last forwarded move; at 0 the first move passes.
    /// </summary>
    public long lastStatueMove;
    /// <summary>
    /// Goes down with each fuse ItemFixed accepts; at 0 the fuse box unlocks.
    /// </summary>
    public int fusesLeft = 4;

    /// <summary>The twenty fuse-box solutions: true must show green (sent as 0), false red (sent as 1).</summary>
    public static readonly bool[][] fusesCombinationArr =
    [
        Row("FFTFFFF"), Row("FFFFFTF"), Row("TFFFTFF"), Row("TFFFFTF"), Row("TTFFFTF"),
        Row("TTTTFFF"), Row("TTTTFFT"), Row("TTTTTFT"), Row("FFFFTFT"), Row("FFTFFFT"),
        Row("FTFFFTT"), Row("FFFTTTT"), Row("FFTTTTT"), Row("FTTTFTF"), Row("FFTTFTF"),
        Row("FTTTFTF"), Row("FTTTFTT"), Row("TFTTFTF"), Row("TFTFFTF"), Row("FFFTFTF"),
    ];

    /// <summary>
    /// The answer FusesCombinationChanged checks against; this row stands until StartGame picks one
    /// from the table.
    /// </summary>
    public bool[] fuseCombinationArr = Row("TTTTTTF");
    public readonly string[] excludedXPItems = ["EagleToken", "HarpsToken", "HorseToken", "PyramidToken"];
    /// <summary>
    /// Set by the spawn timer or the last fuse, whichever comes first, so the AI statue spawns
    /// once.
    /// </summary>
    public bool statueSpawned;
    /// <summary>
    /// Latest onSight report of each survivor by player id; a single true value holds the statue.
    /// </summary>
    public readonly ConcurrentDictionary<int, bool> playersOnSight = new();
    public readonly ConcurrentDictionary<int, bool> playersOnSightThroughDoor = new();
    /// <summary>
    /// Maps each token to the socket index it must go in; empty until StartGame.
    /// </summary>
    public readonly Dictionary<string, int> tokensHash = new(StringComparer.Ordinal);
    public readonly List<string> tokensSolved = new();
    public readonly List<string> fusesList = ["BatteryFuse", "BatteryFuse (1)", "BatteryFuse (2)", "BatteryFuse (3)"];
    public readonly List<string> tokensList = ["EagleToken", "HarpsToken", "HorseToken", "PyramidToken"];

    public SchoolRoom(int maxPlayers, int level, int gameMode, bool ghostAI, bool walkieTalkieAvailable, string id, string roomname, string privateTag, TransportPeer? client)
        : base(maxPlayers, level, gameMode, ghostAI, walkieTalkieAvailable, id, roomname, privateTag, client)
    {
        // No engine timer exists yet: a RoomTimer creates one when first armed.
        ghostSpawnTimer = new RoomTimer(this, SpawnStatue);
        ghostCheckTimer = new RoomTimer(this, SightTick);
        powerOffTimer = new RoomTimer(this, PowerOff);
    }

    private static bool[] Row(string pattern) => pattern.Select(c => c == 'T').ToArray();

    public override void StartGame()
    {
        base.StartGame();
        int fuseCombination = ServerRandom.Range(0, 19);
        // The row is shared with the static table, not copied, so writing to it would change that
        // solution for every room.
        fuseCombinationArr = fusesCombinationArr[fuseCombination];

        // Four distinct sockets from 0 to 3 form a permutation: with 2, 0, 3, 1 EagleToken belongs
        // in socket 2 and HarpsToken in socket 0.
        var sockets = new int[4];
        ServerRandom.DistinctPick(sockets, 0, 3);
        tokensHash.Clear();
        for (int i = 0; i < tokensList.Count; i++)
        {
            tokensHash[tokensList[i]] = sockets[i];
        }

        // The picks are made before the send loop, so every member builds the same layout.
        var fusesSpawnPoints = SpawnChoices(4, 14, 5);
        var tokensSpawnPoints = SpawnChoices(4, 17, 3);
        var tokensCombinationSpawnPoints = new int[4];
        ServerRandom.DistinctPick(tokensCombinationSpawnPoints, 0, 12);
        const int fuseBoxSpawnPoint = 2;
        int keysSpawnPoint = ServerRandom.Range(0, 16);
        int combinationPaperSpawnPoint = ServerRandom.Range(0, 8);

        foreach (var peer in clients.ToArray())
        {
            ServerSendNetLib.StartGameSchool(peer, Constants.DIFFICULTY_TRAINING, RoomPerks.For(peer.Player), GameMode, ghostAI, SpawnPointArea,
                fusesSpawnPoints, tokensSpawnPoints, tokensCombinationSpawnPoints, fuseBoxSpawnPoint, keysSpawnPoint,
                combinationPaperSpawnPoint, fuseCombination, tokensHash);
        }

        if (GameMode == (int)Constants.GAMEMODE.SURVIVAL)
        {
            InitPlayerWinTimer(SurvivalDurationMs);
        }

        if (ghostAI)
        {
            // Six times 40000 to 60000 ms puts the spawn 4 to 6 minutes after the start.
            ghostSpawnTimer.Once(6 * ServerRandom.Range(40000, 60000));
        }

        // Runs with a player statue too, because the tick also grants that player's moves.
        ghostCheckTimer.Every(SightTickMs);
        powerOffTimer.Once(6 * ServerRandom.Range(50000, 70000));
    }

    /// <summary>Spawn choices whose parents are a distinct pick from 0 to maxParent and children draws from 0 to maxChild.</summary>
    internal static SPItem[] SpawnChoices(int count, int maxParent, int maxChild)
    {
        var parents = new int[count];
        // The count must not exceed maxParent + 1, or there are too few distinct parents; children
        // may repeat.
        ServerRandom.DistinctPick(parents, 0, maxParent);
        var items = new SPItem[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = new SPItem(parents[i], ServerRandom.Range(0, maxChild));
        }

        return items;
    }

    private void SpawnStatue()
    {
        if (statueSpawned)
        {
            return;
        }

        statueSpawned = true;
        ServerSendNetLib.SpawnGhost(clients);
    }

    /// <summary>Cuts the power for every member and arms the next cut.</summary>
    public void PowerOff()
    {
        ServerSendNetLib.PowerOff(clients);
        // The next cut follows in 3 to 4 minutes. A one-shot RoomTimer disarms itself before it
        // runs its work, so arming it again here holds.
        powerOffTimer.Once(6 * ServerRandom.Range(30000, 40000));
    }

    /// <summary>The statue sight tick: grants or refuses the player statue's moves, or steers the AI statue.</summary>
    internal void SightTick()
    {
        if (ghostAI && !statueSpawned)
        {
            return;
        }

        // One watching survivor is enough: a player statue is refused its move, while an AI statue
        // simply gets no new direction.
        if (AnyTrue(playersOnSight))
        {
            if (!ghostAI && ghostClient is not null)
            {
                ServerSendNetLib.PlayerStatueMove(ghostClient, false);
            }

            return;
        }

        if (!ghostAI)
        {
            if (ghostClient is not null)
            {
                ServerSendNetLib.PlayerStatueMove(ghostClient, true);
            }
        }
        else
        {
            ServerSendNetLib.CalculateMoveDirection(clients, AnyTrue(playersOnSightThroughDoor));
        }
    }

    private static bool AnyTrue(ConcurrentDictionary<int, bool> map)
    {
        foreach (var kv in map)
        {
            if (kv.Value)
            {
                return true;
            }
        }

        return false;
    }

    public override void OnSightInfo(int fromClient, bool onSight, bool onDoorSight)
    {
        // A late report from someone no longer alive must not put an entry back, since a leftover
        // true would keep holding the statue.
        if (!survivorsAlive.Contains(fromClient))
        {
            playersOnSight.TryRemove(fromClient, out _);
            playersOnSightThroughDoor.TryRemove(fromClient, out _);
            return;
        }

        // A first report counts as a change even when it is false.
        bool changed = !playersOnSight.TryGetValue(fromClient, out bool before) || before != onSight;
        playersOnSight[fromClient] = onSight;
        playersOnSightThroughDoor[fromClient] = onDoorSight;
        // Ten reports a second per survivor: the line marks a change, not each report.
        if (!changed)
        {
            return;
        }

        // Error level by the game's contract, not a fault.
        Log.ContractError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnSightInfo: {0} ; {1}", fromClient, onSight));
    }

    public override void MoveStatue(Vector3 position, Vector3 offset)
    {
        long now = ServerClock.UnixMilliseconds;
        // A dropped move leaves lastStatueMove alone: moves at 1000, 1400 and 1500 ms are sent,
        // dropped and sent.
        if (now - lastStatueMove < STATUE_MOVE_MS)
        {
            return;
        }

        lastStatueMove = now;
        ServerSendNetLib.MoveStatue(position, offset, clients);
    }

    public override void ItemFixed(string item, int childIndex)
    {
        if (fusesList.Contains(item))
        {
            fusesLeft--;
            if (fusesLeft <= 0)
            {
                ServerSendNetLib.FuseBoxUnlocked(clients);
                if (ghostAI && !statueSpawned)
                {
                    // The flag and the Close keep a timer expiry already posted to the main thread
                    // from spawning a second statue.
                    statueSpawned = true;
                    ghostSpawnTimer.Close();
                    ServerSendNetLib.SpawnGhost(clients);
                }
            }
        }
        else if (tokensList.Contains(item))
        {
            TokenPlaced(item, childIndex);
        }
    }

    public void TokenPlaced(string token, int index)
    {
        // Only the right socket counts, and each token once, so the list's length can be compared
        // with the number of tokens.
        if (tokensHash.TryGetValue(token, out int socket) && socket == index && !tokensSolved.Contains(token))
        {
            tokensSolved.Add(token);
        }

        // Without the Count > 0 test, a token placed before StartGame fills the map would solve
        // the puzzle, as 0 >= 0 holds.
        if (tokensHash.Count > 0 && tokensSolved.Count >= tokensHash.Count)
        {
            ServerSendNetLib.PuzzleSolved(clients);
        }
    }

    /// <summary>
    /// Picking a token up takes back its solved mark, so the puzzle needs all four in place at the
    /// same time.
    /// </summary>
    public void TokenRemoved(string token)
    {
        RemoveFromSocket(token);
        tokensSolved.Remove(token);
    }

    public override void ItemPicked(string item)
    {
        if (tokensList.Contains(item))
        {
            TokenRemoved(item);
        }
    }

    public override void EarnXP_ItemFixed(string item, TransportPeer peer)
    {
        // Tokens can be taken out and placed again, so they add nothing to partsFixed.
        if (Array.IndexOf(excludedXPItems, item) < 0)
        {
            peer.Player.partsFixed++;
        }
    }

    /// <summary>
    /// Fixes the box only when the first seven positions all match, 0 standing for true: FFTFFFF is
    /// solved by 1, 1, 0, 1, 1, 1, 1.
    /// </summary>
    public override void FusesCombinationChanged(int[] combination, string username)
    {
        if (combination.Length < 7)
        {
            return;
        }

        for (int i = 0; i < 7; i++)
        {
            // -1 needs its own test: not being 0, it would otherwise match a false position.
            if (combination[i] == -1 || (combination[i] == 0) != fuseCombinationArr[i])
            {
                return;
            }
        }

        ServerSendNetLib.FuseBoxFixed(clients, username);
    }

    public override bool PlayerWinCheck()
    {
        // Survival is not won by escaping, and with no survivors the comparison below would take 0
        // >= 0 for a win.
        if (GameMode == (int)Constants.GAMEMODE.SURVIVAL || survivorsAlive.Count == 0)
        {
            return false;
        }

        return playersEnteredEscapeArea.Count >= survivorsAlive.Count;
    }

    public override void SurvivorKilled(int playerId)
    {
        base.SurvivorKilled(playerId);
        // A survivor killed while watching would otherwise leave a true entry that goes on holding
        // the statue.
        playersOnSight.TryRemove(playerId, out _);
        playersOnSightThroughDoor.TryRemove(playerId, out _);
    }

    public override void ClearRoom()
    {
        base.ClearRoom();
        // Close also voids an expiry already posted. It can be repeated, as happens when
        // Server.Stop clears a room found in both of its collections.
        ghostSpawnTimer.Close();
        ghostCheckTimer.Close();
        powerOffTimer.Close();
    }
}
