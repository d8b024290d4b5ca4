/*
 * Runs a school match for the local player, from the start message to the end screen, in escape or
 * survival mode. StartGame sets the mode, prepares the interface for a survivor or the monster,
 * moves the player to startingPos and, in escape mode only, has the puzzle items placed.
 * SetFuseBoxFixed and PuzzleSolved then move the goal on, and the latter switches on
 * escapeAreaTrigger. GameOver reads that trigger's active state to choose between ending at once
 * and first swinging the gate open in a coroutine. The enter and exit methods keep
 * insideEscapeArea, which decides whether waiting counts are shown.
 */
using System.Collections;
using System.Globalization;
using Gloomvale.Engine;

/// <summary>
/// The school's game manager: its name, spawn points, ambient sounds, the flashlight button, the start
/// (core, flashlight bar, player placement, splash) and the escape through the main gate. Items, puzzles
/// come with the world objects; the statue's spawn is in its own part.
/// </summary>
public partial class GameManagerSchool : GameManager
{
    public SceneObject? localGhostPlayerPrefab;
    public SceneObject? clientGhostPrefab;
    public SceneObject? playerSightPrefab;
    public SceneObject? audioSounds;
    public SceneObject? lampSounds;
    /// <summary>
    /// Its active state doubles as the record that the gate puzzle is solved: PuzzleSolved switches
    /// it on, and GameOver reads it before switching it off.
    /// </summary>
    public SceneObject? escapeAreaTrigger;
    /// <summary>
    /// Two levels deep: each child is an area and the children of an area are its spawn points.
    /// </summary>
    public Transform? survivorsSpawnPoints;
    /// <summary>
    /// Roots of two levels, area and then point, as AreaPoint reads them.
    /// </summary>
    public Transform? fusesSpawnPoints, tokensSpawnPoints;
    /// <summary>
    /// Flat roots: a drawn index names a child directly, as FlatPoint reads it.
    /// </summary>
    public Transform? fuseBoxSpawnPoints, tokensCombinationSpawnPoints, fuseCombinationSpawnPoints, keysSpawnPoints;
    public Transform? gateLeft, gateRight;
    public string escapeAreaHint = "Main gate opened";
    public bool fuseBoxFixed;
    /// <summary>
    /// Set while the local survivor stands in the escape area; WaitingText shows nothing without
    /// it.
    /// </summary>
    public bool insideEscapeArea;
    public bool alreadySpawned;
    private readonly List<Action<Transform>> schoolChangeCamera = [];

    public override string GetGameManagerName => "GameManagerSchool";

    protected override void AddChangeCamera(Action<Transform> handler) => schoolChangeCamera.Add(handler);
    /// <summary>
    /// Delegates match by method and target, so a handler has to be removed with the same pair it
    /// was added with, and one added twice needs two removals.
    /// </summary>
    protected override void RemoveChangeCamera(Action<Transform> handler) => schoolChangeCamera.Remove(handler);

    protected override void Start()
    {
        base.Start();
        // The English text is the default, so a missing table entry never shows the raw key.
        escapeAreaHint = SettingsManager.GetLocalizedValue("main_gate_opened", "Main gate opened");
    }

    public override void EnableHint(bool value) { }

    public override void EnableAudioSounds(bool value)
    {
        if (audioSounds) audioSounds!.SetActive(value);
    }

    public override void UpdateObjective(string objectiveKey, string additionalText)
    {
        // The key is also the fallback, so an objective missing from the table shows its key; the
        // additional text is appended untranslated.
        UIManager.SetObjectiveText(SettingsManager.GetLocalizedValue(objectiveKey, objectiveKey) + additionalText);
        UIManager.ShowHint(objectiveUpdatedHint, 2);
    }

