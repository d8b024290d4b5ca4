/*
 * Runs a hospital match on the server, from drawing the item layout to checking for a win.
 * StartGame draws the spawn points, sends them to the clients and, with an AI ghost, arms a
 * one-shot timer. When it fires, RandomSpawnNearPlayer picks a living survivor and arms the next
 * visit, so visits form a chain until no survivor is left or ClearRoom closes the timer.
 */
using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// The hospital's room: its item layout, the seven car parts, the placement credit, and the AI ghost appearing next
/// to a random survivor. The lobby is a hospital room that never starts.
/// </summary>
public class HospitalRoom : Room
{
    internal readonly RoomTimer ghostRandomSpawnTimer;
    public readonly List<string> carParts = ["Wheel_01", "Wheel_02", "Wheel_03", "Wheel_04", "FuelTankItem", "accumulator_decimated", "car_keys_decimated"];

    public HospitalRoom(int maxPlayers, int level, int gameMode, bool ghostAI, bool walkieTalkieAvailable, string id, string roomname, string privateTag, TransportPeer? client)
        : base(maxPlayers, level, gameMode, ghostAI, walkieTalkieAvailable, id, roomname, privateTag, client)
    {
        ghostRandomSpawnTimer = new RoomTimer(this, RandomSpawnNearPlayer);
    }

    /// <summary>When the armed visit of the ghost comes (server clock), or <see cref="DateTime.MaxValue"/> when none is armed.</summary>
    internal DateTime NextVisitAt { get; private set; } = DateTime.MaxValue;

    /// <summary>
    /// Sets the timer and NextVisitAt from the same delay; calling the timer directly would leave
    /// NextVisitAt out of step.
    /// </summary>
    private void ArmVisit(int dueMs)
    {
        NextVisitAt = ServerClock.UtcNow.AddMilliseconds(dueMs);
        ghostRandomSpawnTimer.Once(dueMs);
    }

    public override void StartGame()
    {
        base.StartGame();
        int crucifixSpawnPoint = ghostAI ? ServerRandom.Range(0, 9) : 0;
        var wheelsFuelSpawnPoints = SchoolRoom.SpawnChoices(5, 20, 3);
        var doorLocksSpawnPoints = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // Each lock takes the parent of the choice with the same index; this must come before
            // the door key draw, which takes these points as input.
            doorLocksSpawnPoints[i] = wheelsFuelSpawnPoints[i].parent;
        }

        var keysBoxBatterySpawnPoints = SchoolRoom.SpawnChoices(2, 20, 1);
        var doorKeysSpawnPoints = new int[3];
        ServerRandom.DistinctPick(doorKeysSpawnPoints, 0, 20, doorLocksSpawnPoints);
        int lockpickSpawnPoint = ServerRandom.Range(0, 9);
        var teddybearSpawnPoints = new int[4];
        ServerRandom.DistinctPick(teddybearSpawnPoints, 0, 10);

        // The layout is drawn once, before this loop, so all clients get the same one; only the
        // perks differ per peer.
        foreach (var peer in clients.ToArray())
        {
            ServerSendNetLib.StartGameHospital(peer, Constants.DIFFICULTY_TRAINING, RoomPerks.For(peer.Player), GameMode, ghostAI, SpawnPointArea,
                wheelsFuelSpawnPoints, keysBoxBatterySpawnPoints, doorLocksSpawnPoints, doorKeysSpawnPoints, lockpickSpawnPoint,
                crucifixSpawnPoint, teddybearSpawnPoints);
        }

        if (GameMode == (int)Constants.GAMEMODE.SURVIVAL)
        {
            InitPlayerWinTimer(SurvivalDurationMs);
        }

        if (ghostAI)
        {
            // Six times 20000 to 40000 ms puts the first visit two to four minutes after the
            // start.
            ArmVisit(6 * ServerRandom.Range(20000, 40000));
        }
    }

    /// <summary>Brings the AI ghost next to one random living survivor and arms the next appearance.</summary>
    public void RandomSpawnNearPlayer()
    {
        NextVisitAt = DateTime.MaxValue;
        // Returning here without arming ends the chain.
        if (survivorsAlive.Count == 0)
        {
            return;
        }

        int chosen = survivorsAlive[ServerRandom.Range(0, survivorsAlive.Count - 1)];
        if (clients.TryGetValue(chosen, out var peer))
        {
            ServerSendNetLib.SpawnGhostNearPlayer(peer);
        }

        // Also reached when the chosen survivor has no entry in clients, so a skipped visit does
        // not end the chain.
        ArmVisit(6 * ServerRandom.Range(15000, 20000));
    }

    public override void ItemFixed(string item, int childIndex)
    {
        if (!carParts.Contains(item))
        {
            return;
        }

        carItemsLeft--;
        if (carItemsLeft <= 0)
        {
            ServerSendNetLib.PuzzleSolved(clients);
        }
    }

    public override void ItemPicked(string item)
    {
    }

    public override void EarnXP_ItemFixed(string item, TransportPeer peer)
    {
        // Unlike ItemFixed, this also credits items outside carParts.
        if (!item.Contains("Crucifix", StringComparison.Ordinal))
        {
            peer.Player.partsFixed++;
        }
    }

    public override bool PlayerWinCheck()
    {
        // Without the empty check, zero survivors would pass the comparison below and count as a
        // win.
        if (GameMode == (int)Constants.GAMEMODE.SURVIVAL || survivorsAlive.Count == 0)
        {
            return false;
        }

        // With three alive and two in the car this is false; if the third dies, 2 >= 2 makes it
        // true.
        return playersGetIntoCar.Count >= survivorsAlive.Count;
    }

    public override void ClearRoom()
    {
        base.ClearRoom();
        ghostRandomSpawnTimer.Close();
        NextVisitAt = DateTime.MaxValue;
    }
}
