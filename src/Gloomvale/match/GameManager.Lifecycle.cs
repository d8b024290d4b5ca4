/*
 * Keeps the player registry in step with the match: a spawn adds a PlayerManager under its id, a
 * kill swaps that entry for a friendly ghost, and a departure removes it. Spawning the local
 * player also sets playerManager and either playerController (survivor) or ghostPlayerController
 * (monster), which later methods read to tell whose client this is. Downs and kills share
 * KillPlayerAnimation, which turns the body into a ragdoll, and downs, kills and departures share
 * DropClientItems. Reports of a down, a revive or a kill expect the id to have been spawned first.
 * GameOver disconnects before it has the UI unload the match.
 */
using System.Collections;
using System.Globalization;
using Gloomvale.Engine;

// Spawning, match start, downs, revives, kills, departures and game over.
public partial class GameManager
{
    /// <summary>
    /// Prefix of the lobby text. RemovePlayer rebuilds the text from it and reads the capacity back
    /// from what follows the slash.
    /// </summary>
    public const string WaitingForPlayers = "Waiting for players: ";

    /// <summary>
    /// Registers one survivor. The local branch builds the controllable body and sets the
    /// client-wide references; the other builds a remote body from a character template. Both meet
    /// below to fill in the PlayerManager and add it to players, so an early return leaves the id
    /// unregistered.
    /// </summary>
    public void SpawnPlayer(int id, int localId, string playerIdentityId, int score, string username, int character,
        string hat, int maxPlayers, bool reserved, bool walkieTalkieAvailable, int spawnPointArea, int playerSpawnPoint)
    {
        // A second spawn for a registered id would leave a second model (and a second local controller sending).
        if (players.ContainsKey(id))
        {
            Log.Error("SpawnPlayer: player " + id.ToString(CultureInfo.InvariantCulture) + " is already registered; spawn dropped");
            return;
        }
        WalkieTalkie = walkieTalkieAvailable;
        Transform? parent = mapContent ? mapContent!.spawnedObjects : null;
        PlayerManager? p;
        if (id == localId)
        {
            UIManager.EnableHotbar();
            EnableHint(true);
            Transform? spawn = GetSpawnPoint(spawnPointArea, playerSpawnPoint);
            // With no spawn point the survivor starts at the world origin instead of failing.
            startingPos = spawn ? spawn!.position : Vector3.zero;
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogEndDistance = 22f;
            RenderSettings.fogColor = ActiveSceneManager.CurrentSceneFogColor;
            if (localPlayerPrefab is null)
            {
                Log.Error("SpawnPlayer: no local survivor template");
                return;
            }
            SceneObject o = Instantiate(localPlayerPrefab, startingPos, spawn ? spawn!.rotation : Quaternion.identity, parent);
            o.SetActive(true);
            FallGuard.Attach(o);
            p = o.GetComponent<PlayerManager>();
            playerManager = p;
            playerController = o.GetComponent<PlayerController>();
            ChangePlayerCam(Camera.main);
            // The socket is found by its place in the template: first child, its first child, then
            // that one's second child. Each childCount test guards the GetChild after it, and a
            // template of another shape leaves itemSocket as it was.
            if (o.transform.childCount > 0 && o.transform.GetChild(0).childCount > 0 && o.transform.GetChild(0).GetChild(0).childCount > 1)
                itemSocket = o.transform.GetChild(0).GetChild(0).GetChild(1);
            // A survivor's fog needs both the scene and the player's setting; SpawnGhostPlayer
            // turns it on for the monster without asking either.
            FogOn = ActiveSceneManager.CurrentSceneFog && SettingsManager.Fog;
        }
        else
        {
            Transform? spawn = GetSpawnPoint(spawnPointArea, playerSpawnPoint);
            SceneObject[] templates = UIManager.ClientPlayerPrefabs;
            if (templates.Length == 0)
            {
                Log.Error("SpawnPlayer: no remote survivor templates");
                return;
            }
            // The cast folds both bounds into one comparison: -1 becomes 4294967295 and fails like
            // an index past the end, so either one falls back to template 0.
            if ((uint)character >= (uint)templates.Length)
            {
                Log.Error("SpawnPlayer: character " + character.ToString(CultureInfo.InvariantCulture) + " has no template; template 0 is used");
                character = 0;
            }
            SceneObject o = Instantiate(templates[character], spawn ? spawn!.position : Vector3.zero,
                spawn ? spawn!.rotation : Quaternion.identity, parent);
            o.name = templates[character].name + " " + id.ToString(CultureInfo.InvariantCulture);
            o.SetActive(true);
            p = o.GetComponent<PlayerManager>();
            if (p is null) return;
            if (HasMonsterController) p.MuteBroadcast(true);
            p.leagueScore = score;
            if (hat != "default")
            {
                // A failure in here is logged and goes no further, so a player whose hat has no
                // mask is still registered below. A missing controller, mask list or mask reaches
                // the catch through the throw.
                try
                {
                    ClientPlayerController? c = o.GetComponent<ClientPlayerController>();
                    Transform mask = c?.playerMasks?.Find(hat) ?? throw new InvalidOperationException("no mask named " + hat);
                    mask.gameObject.SetActive(true);
                    // A mask without MaskValues leaves the hair visible.
                    bool hair = mask.GetComponent<MaskValues>()?.isHairVisible ?? true;
                    foreach (SceneObject h in p.clientHair) h.SetActive(hair);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                }
            }
        }
        // Reached with null when the local template has no PlayerManager; nothing is registered
        // then.
        if (p is null) return;
        p.id = id;
        p.SetUsername(username, reserved);
        p.identityId = playerIdentityId;
        // Add throws on a key that is present, which the ContainsKey check at the top rules out.
        players.Add(id, p);
        if (id != localId) VoiceSpawn.Remote(p);
        // Counted after the Add, so the newcomer is included: the second of four players shows
        // "Waiting for players: 2/4".
        UIManager.SetWaitingForPlayersText(WaitingForPlayers + players.Count.ToString(CultureInfo.InvariantCulture) + "/" +
            maxPlayers.ToString(CultureInfo.InvariantCulture));
        // The local player gets no list row, which relies on p.id having been set above. A remote
        // player spawned before the local one finds playerManager null and does get a row.
        if (playerManager is null || playerManager.id != id) UIManager.AddPlayerListItem(id, playerIdentityId, username);
    }

