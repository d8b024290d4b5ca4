/*
 * Takes the local survivor from a catch to death or back to play. DyingState and KillPlayer both
 * set Killed and go through PreDeathCleaning, which starts the Jumpscare coroutine, and that hands
 * on to EndOfDeath. Its fatal branch swaps in a friendly ghost and destroys this object, while the
 * other leaves the player lying with InDyingState set. From there EndDyingState runs the fatal
 * ending, or RevivePlayer undoes the state. These steps share the screen fade, the player camera,
 * the fog settings and the game manager's killingInProcess flag.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// Caught by the enemy: the jumpscare, the dying view or death, the ragdoll, the friendly ghost, the revive.
public partial class PlayerController
{
    public static readonly Color FriendlyGhostFog = new(71f / 255f, 148f / 255f, 180f / 255f, 1f);

    public SceneObject? friendlyGhostPrefab;
    public SceneObject[] ragdollPrefabs = [];
    public Transform? ragdoll;
    public SceneObject? jumpscareGhost, jumpscareStatue, jumpscareCrawler;
    public AudioClip? crawlerJumpscareAudioClip;
    public AudioClip? deathClip;
    /// <summary>
    /// Holds the camera's culling mask from before the jumpscare: PreDeathCleaning saves it and
    /// EndOfDeath adds it back. The default of all bits shows every layer if nothing was saved.
    /// </summary>
    public int camMask = ~0;

    /// <summary>The routine stages reached (read by tests): jumpscare shown, black screen, ghost, fade done.</summary>
    public bool jumpscareShown, deathScreenShown, becameGhost, deathFadeDone;

    /// <summary>How many catches were reported to the server (read by tests).</summary>
    public int killReports;

    private static GameManager? Gm => GameManager.Instance;

    /// <summary>
    /// True only when a live game manager has a baseAI, which is what lets callers write
    /// Gm!.baseAI! after testing it.
    /// </summary>
    private static bool HasAI => Gm is { } gm && gm.baseAI;

    public void DyingState(Vector3 ghostPos)
    {
        // The dying stage needs both a baseAI and a match that is not local; in any other case the
        // catch kills outright and is reported as a kill.
        if (!HasAI || MatchSend.Local)
        {
            KillPlayer(true, ghostPos);
            return;
        }
        // Both ways of being caught test and set Killed, so a second catch during the jumpscare or
        // while lying down is ignored. Revive clears it, and the player can be caught again.
        if (Killed) return;
        Killed = true;
        PreDeathCleaning(false, ghostPos);
        GameliftClient.ClientSendNetLib.DyingState();
    }

    public void KillPlayer(bool sendToClients, Vector3 ghostPos)
    {
        if (Killed) return;
        Killed = true;
        WorldPerks.EndUsePerk("good_start");
        WorldPerks.EndUsePerk("bond");
        if (HasAI) Gm!.baseAI!.SetGlowingAura(false);
        PreDeathCleaning(true, ghostPos);
        // PreDeathCleaning has already set the death sequence going, so a failure in the audio,
        // the report or the ragdoll is logged here without stopping it.
        try
        {
            Gm?.EnableAudioSounds(false);
            if (sendToClients)
            {
                killReports++;
                if (MatchSend.Local) LocalClient.ClientSendNetLib.KilledByAI();
                else GameliftClient.ClientSendNetLib.KilledByAI();
            }
            SpawnRagdoll();
        }
        catch (Exception e)
        {
            Log.Error("KillPlayer:Exception: " + e.Message);
        }
    }

    private void SpawnRagdoll()
    {
        if (ragdollPrefabs.Length == 0) return;
        // An out-of-range character falls back to the nearest prefab: with four prefabs, 7 picks
        // index 3 and -1 picks index 0.
        int index = Math.Clamp(SettingsManager.Character, 0, ragdollPrefabs.Length - 1);
        Transform? holder = Gm?.mapContent ? Gm!.mapContent!.spawnedObjects : null;
        // The body is not parented to the player, so it stays in the map when EndOfDeath destroys
        // this object.
        SceneObject body = Instantiate(ragdollPrefabs[index], transform.position + new Vector3(0f, 1f, 0f), transform.rotation, holder);
        body.SetActive(true);
        ragdoll = body.transform;
        foreach (Rigidbody rb in body.GetComponentsInChildren<Rigidbody>()) rb.isKinematic = false;
    }

    public void PreDeathCleaning(bool fatal, Vector3 ghostPos)
    {
        GameManager? gm = Gm;
        UIManager.DisableHotbar();
        gm?.EnableDecals(false);
        if (HasAI) gm!.baseAI!.ForceExitSlowDownArea("local");
        // Stays set through the whole dying stage; EndOfDeath clears it at the end of a fatal run,
        // and Revive clears it on a revive.
        if (gm is not null) gm.killingInProcess = true;
        // Only the friendly ghost's movement may go out for this id from now on.
        if (fatal)
        {
            CancelInvoke(nameof(CustomFixedUpdate));
            CancelInvoke(nameof(CustomGameliftFixedUpdate));
        }
        try
        {
            gameObject.tag = "Untagged";
            // While the player lies dying, Update still calls RotateView on this disabled
            // component, so looking around does not depend on it being enabled. Revive enables it
            // again and restores the "Player" tag.
            if (fps) fps!.enabled = false;
            nearGhost = false;
            // In the dying case the send timers keep running, but both send methods return at once
            // while this is set. Movement therefore goes out again as soon as Revive clears it.
            if (!fatal) InDyingState = true;
            if (currPickedObj)
            {
                currPickedObj!.GetComponent<ThrowObject>()?.LostObjectClient();
                currPickedObj = null;
                UIManager.HideInteractButton();
                UIManager.ShrinkDot();
            }
            if (gm?.playerManager is { } pm && pm) gm.DropClientItems(pm, false);
            Camera? cam = gm?.PlayerCam;
            if (cam)
            {
                // The mask has to be saved before the next line narrows the camera to the
                // jumpscare layer alone, or EndOfDeath would have no other layers to bring back.
                camMask = cam!.cullingMask;
                cam.cullingMask = 1 << LayerMask.NameToLayer("JumpscareLayer");
                cam.transform.LookAt(ghostPos);
            }
            StartCoroutine(Jumpscare(fatal, gm?.GetGameManagerName ?? string.Empty));
        }
        catch (Exception e)
        {
            Log.Error("PreDeathCleaning:Exception: " + e.Message);
        }
    }

    /// <summary>
    /// Picks the figure and sound by the game manager's name; any other name, including the empty
    /// one passed when there is no manager, gets the ghost. If the player skips jumpscares, neither
    /// is used and EndOfDeath starts without a wait.
    /// </summary>
    private IEnumerator Jumpscare(bool fatal, string map)
    {
        (SceneObject? shown, AudioClip? clip) = map switch
        {
            "GameManagerSchool" => (jumpscareStatue, statueJumpscareAudioClip),
            "GameManagerSewers" => (jumpscareCrawler, crawlerJumpscareAudioClip),
            _ => (jumpscareGhost, ghostJumpscareAudioClip),
        };
        if (!SettingsManager.SkipJumpscare)
        {
            jumpscareShown = true;
            if (shown) shown!.SetActive(true);
            if (heartBeatSource is not null)
            {
                heartBeatSource.Stop();
                heartBeatSource.clip = clip;
                heartBeatSource.loop = false;
                heartBeatSource.volume = 1f;
                heartBeatSource.pitch = 1f;
                heartBeatSource.Play();
            }
            // The figure stays up for as long as its sound lasts; with no clip there is no wait
            // and it is hidden again straight away.
            if (clip is not null) yield return new WaitForSeconds(clip.length);
        }
        StartCoroutine(EndOfDeath(fatal));
        if (shown) shown!.SetActive(false);
    }

    /// <summary>
    /// Blacks out the screen, changes the scene behind the black, then fades in. It can run twice
    /// for one player: first as the dying view, then as the fatal ending started by EndDyingState.
    /// </summary>
    private IEnumerator EndOfDeath(bool fatal)
    {
        GameManager? gm = Gm;
        Image? fade = UIManager.Instance?.screenFade;
        if (fade is not null)
        {
            fade.color = new Color(0f, 0f, 0f, 1f);
            fade.gameObject.SetActive(true);
        }
        deathScreenShown = true;
        UIManager.ShowDyingScreen(false);
        Camera? cam = gm?.PlayerCam;
        if (cam)
        {
            // Adds the saved layers to the jumpscare layer instead of replacing it, so a second
            // run with the same mask changes nothing.
            cam!.cullingMask |= camMask;
            cam.farClipPlane = 14f;
        }
        if (flashlight) flashlight!.gameObject.SetActive(false);
        yield return new WaitForSeconds(fatal ? 0.3f : 1f);
        if (fatal)
        {
            WorldPerks.EndUsePerk("good_start");
            WorldPerks.EndUsePerk("bond");
            if (HasAI) Gm!.baseAI!.SetGlowingAura(false);
            // The swap to the ghost happens while the screen is still black. This object must live
            // on after it, because its coroutine and its sound source still carry the death clip
            // and the fade.
            BecomeFriendlyGhost();
            if (heartBeatSource is not null)
            {
                heartBeatSource.Stop();
                heartBeatSource.clip = deathClip;
                heartBeatSource.loop = false;
                heartBeatSource.volume = 1f;
                heartBeatSource.pitch = 1f;
                heartBeatSource.Play();
            }
            if (deathClip is not null) yield return new WaitForSeconds(deathClip.length);
        }
        else
        {
            if (cam) cam!.backgroundColor = new Color(1f, 1f, 1f, 5f / 255f);
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogEndDistance = 10f;
            RenderSettings.fogColor = Color.white;
            RenderSettings.fog = true;
            if (cam) cam!.transform.position = transform.position + new Vector3(0f, 0.5f, 0f);
            if (fps is not null)
            {
                // A pitch held between -80 and -30 degrees keeps the view tilted upward, as from
                // the ground; Revive widens the range to -80 to 80 again.
                fps.mouseLook.MinimumX = -80f;
                fps.mouseLook.MaximumX = -30f;
            }
            UIManager.ShowDyingScreen(true);
            UIManager.LocalDyingBar?.ShowDyingUI(true);
            if (GetComponent<CharacterController>() is { } cc) cc.enabled = false;
        }
        float a = 1f;
        while (true)
        {
            // Alpha drops by the elapsed time, so the fade takes about one second at any frame
            // rate.
            a -= Time.deltaTime;
            if (a < 0f) break;
            if (fade is not null) fade.color = new Color(0f, 0f, 0f, a);
            yield return null;
        }
        if (fade is not null) fade.gameObject.SetActive(false);
        // The dying view ends here, with this object kept for either a revive or EndDyingState.
        if (!fatal) yield break;
        deathFadeDone = true;
        if (gm is not null) gm.killingInProcess = false;
        // The ragdoll reference lives on this object, so the body has to be frozen before the
        // object is destroyed.
        FreezeRagdoll();
        Destroy(gameObject);
    }

    /// <summary>
    /// Puts a spawned ghost in the survivor's place: it takes over the id, names and players entry,
    /// then the manager's player, controller, item socket and camera. Without a manager or a prefab
    /// it returns before any of those references change.
    /// </summary>
    public void BecomeFriendlyGhost()
    {
        GameManager? gm = Gm;
        UIManager.Instance?.gamePerksMenu?.HideMenu();
        if (gm is null) return;
        if (friendlyGhostPrefab is null)
        {
            Log.Error("BecomeFriendlyGhost: no friendly ghost template");
            return;
        }
        PlayerManager? old = gm.playerManager;
        SceneObject o = Instantiate(friendlyGhostPrefab, transform.position, transform.rotation, gm.mapContent ? gm.mapContent!.spawnedObjects : null);
        o.SetActive(true);
        PlayerManager? ghost = o.GetComponent<PlayerManager>();
        if (ghost is not null && old)
        {
            ghost.id = old!.id;
            ghost.SetUsername(old.username, false);
            ghost.identityId = old.identityId;
            ghost.killedPlayer = true;
            if (gm.players.ContainsKey(old.id)) gm.players[old.id] = ghost;
        }
        gm.playerManager = ghost;
        gm.playerController = null;
        // A friendly ghost sits in the same slot as a monster player;
        // MonsterHandlers.PlayerStatueMove tells them apart by isFriendly.
        gm.ghostPlayerController = o.GetComponent<GhostPlayerController>();
        gm.itemSocket = gm.ghostPlayerController?.itemSocket;
        becameGhost = true;
        foreach (KeyValuePair<int, PlayerManager> e in gm.players)
            if (e.Value && ghost is not null && e.Key != ghost.id) e.Value.MuteBroadcast(true);
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogEndDistance = 10f;
        RenderSettings.fogColor = FriendlyGhostFog;
        RenderSettings.fog = true;
        gm.ChangePlayerCam(o.GetComponentInChildren<Camera>());
        gm.EnableHint(false);
    }

    /// <summary>The server ends the dying state; only a survivor still lying dying dies of it.</summary>
    public void EndDyingState()
    {
        if (!InDyingState) return;
        try
        {
            if (Gm is { } gm) gm.killingInProcess = true;
            InDyingState = false;
            // The non-fatal cleaning left these timers running, and clearing InDyingState has just
            // lifted the block on sending, so they must be cancelled here.
            CancelInvoke(nameof(CustomFixedUpdate));
            CancelInvoke(nameof(CustomGameliftFixedUpdate));
            Gm?.EnableAudioSounds(false);
            // Goes straight to the ending, since the jumpscare stage belongs to the catch itself;
            // no kill is reported from here.
            StartCoroutine(EndOfDeath(true));
            SpawnRagdoll();
        }
        catch (Exception e)
        {
            Log.Error("EndDyingState:Exception: " + e.Message);
        }
    }

    public void FreezeRagdoll()
    {
        if (!ragdoll) return;
        foreach (Rigidbody rb in ragdoll!.GetComponentsInChildren<Rigidbody>()) rb.isKinematic = true;
    }

    public void RevivePlayer() => StartCoroutine(Revive());

    /// <summary>
    /// Fades to black, undoes the dying state while nothing can be seen, then fades back in. Each
    /// value that the catch or the dying view changed needs its counterpart here.
    /// </summary>
    private IEnumerator Revive()
    {
        GameManager? gm = Gm;
        Image? fade = UIManager.Instance?.screenFade;
        if (fade is not null)
        {
            fade.color = new Color(0f, 0f, 0f, 0f);
            fade.gameObject.SetActive(true);
        }
        float a = 0f;
        while (true)
        {
            // At three times the elapsed time each fade takes about a third of a second.
            a += 3f * Time.deltaTime;
            if (a > 1f) break;
            if (fade is not null) fade.color = new Color(0f, 0f, 0f, a);
            yield return null;
        }
        if (gm is not null) gm.killingInProcess = false;
        Killed = false;
        InDyingState = false;
        Camera? cam = gm?.PlayerCam;
        if (cam)
        {
            cam!.backgroundColor = new Color(0f, 0f, 0f, 5f / 255f);
            cam.farClipPlane = 20f;
            // EndOfDeath placed the camera by world position; zeroing the local position puts it
            // back on its parent.
            cam.transform.localPosition = Vector3.zero;
        }
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogEndDistance = 22f;
        // The scene's own fog colour, as the spawn sets it.
        RenderSettings.fogColor = ActiveSceneManager.CurrentSceneFogColor;
        // Fog needs both the scene and the player's setting to allow it, unlike the dying view,
        // which forces it on.
        RenderSettings.fog = ActiveSceneManager.CurrentSceneFog && SettingsManager.Fog;
        if (fps is not null)
        {
            fps.mouseLook.MinimumX = -80f;
            fps.mouseLook.MaximumX = 80f;
        }
        if (gm?.GetGameManagerName == "GameManagerHospital" && flashlight) flashlight!.enabled = true;
        if (flashlight) flashlight!.gameObject.SetActive(true);
        UIManager.ShowDyingScreen(false);
        UIManager.EnableHotbar();
        if (GetComponent<CharacterController>() is { } cc) cc.enabled = true;
        gm?.EnableAudioSounds(true);
        gm?.EnableHint(true);
        if (fps) fps!.enabled = true;
        gameObject.tag = "Player";
        a = 1f;
        while (true)
        {
            a -= 3f * Time.deltaTime;
            if (a < 0f) break;
            if (fade is not null) fade.color = new Color(0f, 0f, 0f, a);
            yield return null;
        }
        if (fade is not null)
        {
            fade.color = new Color(0f, 0f, 0f, 0f);
            fade.gameObject.SetActive(false);
        }
        WorldPerks.UsePerk("soul_guard");
    }
}