    /// <summary>
    /// The point of the area; an area or point past the root's last is replaced by the last one (one log line),
    /// so the player still appears, at the same place on every phone.
    /// </summary>
    public override Transform? GetSpawnPoint(int spawnPointArea, int playerSpawnPoint)
    {
        if (survivorsSpawnPoints is null || survivorsSpawnPoints.childCount == 0)
        {
            Log.Error("GetSpawnPoint: the school has no survivor spawn points");
            return null;
        }
        int areaIndex = spawnPointArea, pointIndex = playerSpawnPoint;
        // The cast turns a negative index into a huge one, so a single comparison catches both
        // ends: with three areas, 5 and -1 both become 2.
        if ((uint)areaIndex >= (uint)survivorsSpawnPoints.childCount) areaIndex = survivorsSpawnPoints.childCount - 1;
        Transform area = survivorsSpawnPoints.GetChild(areaIndex);
        // An area without children serves as the spawn point itself, whatever point was asked for.
        if (area.childCount == 0) return area;
        if ((uint)pointIndex >= (uint)area.childCount) pointIndex = area.childCount - 1;
        if (areaIndex != spawnPointArea || pointIndex != playerSpawnPoint)
            Log.Error("GetSpawnPoint: spawn " + spawnPointArea.ToString(CultureInfo.InvariantCulture) + "/" +
                playerSpawnPoint.ToString(CultureInfo.InvariantCulture) + " is outside the roots; " +
                areaIndex.ToString(CultureInfo.InvariantCulture) + "/" + pointIndex.ToString(CultureInfo.InvariantCulture) + " is used");
        return area.GetChild(pointIndex);
    }

    public override SceneObject? GetLocalGhostPrefab() => localGhostPlayerPrefab;
    public override SceneObject? GetClientGhostPrefab() => clientGhostPrefab;

    /// <summary>
    /// The array parameters have the names of the spawn root fields and hide them here: these are
    /// the drawn indices, while PlaceSchoolContent looks the points up in the fields.
    /// </summary>
    public override void StartGame(string difficulty, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        GameServer.SPItem[] fusesSpawnPoints, GameServer.SPItem[] tokensSpawnPoints, int[] tokensCombinationSpawnPoints,
        int fuseBoxSpawnPoint, int keysSpawnPoint, int combinationPaperSpawnPoint, int fuseCombination,
        Dictionary<string, int> tokensHash)
    {
        StartGameCore(difficulty, false);
        // Set before the branches below, which choose the hiding spots, splash, objective and item
        // set by it.
        GameMode = (GameServer.Constants.GAMEMODE)gameMode;
        bool survivor = !HasMonsterController;
        if (survivor)
        {
            UIManager.SetActiveBatteryBar(true);
            UIManager.SetActiveFlashlightButton(true);
            if (playerManager?.localPlayerFlashlight is { } torch && torch) torch.enabled = true;
        }
        else
        {
            if (IsLocalMonster) UIManager.StartInteractCooldown(StatuePlayerController.StartInteractCooldownSeconds);
            // A random ghost point replaces startingPos, so this has to run before the player is
            // moved below. Without ghost points startingPos keeps its value.
            if (mapContent?.ghostSpawnPoints is { childCount: > 0 } ghostPoints)
                startingPos = MonsterStart(ghostPoints, Rng.Range(0, ghostPoints.childCount));
        }
        // Survival is played without hiding spots.
        if (GameMode == GameServer.Constants.GAMEMODE.SURVIVAL && mapContent?.hidingSpots is { } hiding && hiding) hiding.SetActive(false);
        if (playerManager)
        {
            Transform t = playerManager!.transform;
            // The motor's collider moves with the object; syncing lets casts and triggers see the new place at once.
            t.position = startingPos;
            Physics.SyncTransforms();
        }
        ActivateStoryPaper();
        if (GameMode == GameServer.Constants.GAMEMODE.ESCAPE)
        {
            UIManager.ShowGameStartedSplashScreen(survivor
                ? SettingsManager.GetLocalizedValue("escape", "Escape")
                : SettingsManager.GetLocalizedValue("kill_survivors", "Kill all survivors"), difficulty);
            // Only escape mode creates the item set; a survival start leaves schoolContent
            // untouched.
            PlaceSchoolContent(fusesSpawnPoints, tokensSpawnPoints, tokensCombinationSpawnPoints, fuseBoxSpawnPoint,
                keysSpawnPoint, combinationPaperSpawnPoint, fuseCombination, tokensHash);
        }
        else
        {
            UIManager.ShowGameStartedSplashScreen(survivor
                ? SettingsManager.GetLocalizedValue("survive_ten_min", "Survive for 10 minutes")
                : SettingsManager.GetLocalizedValue("kill_survivors", "Kill all survivors"), difficulty);
            UIManager.ShowSurvivalTimer();
            UIManager.SetObjectiveText(SettingsManager.GetLocalizedValue("survive_ten_min", "Survive for 10 minutes"));
        }
        // Kept after the mode branches, because survival has just written the survivors' objective
        // and the monster's dash must replace it.
        if (!survivor) UIManager.SetObjectiveText("-");
        if (!ghostAI && playerSightPrefab is not null)
        {
            // With a played ghost, every other player gets a sight object, which FlashlightOn and
            // FlashlightOff switch later. The local player is passed over.
            foreach (KeyValuePair<int, PlayerManager> e in players)
                if (e.Value && e.Value != playerManager) e.Value.SpawnPlayerSight(playerSightPrefab);
        }
    }