    /// <summary>
    /// Registers the monster player from the map's own templates, with the same duplicate check and
    /// the same closing steps as SpawnPlayer. No position is passed to Instantiate, so the local
    /// branch reads startingPos back from the new body.
    /// </summary>
    public void SpawnGhostPlayer(int id, int localId, string playerIdentityId, string username, int maxPlayers,
        bool reserved, bool walkieTalkieAvailable, int spawnPoint)
    {
        if (players.ContainsKey(id))
        {
            Log.Error("SpawnGhostPlayer: player " + id.ToString(CultureInfo.InvariantCulture) + " is already registered; spawn dropped");
            return;
        }
        WalkieTalkie = walkieTalkieAvailable;
        Transform? parent = mapContent ? mapContent!.spawnedObjects : null;
        SceneObject? template = id == localId ? GetLocalGhostPrefab() : GetClientGhostPrefab();
        if (template is null)
        {
            Log.Error("SpawnGhostPlayer: this map has no monster template");
            return;
        }
        SceneObject o = Instantiate(template, parent);
        o.SetActive(true);
        PlayerManager? p = o.GetComponent<PlayerManager>();
        if (p is null) return;
        if (id == localId)
        {
            EnableDecals(false);
            UIManager.DisableHotbar();
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogEndDistance = 10f;
            RenderSettings.fogColor = new Color(0.2784314f, 0.5803922f, 0.7058824f, 1f);
            ghostPlayerController = o.GetComponent<GhostPlayerController>();
            startingPos = o.transform.position;
            playerManager = p;
            // Without a playerController, Guarded in the perk code returns null, so perk actions
            // that go through it do nothing on the monster's client.
            playerController = null;
            ChangePlayerCam(Camera.main);
            FogOn = true;
            // Survivors registered before the local monster were spawned while
            // HasMonsterController could not yet count it, so they are muted here; later ones are
            // muted in SpawnPlayer.
            foreach (KeyValuePair<int, PlayerManager> e in players)
                if (e.Key != localId && e.Value) e.Value.MuteBroadcast(true);
        }
        else
        {
            if (HasMonsterController) p.MuteBroadcast(true);
            ghostPosition = o.transform;
        }
        p.id = id;
        p.SetUsername(username, reserved);
        p.identityId = playerIdentityId;
        players.Add(id, p);
        if (id != localId) VoiceSpawn.Remote(p);
        UIManager.SetWaitingForPlayersText(WaitingForPlayers + players.Count.ToString(CultureInfo.InvariantCulture) + "/" +
            maxPlayers.ToString(CultureInfo.InvariantCulture));
        if (playerManager is null || playerManager.id != id) UIManager.AddPlayerListItem(id, playerIdentityId, username);
    }

