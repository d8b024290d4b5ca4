/*
 * Holds the sewers' puzzle progress and turns it into objectives, opened doors and the end of the
 * match. Bells, pictures, generators and valves each report by name into a list of their own, and
 * the count of different names triggers the result. PuzzleSolved writes the gate text into the
 * main label and switches on escapeAreaTrigger; GateOpen reads that label back, and GameOver uses
 * the trigger to decide on the ending scene. The bell, picture and hint code works on
 * sewersContent, which stays null until the item set is created.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The sewers' game manager: nine generators open the main gate; on the way three bells rung together open the
/// second module, a safe coded by a dated paper holds the main key, four pictures turned upright turn the reward,
/// and ten valves bring a figure. The enemy is the crawler.
/// </summary>
public partial class GameManagerSewers : GameManager
{
    /// <summary>
    /// The progress text in GeneratorFixed spells out its own 9, so the two have to change
    /// together.
    /// </summary>
    public const int GeneratorCount = 9;
    public const string TURN_ON_GENERATORS_KEY = "turn_on_generators";
    /// <summary>
    /// More than a text key: UpdateObjective unlocks the bell doors when it is given this one.
    /// </summary>
    public const string UnlockModule2 = "unlock_module_2";
    public const string UnlockConstructionArea = "unlock_construction_area";

    /// <summary>
    /// The match start sends an index into this table, so the order has to be the same for all
    /// players.
    /// </summary>
    public static readonly string[] SafeCodes = ["0507", "2910", "0109", "0308", "1906", "2505", "1004", "2203", "2702", "3001", "1705"];

    public SceneObject? localGhostPlayerPrefab;
    public SceneObject? clientGhostPrefab;
    public SceneObject? ghostAIPrefab;
    public SceneObject? sewersContentPrefab;
    public SceneObject? audioSounds;
    /// <summary>
    /// Its active state records that the gate is open: PuzzleSolved switches it on and GameOver
    /// reads it.
    /// </summary>
    public SceneObject? escapeAreaTrigger;
    public SceneObject? murkhornEasterEgg;
    public SceneObject? decals;
    public Transform? survivorsSpawnPoints;
    public Transform? hammerSpawnPoints, bellSpawnPoints, puzzlePictureSpawnPoints, safeboxPaperSpawnPoints;
    public Transform? camFollowPoint;
    public Text? mainObjectivesText;
    public Text? secondaryObjectivesText;
    public Transform[] navMeshOwners = [];
    public AudioClip? endingSceneClip;

    public string escapeAreaHint = "Main gate opened";
    public string turnOnGeneratorsObjective = "Turn on the generators";
    public SewersContent? sewersContent;
    /// <summary>
    /// A clone, so a change in one instance does not reach the shared table.
    /// </summary>
    public readonly string[] safeCodes = (string[])SafeCodes.Clone();
    /// <summary>
    /// Built from the same table, so an index valid for a code is valid for its date key too.
    /// </summary>
    public readonly string[] safeCodeDateKeys = SafeCodes.Select(c => "sewers_safe" + c).ToArray();
    /// <summary>
    /// Bells ringing at this moment, not all that ever rang: BellRingEnded takes them out again.
    /// </summary>
    public readonly List<string> bellRings = [];
    /// <summary>
    /// Pictures upright at this moment; turning one away removes it.
    /// </summary>
    public readonly List<string> picturesSolved = [];
    /// <summary>
    /// Holds each id once, so its count is the progress shown to the player.
    /// </summary>
    public readonly List<string> generatorsFixed = [];
    public readonly List<string> valvesRotated = [];
    public bool insideEscapeArea;

    private readonly List<CircleHintTrigger> foundHints = [];

    public override string GetGameManagerName => "GameManagerSewers";

    protected override void Start()
    {
        base.Start();
        listenForEscapeKey = false;
        UIManager.SetActiveBatteryBar(false);
        escapeAreaHint = SettingsManager.GetLocalizedValue("main_gate_opened", "Main gate opened");
        turnOnGeneratorsObjective = SettingsManager.GetLocalizedValue(TURN_ON_GENERATORS_KEY, "Turn on the generators");
    }

    public override void EnableHint(bool value) { }

    public override void EnableAudioSounds(bool value)
    {
        if (audioSounds) audioSounds!.SetActive(value);
    }

    /// <summary>
    /// The main objective label as a plain string: without a label it reads as empty and a write is
    /// dropped.
    /// </summary>
    private string MainText
    {
        get => mainObjectivesText is { } t && t ? t.text : string.Empty;
        set
        {
            if (mainObjectivesText is { } t && t) t.text = value;
        }
    }

    /// <summary>
    /// There is no separate flag. The gate counts as open while the main label shows the text
    /// PuzzleSolved put there, so writing anything else to the label would make it closed again.
    /// </summary>
    private bool GateOpen => MainText == escapeAreaHint;

    public override void UpdateObjective(string objectiveKey, string additionalText)
    {
        // The secondary line is frozen once the gate is open, but the hint below still appears.
        if (!GateOpen && secondaryObjectivesText is { } second && second)
            second.text = SettingsManager.GetLocalizedValue(objectiveKey, objectiveKey) + additionalText;
        UIManager.ShowHint(objectiveUpdatedHint, 2);
        // The first door stands for all of them: if it is unlocked the loop is skipped. This lets
        // the objective alone open the doors when BellRingStarted has not done so here.
        if (objectiveKey == UnlockModule2 && sewersContent?.bellDoors is { Length: > 0 } doors && doors[0] && !doors[0].unlocked)
        {
            foreach (DoorScript d in doors)
                if (d) d.unlocked = true;
        }
    }

    /// <summary>Child <paramref name="playerSpawnPoint"/> of the first area; a point past the last is logged and the last used.</summary>
    public override Transform? GetSpawnPoint(int spawnPointArea, int playerSpawnPoint)
    {
        // The requested area is ignored, as the sewers spawn all survivors in the first one.
        _ = spawnPointArea;
        if (survivorsSpawnPoints is not { childCount: > 0 } root)
        {
            Log.Error("GetSpawnPoint: the sewers have no survivor spawn points");
            return null;
        }
        Transform area = root.GetChild(0);
        if (area.childCount == 0) return area;
        // With four points 0 to 3 pass; -1 becomes huge through the cast and falls to the last
        // point, like 4.
        if ((uint)playerSpawnPoint < (uint)area.childCount) return area.GetChild(playerSpawnPoint);
        Log.Error("GetSpawnPoint: spawn point " + playerSpawnPoint.ToString(CultureInfo.InvariantCulture) + " is outside the sewers' first area; the last is used");
        return area.GetChild(area.childCount - 1);
    }

    public override SceneObject? GetLocalGhostPrefab() => localGhostPlayerPrefab;
    public override SceneObject? GetClientGhostPrefab() => clientGhostPrefab;
    public override Transform? GetCamFollowPoint() => camFollowPoint;
    public override Transform[]? GetNavMeshOwners() => navMeshOwners;

    public override void ActivateStoryPaper() =>
        StoryPapers.Activate(mapContent?.journals, UIManager.Instance?.collectedSewersPapers ?? []);

    public override void EnableDecals(bool value)
    {
        // Decals can only be switched off here; true leaves them as they are.
        if (!value && decals) decals!.SetActive(false);
    }

    public override void OnFlashlightClick() => UIManager.FlashlightTurnOnOff();

    /// <summary>
    /// A survivor's flashlight shows or hides the body mesh here, where the school switches a sight
    /// object.
    /// </summary>
    public override void FlashlightOn(int player) => FindPlayer(player)?.SetActiveSurvivorMesh(true);

    public override void FlashlightOff(int player) => FindPlayer(player)?.SetActiveSurvivorMesh(false);

    public override void OnExitClick() { }

    public override void ShouldEnterFinalArea() { }

    public override void ShouldExitFinalArea() { }

    public override void SmoothMoveCamera(Vector3 pos, Quaternion rot)
    {
        StopAllCoroutines();
        StartCoroutine(OneFrame());
    }

    private static System.Collections.IEnumerator OneFrame()
    {
        yield return null;
    }

    public override void SetInventoryItemParent(Transform obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // World pose is kept under the new parent; without a map the object stays where it was in
        // the hierarchy.
        if (mapContent is { } c && c) obj.SetParent(c.transform, true);
    }

    public override void PuzzleSolved()
    {
        if (secondaryObjectivesText is { } second && second) second.gameObject.SetActive(false);
        // This write is what turns GateOpen true, so later generators no longer replace the text
        // with their count.
        MainText = escapeAreaHint;
        UIManager.SetEscapeHint(escapeAreaHint, true);
        if (escapeAreaTrigger) escapeAreaTrigger!.SetActive(true);
    }

    public override void ClientEnterEscapeArea(int count, int alive) => WaitingText(count, alive);
    public override void ClientExitEscapeArea(int count, int alive) => WaitingText(count, alive);

    private void WaitingText(int count, int alive)
    {
        // Counts that arrive while the local player is outside the area must not replace the gate
        // hint.
        if (!insideEscapeArea) return;
        UIManager.SetEscapeHint("Waiting for others: " + count.ToString(CultureInfo.InvariantCulture) + "/" +
            alive.ToString(CultureInfo.InvariantCulture), true);
    }

    public override void EnterEscapeArea()
    {
        if (!IsLocalSurvivor) return;
        // Raised before sending, so the count sent back is not ignored.
        insideEscapeArea = true;
        MatchSend.EnterEscapeArea();
    }

    public override void ExitEscapeArea()
    {
        if (!IsLocalSurvivor) return;
        // Lowered before the gate hint is restored, so a late count cannot cover it.
        insideEscapeArea = false;
        MatchSend.ExitEscapeArea();
        UIManager.SetEscapeHint(escapeAreaHint, true);
    }

    public override int BellRingStarted(string bell)
    {
        // A bell that is already ringing is not counted twice, so three different bells have to
        // overlap.
        if (!bellRings.Contains(bell)) bellRings.Add(bell);
        if (bellRings.Count > 2)
        {
            // Unlocked before UpdateObjective, whose own loop then finds the first door open and
            // is skipped. The objective is also sent to the server.
            foreach (DoorScript d in sewersContent?.bellDoors ?? [])
                if (d) d.unlocked = true;
            UpdateObjective(UnlockModule2, string.Empty);
            LocalClient.ClientSendNetLib.ObjectiveUpdated(UnlockModule2);
        }
        // The number of bells that ring besides this one: the first gets 0, the second 1 and the
        // third 2.
        return bellRings.Count == 0 ? 0 : bellRings.Count - 1;
    }

    public override void BellRingEnded(string bell) => bellRings.Remove(bell);

    public override void PictureRotated(string item, float degrees)
    {
        // Only an exact 0 counts as upright. A picture at 90 degrees is taken out, so four solved
        // means four upright at the same time.
        if (degrees == 0f)
        {
            if (!picturesSolved.Contains(item)) picturesSolved.Add(item);
        }
        else
        {
            picturesSolved.Remove(item);
        }
        if (picturesSolved.Count < 4 || sewersContent is null) return;
        foreach (FlipPicturePuzzle p in sewersContent.pictures)
        {
            // Without their colliders the finished pictures can no longer be hit, so the solution
            // stays as it is.
            if (p && p.GetComponent<BoxCollider>() is { } box) box.enabled = false;
        }
        if (sewersContent.flipPicturePuzzle is { } reward && reward) reward.RotateObject();
    }

    public override void GeneratorFixed(string generatorId)
    {
        // A repeated report ends here, so it neither raises the count nor shows the hint again.
        if (generatorsFixed.Contains(generatorId)) return;
        generatorsFixed.Add(generatorId);
        // The third generator gives "Turn on the generators (3/9)". With the gate open the label
        // is left alone and the hint below repeats the gate text.
        if (!GateOpen)
            MainText = string.Format(CultureInfo.InvariantCulture, "{0} ({1}/9)", turnOnGeneratorsObjective, generatorsFixed.Count);
        UIManager.ShowHint(MainText, 2);
    }

    /// <summary>Bound to every valve's end of turn: ten different valves bring the figure.</summary>
    public void ValveRotated(SceneObject valve)
    {
        ArgumentNullException.ThrowIfNull(valve);
        // Valves are told apart by object name alone, so each needs a name of its own; turning one
        // twice adds nothing.
        if (!valvesRotated.Contains(valve.name)) valvesRotated.Add(valve.name);
        if (valvesRotated.Count > 9 && murkhornEasterEgg) murkhornEasterEgg!.SetActive(true);
    }

    public override void GameOver(bool matchWon, Vector3 ghostPos, bool endingScene)
    {
        // Only the first result is taken; a later call is logged and dropped.
        if (gameOverStarted)
        {
            Log.Error("ERROR! GameOver Has already started");
            return;
        }
        gameHasStarted = false;
        gameOverStarted = true;
        // Remembered before the enemy is switched off, and used for both the condition and the
        // log.
        bool hadAI = baseAI;
        if (baseAI) baseAI!.gameObject.SetActive(false);
        UIManager.SetEscapeHint(string.Empty, false);
        bool escapeOpen = escapeAreaTrigger && escapeAreaTrigger!.activeSelf;
        // Needs a won escape match with an enemy present, the exit open and the setting on. The
        // endingScene argument plays no part.
        bool ending = matchWon && GameMode == GameServer.Constants.GAMEMODE.ESCAPE && hadAI && escapeOpen && SettingsManager.ShowEndingScene;
        if (!ending)
        {
            base.GameOver(matchWon, ghostPos, false);
            return;
        }
        Log.ContractError("Match won: " + (matchWon ? "True" : "False"));
        Log.ContractError("GameMode: " + GameMode.ToString());
        Log.ContractError(string.Format(CultureInfo.InvariantCulture, "baseAI null: {0}", hadAI ? "False" : "True"));
        Log.ContractError(string.Format(CultureInfo.InvariantCulture, "escape area inactive: {0}", escapeOpen ? "False" : "True"));
        Log.ContractError(string.Format(CultureInfo.InvariantCulture, "show ending scene: {0}", SettingsManager.ShowEndingScene ? "True" : "False"));
        escapeAreaTrigger!.SetActive(false);
        // The player is held still and the ambient sounds are silenced before the base ending
        // starts its scene. No gate swing comes first, so the base call follows at once.
        movementLocked = true;
        if (audioSounds) audioSounds!.SetActive(false);
        base.GameOver(matchWon, ghostPos, true);
    }

    public override CircleHintTrigger? FindItemHintWithinDistance(float distance)
    {
        if (sewersContent is null) return null;
        foundHints.Clear();
        // The array order is the priority: the first unfound item in range wins, so the hammer
        // comes before the keys, and the bell and picture come last.
        foreach (Transform? item in new[] { sewersContent.hammer, sewersContent.rustedKey, sewersContent.mainKey, sewersContent.bell, sewersContent.puzzlePictureItem })
        {
            PickTrigger? p = item?.GetComponentInChildren<PickTrigger>(true);
            // State 0 is unfound and in range, state 1 found and in range; items with any other
            // state are left out.
            int state = CheckPickTriggerDistance(p, distance);
            if (state == 0) return p!.GetCircleHintTrigger();
            // Hints are checked for null before they are stored, so the random choice below
            // returns a real one.
            if (state == 1 && p!.GetCircleHintTrigger() is { } found) foundHints.Add(found);
        }
        return foundHints.Count == 0 ? null : foundHints[Rng.Range(0, foundHints.Count)];
    }
}