    public override void OnFlashlightClick() => UIManager.ResetFlashlight();

    public override void FlashlightOn(int player)
    {
        // The pattern rules out null and the second test an object already destroyed; an unknown
        // player is ignored.
        if (FindPlayer(player)?.playerSight is { } sight && sight) sight.SetActive(true);
    }

    public override void FlashlightOff(int player)
    {
        if (FindPlayer(player)?.playerSight is not { } sight || !sight) return;
        sight.SetActive(false);
        // Switching an object off does not raise a trigger exit, so the exit is reported by hand
        // under the sight's instance id.
        ExitPlayerFromSight(sight.GetInstanceID());
    }

    public override void SetFuseBoxFixed(string username)
    {
        // From here GetFuseBoxFixed answers true; the rest plays the success clip, starts the lamp
        // sounds and hands the player the gate puzzle as the next goal.
        fuseBoxFixed = true;
        UIManager.ShowHint(username + " Fixed the fuse box!", 3);
        PlayFuseBoxClip(fuseboxSuccessClip);
        if (lampSounds) lampSounds!.SetActive(true);
        UIManager.SetObjectiveText(SettingsManager.GetLocalizedValue("solve_gate_puzzle", "Solve the gate puzzle"));
    }

    public override bool GetFuseBoxFixed() => fuseBoxFixed;

    public override void PuzzleSolved()
    {
        SetTokensLayer(4);
        UIManager.SetEscapeHint(escapeAreaHint, true);
        // Besides letting players reach the exit, this is what later allows GameOver to pick the
        // gate ending.
        if (escapeAreaTrigger) escapeAreaTrigger!.SetActive(true);
    }

    public override void ClientEnterEscapeArea(int count, int alive) => WaitingText(count, alive);
    public override void ClientExitEscapeArea(int count, int alive) => WaitingText(count, alive);

    private void WaitingText(int count, int alive)
    {
        // Counts also arrive while the local player is outside and must not replace the hint
        // there. Inside, 2 and 3 read "Waiting for others: 2/3".
        if (!insideEscapeArea) return;
        UIManager.SetEscapeHint("Waiting for others: " + count.ToString(CultureInfo.InvariantCulture) + "/" +
            alive.ToString(CultureInfo.InvariantCulture), true);
    }

    public override void EnterEscapeArea()
    {
        if (!IsLocalSurvivor) return;
        // Set before the message goes out, so a count that comes back finds the flag up.
        insideEscapeArea = true;
        MatchSend.EnterEscapeArea();
    }

    public override void ExitEscapeArea()
    {
        if (!IsLocalSurvivor) return;
        // Cleared first, so a late count cannot overwrite the gate hint restored below.
        insideEscapeArea = false;
        MatchSend.ExitEscapeArea();
        UIManager.SetEscapeHint(escapeAreaHint, true);
    }