    /// <summary>
    /// Gives a killed player's id to a new ghost body. The old entry is read before it is removed
    /// because its muted and killed flags pass to the ghost. The old body is not destroyed here:
    /// PlayerKilled still turns it into a ragdoll afterwards.
    /// </summary>
    public void SpawnClientFriendlyGhost(int id, string username, Vector3 position, Quaternion rotation)
    {
        // Look the old entry up first: an unknown id must create nothing.
        if (!players.TryGetValue(id, out PlayerManager? old))
            throw new KeyNotFoundException("SpawnClientFriendlyGhost: player " + id.ToString(CultureInfo.InvariantCulture) + " is not registered");
        if (clientFriendlyGhostPrefab is null)
        {
            Log.Error("SpawnClientFriendlyGhost: no friendly ghost template");
            return;
        }
        SceneObject o = Instantiate(clientFriendlyGhostPrefab, position, rotation, mapContent ? mapContent!.spawnedObjects : null);
        o.SetActive(true);
        PlayerManager? ghost = o.GetComponent<PlayerManager>();
        if (ghost is null) return;
        ghost.muted = old.muted;
        // The ghost inherits the death, so a repeated kill report finds it already dead.
        ghost.killedPlayer = old.killedPlayer;
        if (HasMonsterController) ghost.MuteBroadcast(true);
        if (baseAI && old) baseAI!.ForceExitSlowDownArea(old.gameObject.name);
        // The old entry must go before the Add below, which would throw on the same id. The id
        // also leaves nearPlayers, the collection handed to the shock perk.
        players.Remove(id);
        nearPlayers.Remove(id);
        ghost.id = id;
        ghost.SetUsername(username, false);
        players.Add(id, ghost);
        VoiceSpawn.Remote(ghost);
        UIManager.PlayerListDead(id);
    }

    public void ForceStartTimer(int millis)
    {
        // -1 stands for no timer and leaves everything as it is, IsMatchmaking included.
        if (millis == -1) return;
        IsMatchmaking = true;
        UIManager.SetWaitingForPlayersTextActive(false);
        UIManager.SetPreGameUIActive(false);
        matchmakingTimer?.StartTimer(millis, "{1:D1}:{2:D2}");
    }

