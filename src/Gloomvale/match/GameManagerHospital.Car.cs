/*
 * Drives the end of a hospital match on the client. The area handlers pick the hint line, tell the
 * server through the local or the remote sender, and switch the layer that makes the car's pickup
 * usable. Camera moves go through SmoothMoveCamera, which stops the running course and starts
 * ISmoothMoveCamera; that coroutine shares CameraCourse, the fog, the screen fade and
 * listenForEscapeKey with the rest of the manager, and its descent puts back the fog, the controls
 * and the game UI. A hidden hint panel serves as the sign that the survivor sits in the car.
 * GameOver then ends the match once, with or without the ending video.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The hospital's escape: the car repaired, the survivors gathering at it and getting in, the camera rising above
// the car in white fog and coming back down, and the ending.
public partial class GameManagerHospital
{
    /// <summary>The layer on which the car's pickup can be used; on <see cref="ClosedPickupLayer"/> ray casts pass it.</summary>
    public const int OpenPickupLayer = 0;
    /// <summary>
    /// The descent also reads this layer at its end to decide whether the interact button comes
    /// back.
    /// </summary>
    public const int ClosedPickupLayer = 2;

    /// <summary>The camera's course now running: 1 rising, -1 coming down, 0 none.</summary>
    public int CameraCourse { get; private set; }

    public override void PuzzleSolved()
    {
        // Set before the role check, because GameOver reads the flag on the monster's side too.
        puzzleSolved = true;
        if (carFixContent?.carPartsInfo is { } info) info.enabled = false;
        if (!IsLocalSurvivor) return;
        ShowOnly(carFixedUI);
        // Runs the exit handler by hand with the info object's name, so the player need not walk
        // out of it first.
        if (carFixContent?.carPartsInfo is { } infoObject) OnTriggerExitObject(infoObject.gameObject.name);
        if (carFixContent?.pickup is { } pickup)
        {
            // Boxes on inactive children are included. The pickup's layer is left alone;
            // ShouldEnterFinalArea opens it.
            foreach (BoxCollider box in pickup.GetComponentsInChildren<BoxCollider>(true)) box.enabled = true;
        }
    }

    public override void ClientExitEscapeArea(int count, int alive) { }

    public override void EnterEscapeArea()
    {
        // The monster's client neither changes a line nor reports an entry.
        if (!IsLocalSurvivor) return;
        ShowOnly(waitingForOthersUI);
        if (MatchSend.Local) LocalClient.ClientSendNetLib.ClientEnterCarArea();
        else GameliftClient.ClientSendNetLib.ClientEnterCarArea();
    }

    public override void ExitEscapeArea()
    {
        if (!IsLocalSurvivor) return;
        ShowOnly(carFixedUI);
        if (MatchSend.Local) LocalClient.ClientSendNetLib.ClientExitCarArea();
        else GameliftClient.ClientSendNetLib.ClientExitCarArea();
    }

    public override void ShouldEnterFinalArea()
    {
        if (!IsLocalSurvivor) return;
        ShowOnly(getInTheCarUI);
        // The layer change is what lets a ray cast find the pickup.
        SetPickupLayer(OpenPickupLayer);
    }

    public override void ShouldExitFinalArea()
    {
        // Runs for either role, ahead of the survivor check, so players hidden by PlayerEscape
        // reappear on the monster's screen as well; destroyed entries are passed over.
        foreach (KeyValuePair<int, PlayerManager> e in players)
        {
            if (e.Value) e.Value.gameObject.SetActive(true);
        }
        if (!IsLocalSurvivor) return;
        // A survivor who has left the area already reads the repaired-car line and keeps it; the
        // others go back to waiting.
        if (!(carFixedUI && carFixedUI!.activeSelf)) ShowOnly(waitingForOthersUI);
        SetPickupLayer(ClosedPickupLayer);
        // A hidden hint panel means the survivor sits in the car: back down in front of it.
        if (hintUI && !hintUI!.activeSelf) CameraDown();
        // Has to follow the check above: with the panel shown first, a seated survivor would look
        // as if outside and the camera would stay up.
        EnableHint(true);
    }

    public override void PlayerEscape(int id)
    {
        // Deactivated, not removed, so PlayerUnescape can still find the player in the dictionary.
        if (FindPlayer(id) is { } p) p.gameObject.SetActive(false);
        else Log.Warning("PlayerEscape: no player " + Num(id) + "; dropped");
    }

    public override void PlayerUnescape(int id)
    {
        if (players.TryGetValue(id, out PlayerManager? p) && p) p.gameObject.SetActive(true);
        else Log.Warning("PlayerUnescape: no player " + Num(id) + "; dropped");
    }

    public override void OnExitClick()
    {
        // Cleared before anything is sent. The camera starts down at once, without waiting for an
        // answer, and showing the panel marks the survivor as out of the car.
        listenForEscapeKey = false;
        if (MatchSend.Local) LocalClient.ClientSendNetLib.PlayerGetOutCar();
        else GameliftClient.ClientSendNetLib.PlayerGetOutCar();
        EnableHint(true);
        CameraDown();
    }

    /// <summary>Moves the camera back to the local player's eyes.</summary>
    private void CameraDown()
    {
        // Without a living player or a head child the camera stays where it is.
        if (playerManager is null || !playerManager || playerManager.transform.childCount == 0) return;
        Transform head = playerManager.transform.GetChild(0);
        // The position comes from the head, the rotation from the head's first child if it has
        // one.
        Quaternion rot = head.childCount > 0 ? head.GetChild(0).rotation : head.rotation;
        SmoothMoveCamera(head.position, rot);
    }

    public override void SmoothMoveCamera(Vector3 pos, Quaternion rot)
    {
        // Stops every coroutine running on this manager, not just the camera's. An interrupted
        // course cannot reach its own reset, so CameraCourse is cleared here.
        StopAllCoroutines();
        CameraCourse = 0;
        StartCoroutine(ISmoothMoveCamera(pos, rot));
    }

    public IEnumerator ISmoothMoveCamera(Vector3 pos, Quaternion rot)
    {
        if (carFixContent?.carCam is not { } cam)
        {
            Log.Error("SmoothMoveCamera: the car has no camera");
            yield break;
        }
        // Height alone selects the course: a target above the car camera means rising, and an
        // equal or lower one means coming down.
        bool rising = pos.y > cam.position.y;
        cam.gameObject.SetActive(true);
        RaiseHospitalChangeCamera(cam);
        if (rising)
        {
            CameraCourse = 1;
            if (baseAI) baseAI!.ForceCanAttackPlayer(false);
            RenderSettings.fogColor = Color.white;
            RenderSettings.fog = true;
            cam.rotation = rot;
            // The last descent left the camera at the player's head, so each rise starts again
            // from its parent's origin.
            cam.localPosition = Vector3.zero;
            while (cam.position.y <= pos.y - 0.1f)
            {
                Vector3 at = cam.position;
                // Moves the height and keeps x and z. With speed 10, a 0.02 s frame covers a fifth
                // of the rest: from 1 towards 6 it goes to 2, then 2.8. The clamp keeps a long
                // frame from overshooting.
                cam.position = Vector3.Lerp(at, new Vector3(at.x, pos.y, at.z), Mathf.Clamp01(camSmoothSpeed * Time.deltaTime));
                yield return null;
            }
            Vector3 top = cam.position;
            // Lerp only draws near the target, so the loop stops within 0.1 of it and the exact
            // height is set here.
            cam.position = new Vector3(top.x, pos.y, top.z);
            CameraCourse = 0;
            // The key counts only once the camera is at the top.
            listenForEscapeKey = true;
            yield break;
        }

        CameraCourse = -1;
        listenForEscapeKey = false;
        if (baseAI) baseAI!.ForceCanAttackPlayer(true);
        Image? fade = UIManager.Instance?.screenFade;
        float alpha = 0f;
        SetFade(fade, alpha, true);
        while (true)
        {
            // Darkens at 3 per second, about a third of a second; the way back at 2 per second
            // takes half a second.
            alpha += Time.deltaTime * 3f;
            if (alpha > 1f) break;
            SetFade(fade, alpha, true);
            yield return null;
        }
        // From here to the second fade loop there is no yield, so fog, camera, controls and UI
        // change within one frame behind the dark screen.
        RenderSettings.fogColor = ActiveSceneManager.CurrentSceneFogColor;
        // Fog needs both the scene's own setting and the player's.
        FogOn = ActiveSceneManager.CurrentSceneFog && SettingsManager.Fog;
        cam.SetPositionAndRotation(pos, rot);
        cam.gameObject.SetActive(false);
        if (playerController is { } controller && controller)
        {
            controller.enabled = true;
            if (controller.fps is { } motor && motor) motor.enabled = true;
            if (controller.transform.childCount > 0) controller.transform.GetChild(0).gameObject.SetActive(true);
        }
        // A closed pickup cannot be used, so its button is hidden; an open or missing pickup gets
        // the button shown.
        if (carFixContent?.pickup is { } pickup && pickup.gameObject.layer == ClosedPickupLayer)
        {
            UIManager.HideInteractButton();
            UIManager.ShrinkDot();
        }
        else
        {
            UIManager.ShowInteractButton();
            UIManager.ExpandDot();
        }
        if (PlayerCam is { } playerCam && playerCam) RaiseHospitalChangeCamera(playerCam.transform);
        UIManager.SetMainGameUIActive(true, true);
        UIManager.Instance?.inspectUI?.SetActive(false);
        alpha = 1f;
        while (true)
        {
            alpha -= Time.deltaTime * 2f;
            if (alpha < 0f) break;
            SetFade(fade, alpha, true);
            yield return null;
        }
        if (fade is not null)
        {
            fade.gameObject.SetActive(false);
            fade.color = Color.black;
        }
        // Cleared after the picture is back, so the course reads -1 through both fades.
        CameraCourse = 0;
    }

    private static void SetFade(Image? fade, float alpha, bool shown)
    {
        // Without a fade image the loops still run their time, and the descent keeps its order.
        if (fade is null) return;
        fade.color = new Color(0f, 0f, 0f, alpha);
        fade.gameObject.SetActive(shown);
    }

    private void SetPickupLayer(int layer)
    {
        if (carFixContent?.pickup is { } pickup) pickup.gameObject.layer = layer;
    }

    /// <summary>Shows one hint line of the three and hides the others.</summary>
    private void ShowOnly(SceneObject? line)
    {
        // Compared by reference; a null line matches no living object and so hides all three.
        foreach (SceneObject? l in new[] { waitingForOthersUI, getInTheCarUI, carFixedUI })
        {
            if (l) l!.SetActive(ReferenceEquals(l, line));
        }
        if (line) Log.Info("Hint line: " + line!.name);
        RelayoutHints();
    }

    /// <summary>The shown line of the three, or none.</summary>
    public SceneObject? ShownHintLine =>
        new[] { waitingForOthersUI, getInTheCarUI, carFixedUI }.FirstOrDefault(l => l && l!.activeSelf);

    // The panel stacks its shown lines from the top.
    private void RelayoutHints()
    {
        if (hintUI is null) return;
        float y = 0f;
        foreach (Transform line in hintUI.transform)
        {
            if (!line.gameObject.activeSelf || line.GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, y);
            y -= rt.sizeDelta.y;
        }
    }

    public override void GameOver(bool matchWon, Vector3 ghostPos, bool endingScene)
    {
        // Guards against a repeated call, which would run the base ending twice.
        if (gameOverStarted)
        {
            Log.Error("ERROR! GameOver Has already started");
            return;
        }
        gameHasStarted = false;
        gameOverStarted = true;
        if (baseAI) baseAI!.gameObject.SetActive(false);
        UIManager.SetEscapeHint(string.Empty, false);
        bool escape = GameMode == GameServer.Constants.GAMEMODE.ESCAPE;
        bool show = UIManager.ShowEndingScene();
        // The ghost was only deactivated above, so it still tests true here. A match without an AI
        // ghost therefore skips the video, as do a lost match, another mode and an unsolved
        // puzzle.
        if (!(matchWon && escape && baseAI && puzzleSolved && show))
        {
            base.GameOver(matchWon, ghostPos, false);
            return;
        }
        // Traced at error level by the game's contract.
        Log.ContractError("Match won: " + matchWon);
        Log.ContractError("GameMode: " + GameMode);
        Log.ContractError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "baseAI null: {0}", !baseAI));
        Log.ContractError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "puzzle not solved: {0}", !puzzleSolved));
        Log.ContractError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "show ending scene: {0}", show));
        movementLocked = true;
        if (audioSounds) audioSounds!.SetActive(false);
        VideoPlayer? video = UIManager.Instance?.endingScene;
        if (video is null)
        {
            base.GameOver(matchWon, ghostPos, SettingsManager.ShowEndingScene);
            return;
        }
        video.clip = endingSceneClip;
        video.transform.parent?.gameObject.SetActive(true);
        void Prepared(VideoPlayer v)
        {
            // Unsubscribes itself, so a later preparation of the same player cannot end the match
            // again.
            v.prepareCompleted -= Prepared;
            base.GameOver(matchWon, ghostPos, SettingsManager.ShowEndingScene);
        }
        // Subscribed before Prepare so the event cannot be missed; the base ending waits for it.
        video.prepareCompleted += Prepared;
        video.Prepare();
    }
}