    public override void SmoothMoveCamera(Vector3 pos, Quaternion rot)
    {
        StopAllCoroutines();
        StartCoroutine(OneFrame());
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    public override void GameOver(bool matchWon, Vector3 ghostPos, bool endingScene)
    {
        // Only the first call counts. The gate takes many frames to open, and the flag is already
        // up during that time, so a second result cannot end the match again.
        if (gameOverStarted)
        {
            Log.Error("ERROR! GameOver Has already started");
            return;
        }
        gameHasStarted = false;
        gameOverStarted = true;
        // The enemy is switched off, not destroyed, so the baseAI test just below still finds it.
        if (baseAI) baseAI!.gameObject.SetActive(false);
        UIManager.SetEscapeHint(string.Empty, false);
        // The gate ending needs a won escape match against an AI enemy, the exit already open and
        // the setting turned on.
        bool gateEnding = matchWon && GameMode == GameServer.Constants.GAMEMODE.ESCAPE && baseAI &&
            escapeAreaTrigger && escapeAreaTrigger!.activeSelf && SettingsManager.ShowEndingScene;
        if (!gateEnding)
        {
            // The endingScene argument is not consulted; the conditions above decide, and this
            // path passes false.
            base.GameOver(matchWon, ghostPos, false);
            return;
        }
        // Traced at error level on purpose, as the ending's checks always were.
        Log.ContractError("Match won: " + (matchWon ? "True" : "False"));
        Log.ContractError("GameMode: " + GameMode);
        Log.ContractError(string.Format(CultureInfo.InvariantCulture, "baseAI null: {0}", baseAI ? "False" : "True"));
        Log.ContractError(string.Format(CultureInfo.InvariantCulture, "escape area inactive: {0}", escapeAreaTrigger && escapeAreaTrigger!.activeSelf ? "False" : "True"));
        Log.ContractError(string.Format(CultureInfo.InvariantCulture, "show ending scene: {0}", SettingsManager.ShowEndingScene ? "True" : "False"));
        // Switched off only after the condition and the log have read it.
        escapeAreaTrigger!.SetActive(false);
        DropTokens();
        // The base ending is not called here: the coroutine calls it once the gate stands open.
        StartCoroutine(IEOpenGate(75f, matchWon, ghostPos));
    }

    /// <summary>
    /// Angles read back from 0 to 360, so a wing turned to -75 reads 285; this gives -75 again.
    /// Without it the easing would start from the wrong side.
    /// </summary>
    private static float Signed(float angle) => angle > 180f ? angle - 360f : angle;

    private IEnumerator IEOpenGate(float degrees, bool matchWon, Vector3 ghostPos)
    {
        // A missing wing skips only the swing; the match is still ended below.
        if (gateLeft is not null && gateRight is not null)
        {
            gateLeft.parent?.GetComponent<AudioSource>()?.Play();
            float left = Signed(gateLeft.localEulerAngles.y), right = Signed(gateRight.localEulerAngles.y);
            // The easing closes in on the target without quite reaching it, so the loop stops one
            // degree short, at 74 for a target of 75. Only the left wing is tested, the right one
            // turning in step the other way.
            while (MathF.Abs(left) < degrees - 1f)
            {
                float t = Time.deltaTime * 5f;
                // Each frame eases from the present angle, so the swing slows towards its end. At
                // 60 frames a second t is about 0.083, which SmoothStep turns into some 2 percent
                // of the remaining way.
                gateLeft.localEulerAngles = new Vector3(0f, Mathf.SmoothStep(left, degrees, t), 0f);
                gateRight.localEulerAngles = new Vector3(0f, Mathf.SmoothStep(right, -degrees, t), 0f);
                left = Signed(gateLeft.localEulerAngles.y);
                right = Signed(gateRight.localEulerAngles.y);
                yield return null;
            }
        }
        base.GameOver(matchWon, ghostPos, SettingsManager.ShowEndingScene);
    }
}