    /// <summary>The common part of every map's start.</summary>
    protected void StartGameCore(string difficulty, bool ghostAI)
    {
        _ = ghostAI;
        // Set before the event is raised, so a handler that reads the flag already sees true.
        gameHasStarted = true;
        RaiseGameStarted();
        if (matchmakingTimer) matchmakingTimer!.gameObject.SetActive(false);
        Difficulty = difficulty;
        UIManager.SetPreGameUIActive(false);
        UIManager.SetWaitingForPlayersTextActive(false);
        // Only the monster's client switches on the other players' capsules; PlayerRevived follows
        // the same rule after a down has switched one off.
        if (IsLocalMonster)
        {
            foreach (KeyValuePair<int, PlayerManager> e in players)
                if (e.Value && e.Value != playerManager && e.Value.GetComponent<CapsuleCollider>() is { } c) c.enabled = true;
        }
    }

    /// <summary>
    /// Puts a registered player down: the items are released, the revive option opens and the body
    /// goes limp. PlayerRevived is the way back, while PlayerKilled makes the state final.
    /// </summary>
    public void PlayerDyingState(int clientId)
    {
        if (baseAI) baseAI!.StartAttackCooldown(2f);
        PlayerManager p = players[clientId];
        WorldPerks.UsePerk("wake_up");
        p.SetActiveSurvivorMesh(true);
        // Life-state changes are traced at error level on purpose.
        Log.ContractError("Player in dying state: " + clientId.ToString(CultureInfo.InvariantCulture));
        DropClientItems(p, false);
        if (p.survivorReviveScript) p.survivorReviveScript!.ShowReviveOption(true);
        // The distance is tested first, so empathy is used only for a player in range. At perk
        // level 6 the range is 45: a down 45 away counts, one at 46 does not. The aura also needs
        // UsePerk to return true.
        if (playerManager && Vector3.Distance(playerManager!.transform.position, p.transform.position) <= EmpathyRange &&
            WorldPerks.UsePerk("empathy"))
            p.SetGlowingAura(true);
        KillPlayerAnimation(p);
    }

    /// <summary>
    /// A revive of the local player is left to its controller. For anyone else this undoes
    /// KillPlayerAnimation part by part, so a component newly switched off there needs its
    /// counterpart here.
    /// </summary>
    public void PlayerRevived(int clientId)
    {
        if (playerManager && playerManager!.id == clientId)
        {
            playerController?.RevivePlayer();
            return;
        }
        PlayerManager p = players[clientId];
        if (p.survivorReviveScript) p.survivorReviveScript!.FinishReviving();
        p.SetGlowingAura(false);
        WorldPerks.UsePerk("will_make_it");
        // Traced at error level on purpose, like the dying state.
        Log.ContractError("Player revived: " + clientId.ToString(CultureInfo.InvariantCulture));
        if (p.GetComponent<AimIKClient>() is { } aim) aim.enabled = true;
        if (IsLocalMonster && p.GetComponent<CapsuleCollider>() is { } c) c.enabled = true;
        if (p.GetComponent<Animator>() is { } anim) anim.enabled = true;
        if (p.usernameText) p.usernameText!.gameObject.SetActive(true);
        // A revive can come before the ten-second freeze of IFreezePlayer, so the bodies are taken
        // back from physics at once.
        foreach (Rigidbody rb in p.GetComponentsInChildren<Rigidbody>()) rb.isKinematic = true;
        if (p.clientPlayerController) p.clientPlayerController!.enabled = true;
    }

