/*
 * Applies the server's enemy, kill, dying and revive messages to the running match. It keeps no
 * state of its own: each call reads GameManager.Instance afresh and leaves the match alone when
 * there is none. Work then goes to the enemy, the game manager, the local survivor's controller, a
 * player's revive script or the dying bar. In the revive messages, comparing an id with
 * gm.playerManager.id decides whether the local player or a remote one is meant.
 */
using System.Globalization;
using Gloomvale.Engine;

/// <summary>
/// The bodies of the enemy relays, kills and the online dying and revive messages, shared by the handlers of
/// both protocols. Relays that arrive while no enemy exists (before the statue comes, or in a match without
/// one) are dropped quietly: the server sends them to every member of the room regardless.
/// </summary>
public static class ClientHandleAI
{
    /// <summary>The match's enemy, or null while there is none.</summary>
    public static BaseAI? Enemy(string handler)
    {
        _ = handler;
        // An enemy object that tests false is turned into a plain null here, so a caller's ?.
        // skips it.
        return GameManager.Instance is { } gm && gm.baseAI ? gm.baseAI : null;
    }

    public static void UpdateAIDest(LocalClient.ServerMessages.UpdateAIDest m) =>
        Enemy(nameof(UpdateAIDest))?.UpdateDestination(m.roomPathIndex, m.walksAround, m.xRandWalks, m.zRandWalks, m.ghostPosition);

    public static void SpawnGhost()
    {
        GameManager.Instance?.SpawnGhost();
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    public static void PlayerKilled(int killerId, int victimId, bool isGameOver)
    {
        // Outside a map there is nothing to kill.
        if (GameManager.Instance is not { } gm) return;
        // Either flag lets the kill through, so one that arrives during the game over still
        // counts; only with both false is it dropped.
        if (!gm.gameHasStarted && !gm.gameOverStarted)
        {
            Log.Warning("ClientHandle:PlayerKilled: player " + Id(victimId) + " before the start; dropped");
            return;
        }
        if (!gm.players.ContainsKey(victimId))
        {
            Log.Warning("ClientHandle:PlayerKilled: player " + Id(victimId) + " is not registered; dropped");
            return;
        }
        try
        {
            gm.PlayerKilled(killerId, victimId, isGameOver);
        }
        catch (Exception e)
        {
            Log.Error("ClientHandle:PlayerKilled:Exception: " + e.Message);
        }
    }

    public static void LocalPlayerKilled(Vector3 ghostPosition)
    {
        if (GameManager.Instance is not { } gm) return;
        if (!gm.playerController)
        {
            Log.Warning("ClientHandle:LocalPlayerKilled: no local survivor; dropped");
            return;
        }
        gm.playerController!.KillPlayer(false, ghostPosition);
    }

    public static void DyingState(int playerId)
    {
        if (GameManager.Instance is not { } gm) return;
        try
        {
            gm.PlayerDyingState(playerId);
        }
        catch (Exception e)
        {
            Log.Error("ClientHandle:DyingState:Exception: " + e.Message);
        }
    }

    public static void EndDyingState()
    {
        if (GameManager.Instance is { } gm)
        {
            try
            {
                // Thrown inside the try on purpose: a null controller ends in the log below and
                // does not reach the caller.
                PlayerController pc = gm.playerController ?? throw new InvalidOperationException("no local survivor");
                pc.EndDyingState();
            }
            catch (Exception e)
            {
                Log.Error("ClientHandle:EndDyingState:Exception: " + e.Message);
            }
        }
        Log.ContractError("ClientHandle:EndDyingState");
    }

    public static void RevivingPlayer(int reviverId, int dyingId)
    {
        if (GameManager.Instance is not { } gm) return;
        // The local player is the one being revived, so only their own bar pauses; the revive
        // script is for those looking at another survivor.
        if (gm.playerManager && gm.playerManager!.id == dyingId)
        {
            UIManager.PauseDyingBar();
            return;
        }
        // The pattern rejects a missing player or script, and the second test a script object that
        // tests false.
        if (gm.FindPlayer(dyingId)?.survivorReviveScript is not { } revive || !revive) return;
        if (gm.playerManager && gm.playerManager!.id == reviverId) revive.OnInteractDown();
        else revive.OnInteractClient();
    }

    public static void RevivingCancelled(int dyingId)
    {
        if (GameManager.Instance is not { } gm) return;
        if (gm.playerManager && gm.playerManager!.id == dyingId)
        {
            UIManager.ResumeDyingBar();
            return;
        }
        // Reached only when someone else is dying: the bar to resume is then the one on that
        // player's revive script.
        if (gm.FindPlayer(dyingId)?.survivorReviveScript is { } revive && revive) revive.ResumeDyingBar();
    }

    public static void RevivingFinished(int reviverId, int revivedId)
    {
        if (GameManager.Instance is not { } gm) return;
        // Worked out before PlayerRevived, so nothing that call changes can alter the answer; the
        // perks then follow the finished revive.
        bool localReviver = gm.playerManager && gm.playerManager!.id == reviverId;
        gm.PlayerRevived(revivedId);
        if (!localReviver) return;
        gm.PerksAfterRevive(revivedId);
    }
}