    /// <summary>
    /// Splits on the killer. If the local player made the kill, only the victim's flag is set and
    /// the monster controller told; for any other killer the whole death is played here. Both paths
    /// stop early once killedPlayer is set.
    /// </summary>
    public void PlayerKilled(int ghostPlayerId, int clientId, bool isGameOver)
    {
        if (playerManager && ghostPlayerId == playerManager!.id)
        {
            // The same guard as a remote kill: a repeated report must not kill the friendly ghost again.
            if (players.TryGetValue(clientId, out PlayerManager? victim) && victim.killedPlayer) return;
            // victim is null for an id that is not registered, and the monster controller is still
            // told of the kill.
            if (victim is not null) victim.killedPlayer = true;
            if (HasMonsterController) ghostPlayerController!.OnKillPlayer(clientId);
            return;
        }
        if (baseAI) baseAI!.StartAttackCooldown(2f);
        PlayerManager p = players[clientId];
        if (p.killedPlayer) return;
        p.killedPlayer = true;
        if (p.voicePlayerTracker) p.voicePlayerTracker!.gameObject.SetActive(false);
        p.SetGlowingAura(false);
        p.SetActiveSurvivorMesh(true);
        // Traced at error level on purpose, like the dying state.
        Log.ContractError("PlayerKilled: " + clientId.ToString(CultureInfo.InvariantCulture));
        if (IsLocalSurvivor) playerController!.SurvivorDied();
        p.EnableClientSight(false);
        // The last survivor's death has already ended the match in the room: a release sent now would only be refused
        // there, and the items go with the map.
        if (!isGameOver) DropClientItems(p, false);
        // After this call players holds the ghost, while p still points at the old body that goes
        // limp next. At game over no ghost is made and the dead entry stays registered.
        if (!isGameOver) SpawnClientFriendlyGhost(clientId, p.username, p.transform.position, p.transform.rotation);
        KillPlayerAnimation(p);
    }

    /// <summary>
    /// What drives the body is switched off before its rigidbodies are released, so that the
    /// animation does not work against the fall. The same array goes to FreezePlayer, which
    /// therefore pins exactly the bodies released here.
    /// </summary>
    public void KillPlayerAnimation(PlayerManager p)
    {
        if (p.clientPlayerController) p.clientPlayerController!.enabled = false;
        if (p.GetComponent<AimIKClient>() is { } aim) aim.enabled = false;
        if (p.GetComponent<CapsuleCollider>() is { } c) c.enabled = false;
        if (p.GetComponent<Animator>() is { } anim) anim.enabled = false;
        if (p.usernameText) p.usernameText!.gameObject.SetActive(false);
        Rigidbody[] bodies = p.GetComponentsInChildren<Rigidbody>();
        foreach (Rigidbody rb in bodies) rb.isKinematic = false;
        FreezePlayer(bodies);
    }

    public void FreezePlayer(Rigidbody[] bodies) => StartCoroutine(IFreezePlayer(bodies));

    /// <summary>
    /// Pins the bodies where they have come to rest. The player may have left and been destroyed
    /// during the wait, hence the test of each body.
    /// </summary>
    private static IEnumerator IFreezePlayer(Rigidbody[] bodies)
    {
        yield return new WaitForSeconds(10f);
        foreach (Rigidbody rb in bodies)
            if (rb) rb.isKinematic = true;
    }

    /// <summary>
    /// An unknown id does nothing, so a repeated report is harmless. Items and AI ties are released
    /// while the PlayerManager is still alive; the registry, voice and list forget the id even if
    /// the object is already gone.
    /// </summary>
    public void RemovePlayer(int id)
    {
        if (!players.TryGetValue(id, out PlayerManager? p)) return;
        if (p)
        {
            DropClientItems(p, false);
            if (baseAI)
            {
                baseAI!.LostClient(id);
                baseAI.ForceExitSlowDownArea(p.gameObject.name);
            }
            UIManager.DisplayPlayerHasLeft(p.username);
            Destroy(p.gameObject);
        }
        players.Remove(id);
        nearPlayers.Remove(id);
        UIManager.SetTalkingListItemActive(id, false, false);
        VoiceSpawn.Left(id);
        UIManager.RemovePlayerListItem(id);
        try
        {
            if (UIManager.WaitingForPlayersTextActive)
            {
                string text = UIManager.WaitingForPlayersTextValue;
                // The capacity is cut out of the text on screen: when one player leaves "Waiting
                // for players: 3/4", the "4" is kept and the text becomes "Waiting for players:
                // 2/4".
                int slash = text.IndexOf('/', StringComparison.Ordinal);
                UIManager.SetWaitingForPlayersText(WaitingForPlayers + players.Count.ToString(CultureInfo.InvariantCulture) + "/" +
                    (slash >= 0 ? text[(slash + 1)..] : string.Empty));
            }
        }
        catch (Exception e)
        {
            Log.Info("RemovePlayer: waiting text: " + e.Message);
        }
    }

    /// <summary>
    /// Releases what a player carried in three passes: the first ThrowObject under the head, the
    /// first InspectObject there, then the item slots. Each pass has its own try, so a failure in
    /// one is logged and the next still runs.
    /// </summary>
    public void DropClientItems(PlayerManager p, bool showItemHint)
    {
        _ = showItemHint;
        try
        {
            Transform? head = p.clientHeadSocket;
            if (head && head!.childCount > 0)
            {
                foreach (Transform child in head)
                {
                    if (child.GetComponent<ThrowObject>() is { } t)
                    {
                        t.LostObjectClient();
                        MatchSend.MakeItemAvailable(t.name);
                        break;
                    }
                }
            }
        }
        catch (Exception e) { Log.Error("DropClientItems: " + e.Message); }
        try
        {
            Transform? head = p.clientHeadSocket;
            if (head && head!.childCount > 0)
            {
                foreach (Transform child in head)
                {
                    if (child.GetComponent<InspectObject>() is { } inspected)
                    {
                        inspected.CancelInspectingObjectClient();
                        MatchSend.MakeItemAvailable(inspected.name);
                        break;
                    }
                }
            }
        }
        catch (Exception e) { Log.Error("DropClientItems: " + e.Message); }
        try
        {
            for (int i = 0; i < p.itemList.Length; i++)
            {
                if (p.itemList[i].itemObj is { } item && item)
                {
                    Interact? script = item.GetComponent<Interact>();
                    script?.OnLostItem();
                    // Emptying the slot keeps the kill that follows a down from releasing the same
                    // item twice.
                    p.itemList[i] = default;
                    // The item lies free again: its hint circle shows to whoever comes near.
                    if (script is QuestItem { pickTrigger: { } trigger } && HintCircleOf(trigger) is { } circle)
                        circle.AddTrigger(CircleHintTrigger.PlayerTag);
                }
            }
        }
        catch (Exception e) { Log.Error("DropClientItems: " + e.Message); }
    }

    // The pick trigger names its circle; a circle on the trigger's own object serves as well.
    private static CircleHintTrigger? HintCircleOf(SceneObject trigger) =>
        trigger.GetComponent<PickTrigger>()?.GetCircleHintTrigger() ?? trigger.GetComponent<CircleHintTrigger>();

    /// <summary>
    /// Ends the match on this client. The tries keep a failed disconnect from blocking the unload
    /// and a failed statistic from reaching the caller. Without a baseAI neither a win nor a loss
    /// is counted.
    /// </summary>
    public virtual void GameOver(bool matchWon, Vector3 ghostPos, bool endingScene)
    {
        if (GameliftClient.Client.instance is { } online) online.isInGame = false;
        // The first case that fits decides: a local monster gives 3 in any mode, and a survivor in
        // survival mode gives 2 even when there is no baseAI, which would otherwise give 1.
        int endType = IsLocalMonster ? 3
            : GameMode == GameServer.Constants.GAMEMODE.SURVIVAL ? 2
            : !baseAI ? 1
            : 0;
        try
        {
            GameliftClient.Client.instance?.NetClient?.DisconnectAll();
        }
        catch (Exception e) { Log.Error("GameOver: " + e.Message); }
        UIManager.GameOverUnload(baseAI, endType, ghostPos, endingScene);
        if (baseAI)
        {
            try
            {
                AwsUserIdentity.UpdateUserStatsValue(matchWon ? "wins" : "losses", 1);
            }
            catch (Exception e)
            {
                // Not swallowed silently: a lost statistic leaves a trace.
                Log.Error("GameOver:Exception: " + e.Message);
            }
        }
    }
}
