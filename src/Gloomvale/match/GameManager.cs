/*
 * Keeps the shared state of one map's match and gives other code a single object to call,
 * whichever map is loaded. Awake claims the static Instance, resets the start flag and fog, and
 * starts listening to nearPlayers; Start then takes the main camera and resets the game UI;
 * OnDestroy undoes the claim and the listening. Map-specific work goes through virtual methods
 * whose base versions do little or nothing. Scene objects signal through static events, which
 * outlive a single manager and are cleared by ResetStatics, while camera-change handlers belong to
 * the instance.
 */
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using Gloomvale.Engine;

/// <summary>
/// The per-map-scene single instance and base of the three map managers: the player registry, the local
/// player's controllers, the AI enemy, the map's content holder, the match flags and the in-scene event bus.
/// </summary>
public partial class GameManager : GameComponent
{
    public const int NoPlayer = -999;

    /// <summary>
    /// Set by the claim in Awake, released in OnDestroy and nulled by ResetStatics, so readers must
    /// expect null before a map's manager wakes and after it goes.
    /// </summary>
    public static GameManager? Instance;

    public bool gameOverStarted;

    /// <summary>The player registry: server id to that player's manager, the local player included.</summary>
    public readonly Dictionary<int, PlayerManager> players = new();

    /// <summary>Ids of the other players whose proximity volume holds the local survivor.</summary>
    public readonly ObservableCollection<int> nearPlayers = new();

    /// <summary>
    /// While this is null or its object is destroyed, CheckPickTriggerDistance answers -1, since
    /// there is no position to measure from.
    /// </summary>
    public PlayerManager? playerManager;
    /// <summary>
    /// The English text is only a fallback; Awake replaces it with the localized value.
    /// </summary>
    public string objectiveUpdatedHint = "Objective updated";
    public GameServer.Constants.GAMEMODE GameMode = GameServer.Constants.GAMEMODE.ESCAPE;
    public string Difficulty = string.Empty;
    public bool IsMatchmaking;
    public bool WalkieTalkie;
    /// <summary>
    /// Has to be assigned before Awake runs, or an error is logged; the rest of the set-up goes on
    /// without it.
    /// </summary>
    public OneSecTickTimer? matchmakingTimer;
    public SceneObject? localPlayerPrefab;
    public SceneObject? clientFriendlyGhostPrefab;
    /// <summary>
    /// SpawnBearTrap copies this and puts its name before the trap id: a prefab named "Trap" and id
    /// "7" give "Trap7". Renaming the prefab therefore changes the name each trap is registered
    /// under. Left null, no trap is placed.
    /// </summary>
    public SceneObject? bearTrapPrefab;
    private Camera? playerCamValue;
    /// <summary>
    /// A live controller here is what makes IsLocalSurvivor true, and DestroyTrap removes a trap's
    /// name from its captured list.
    /// </summary>
    public PlayerController? playerController;
    public GhostPlayerController? ghostPlayerController;
    public Transform? ghostPosition;
    public Transform? itemSocket;
    public BaseAI? baseAI;
    public MapContent? mapContent;
    public Vector3 startingPos;
    public bool gameHasStarted;
    public bool movementLocked;
    public bool listenForEscapeKey;
    public bool killingInProcess;
    public float ReviveDuration = 20f;
    public float EmpathyRange = 20f;

    /// <summary>The map view's panel: shown, blocking and interactive while the map is open.</summary>
    public Gloomvale.Engine.UI.CanvasGroup? mapUI;
    /// <summary>
    /// Last value passed to the base SetMapActive; IsMapActive falls back on it when there is no
    /// live panel.
    /// </summary>
    private bool mapShown;

    /// <summary>Whether the map view's panel is interactive (without a panel, whether it was last opened).</summary>
    public bool IsMapActive
    {
        // The null test covers an unassigned panel and the second test a destroyed one, because
        // engine objects convert to false once they are gone.
        get => mapUI is not null && mapUI ? mapUI.interactable : mapShown;
        // Goes through the virtual method, so a map manager's override also runs when the property
        // is assigned.
        set => SetMapActive(value);
    }

    /// <summary>The map view's camera object (shown while the map is open).</summary>
    public SceneObject? mapCamera;

    /// <summary>Whether fog is on for this map; mirrors the render setting the match switches.</summary>
    public bool FogOn
    {
        get => RenderSettings.fog;
        set => RenderSettings.fog = value;
    }

    /// <summary>
    /// Assigning this only stores the camera. Use ChangePlayerCam when listeners have to hear of
    /// the change.
    /// </summary>
    public Camera? PlayerCam
    {
        get => playerCamValue;
        set => playerCamValue = value;
    }

    /// <summary>
    /// These events are static, so a handler that is not removed stays subscribed after its map is
    /// gone and keeps its owner in memory until ResetStatics runs.
    /// </summary>
    public static event Action<ObjectInteractType>? OnTriggerEnterObjectEvent;
    public static event Action<string>? OnTriggerExitObjectEvent;
    public static event Action<int>? OnExitPlayerFromSightEvent;
    public static event Action<bool>? OnFlashlightFlickerEvent;
    public static event Action<bool>? OnRandomSoundAreaTriggerEvent;
    public static event Action<bool>? OnEnableHallwaySoundsEvent;
    public static event Action? GameStartedEvent;
    public static event Action<Camera>? OnPlayerCameraChanged;
    public static event Action<string>? OnItemHintPerkResetEvent;
    public static event Action<string>? OnAuraPerkResetEvent;

    /// <summary>
    /// Private, so derived managers reach it only through RaiseChangeCamera and the two virtual add
    /// and remove methods.
    /// </summary>
    private event Action<Transform>? BaseChangeCameraEvent;

    /// <summary>Subscribing reaches the map's own camera-change list (operations 46 and 47).</summary>
    public event Action<Transform> OnChangeCameraEvent
    {
        add => AddChangeCamera(value);
        remove => RemoveChangeCamera(value);
    }

    /// <summary>
    /// Reaches the base list only. A manager that overrides AddChangeCamera to keep its own list
    /// must raise that list itself.
    /// </summary>
    protected void RaiseChangeCamera(Transform t) => BaseChangeCameraEvent?.Invoke(t);

    /// <summary>
    /// Override this together with RemoveChangeCamera; otherwise handlers join one list and are
    /// removed from another, and so stay subscribed.
    /// </summary>
    protected virtual void AddChangeCamera(Action<Transform> handler) => BaseChangeCameraEvent += handler;
    protected virtual void RemoveChangeCamera(Action<Transform> handler) => BaseChangeCameraEvent -= handler;

    /// <summary>
    /// Runs before Awake, so the perk handlers are built when the field initializers are done but
    /// Instance is not yet claimed by this object.
    /// </summary>
    public GameManager()
    {
        BuildPerkHandlers();
    }

    protected override void Awake()
    {
        // The rest of the set-up still runs on a refused duplicate: its destruction waits for the frame's end.
        if (!SingleInstance.TryClaim(ref Instance, this)) Destroy(gameObject);
        gameHasStarted = false;
        // Fog needs both the scene's flag and the player's setting; either one being off turns it
        // off.
        FogOn = ActiveSceneManager.CurrentSceneFog && SettingsManager.Fog;
        // Paired with the removal in OnDestroy. From here on, each change to nearPlayers may send
        // a message to the server.
        nearPlayers.CollectionChanged += NearPlayersCollectionChanged;
        UIManager.SetWaitingForPlayersTextActive(true);
        UIManager.HidePing();
        objectiveUpdatedHint = SettingsManager.GetLocalizedValue("objective_updated", "Objective updated");
        if (matchmakingTimer is null) Log.Error("MATCHMAKING TIMER IS NULL");
        VoiceSpawn.MapStarted();
        if (VoiceSpawn.MicAvailable) UIManager.ShowMic();
        else UIManager.HideMic();
    }

    protected override void Start()
    {
        // Without a main camera this stores null and raises no event. Code that subscribes after
        // this point misses the first camera and should read PlayerCam.
        ChangePlayerCam(Camera.main);
        UIManager.ReloadGameUI();
        UIManager.StopInteractCooldown();
        UIManager.ResetFoundStats();
    }

    protected override void OnDestroy()
    {
        nearPlayers.CollectionChanged -= NearPlayersCollectionChanged;
        SingleInstance.Release(ref Instance, this);
    }

    public bool IsLocalSurvivor => playerController;
    /// <summary>
    /// A friendly ghost makes this false while HasMonsterController stays true, so pick the one
    /// that matches the question asked.
    /// </summary>
    public bool IsLocalMonster => ghostPlayerController && !ghostPlayerController!.isFriendly;
    public bool HasMonsterController => ghostPlayerController;

    // ---- Virtual operations (base behaviour; the map managers override) ----

    public virtual string GetGameManagerName => "GameManager";
    /// <summary>
    /// Empty bodies let callers send an operation to whichever manager is current, and a map
    /// without that feature ignores it. Where an answer is due, the base gives a neutral one: null,
    /// false, 0 or white.
    /// </summary>
    public virtual void EnableHint(bool value) { }
    public virtual void EnableAudioSounds(bool value) { }
    public virtual void UpdateObjective(string objectiveKey, string additionalText) { }
    public virtual Transform? GetSpawnPoint(int spawnPointArea, int playerSpawnPoint) => null;
    public virtual SceneObject? GetLocalGhostPrefab() => null;
    public virtual SceneObject? GetClientGhostPrefab() => null;

    /// <summary>
    /// The three StartGame overloads differ in the spawn data they carry. The base uses only the
    /// difficulty and drops the rest, so a map manager must override the overload that matches its
    /// own data to place anything.
    /// </summary>
    public virtual void StartGame(string difficulty, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        GameServer.SPItem[] wheelsFuelSpawnPoints, GameServer.SPItem[] keysBoxBatterySpawnPoints, int[] doorLocksSpawnPoints,
        int[] doorKeysSpawnPoints, int lockpickSpawnPoint, int crucifixSpawnPoint, int[] teddybearSpawnPoints) =>
        StartGameCore(difficulty, false);

    public virtual void StartGame(string difficulty, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        GameServer.SPItem[] fusesSpawnPoints, GameServer.SPItem[] tokensSpawnPoints, int[] tokensCombinationSpawnPoints,
        int fuseBoxSpawnPoint, int keysSpawnPoint, int combinationPaperSpawnPoint, int fuseCombination,
        Dictionary<string, int> tokensHash) =>
        StartGameCore(difficulty, false);

    public virtual void StartGame(string difficulty, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        int hammerSpawnPoint, int bellSP, int puzzlePictureSP, int safeboxPaperSP, int safeCode, int[] pictureMaterials) =>
        StartGameCore(difficulty, false);

    public virtual void ActivateStoryPaper() { }
    public virtual void EnableDecals(bool value) { }
    public virtual void OnFlashlightClick() { }
    public virtual void FlashlightOn(int player) { }
    public virtual void FlashlightOff(int player) { }
    public virtual void SpawnGhost() { }
    public virtual void SpawnLightning() { }
    public virtual void SpawnCrucifix(string name, Vector3 pos, float duration) { }
    public virtual void OnExitClick() { }
    public virtual void FuseBoxUnlocked() { }
    public virtual void FuseCombinationChanged(int[] fuseCombination) { }
    public virtual bool GetFuseBoxFixed() => false;
    public virtual void SetFuseBoxFixed(string username) { }
    public virtual void PuzzleSolved() { }
    public virtual void ClientExitEscapeArea(int count, int alive) { }
    public virtual void ClientEnterEscapeArea(int count, int alive) { }
    public virtual void ExitEscapeArea() { }
    public virtual void PlayerEscape(int id) { }
    public virtual void PlayerUnescape(int id) { }
    public virtual int BellRingStarted(string bell) => 0;
    public virtual void BellRingEnded(string bell) { }
    public virtual bool TokenRotated(string token, float degrees) => false;
    public virtual void PictureRotated(string item, float degrees) { }
    public virtual void GeneratorFixed(string generatorId) { }
    public virtual void EnterEscapeArea() { }
    public virtual void ShouldEnterFinalArea() { }
    public virtual void ShouldExitFinalArea() { }
    public virtual void SmoothMoveCamera(Vector3 pos, Quaternion rot) { }
    public virtual void SetInventoryItemParent(Transform obj) { }
    public virtual Color GetFuseColor(int index) => Color.white;
    public virtual Transform? GetCamFollowPoint() => null;
    public virtual Transform[]? GetNavMeshOwners() => null;

    // ---- Event bus ----

    public static void OnTriggerEnterObject(ObjectInteractType obj) => OnTriggerEnterObjectEvent?.Invoke(obj);
    /// <summary>
    /// Only the declaring class can invoke a C# event, so outside code raises it through these
    /// methods; with no subscribers the call does nothing.
    /// </summary>
    public static void OnTriggerExitObject(string name) => OnTriggerExitObjectEvent?.Invoke(name);
    public static void ExitPlayerFromSight(int instanceId) => OnExitPlayerFromSightEvent?.Invoke(instanceId);
    public static void OnFlashlightFlicker(bool value) => OnFlashlightFlickerEvent?.Invoke(value);
    public static void RandomSoundAreaTrigger(bool value) => OnRandomSoundAreaTriggerEvent?.Invoke(value);
    public static void OnEnableHallwaySounds(bool value) => OnEnableHallwaySoundsEvent?.Invoke(value);
    public static void InvokeItemHintPerkReset(string perk) => OnItemHintPerkResetEvent?.Invoke(perk);
    public static void InvokeAuraPerkReset(string perk) => OnAuraPerkResetEvent?.Invoke(perk);

    /// <summary>
    /// Protected, so only this class and the map managers can announce the start.
    /// </summary>
    protected static void RaiseGameStarted() => GameStartedEvent?.Invoke();

    /// <summary>
    /// Static members survive the destruction of a manager, so a new static event must be added to
    /// this list or its old handlers carry over.
    /// </summary>
    internal static void ResetStatics()
    {
        Instance = null;
        OnTriggerEnterObjectEvent = null;
        OnTriggerExitObjectEvent = null;
        OnExitPlayerFromSightEvent = null;
        OnFlashlightFlickerEvent = null;
        OnRandomSoundAreaTriggerEvent = null;
        OnEnableHallwaySoundsEvent = null;
        GameStartedEvent = null;
        OnPlayerCameraChanged = null;
        OnItemHintPerkResetEvent = null;
        OnAuraPerkResetEvent = null;
    }

    public void ChangePlayerCam(Camera? camera)
    {
        // Stored before the event is raised, so a handler that reads PlayerCam already sees the
        // new camera.
        PlayerCam = camera;
        if (camera is not null) OnPlayerCameraChanged?.Invoke(camera);
    }

    public void OnBackPressed() => UIManager.OnEscapeClick();

    public virtual void SetMapActive(bool active)
    {
        // Recorded before the panel check below, so IsMapActive is right even on a map without a
        // panel.
        mapShown = active;
        // A finger on the open map drags the map, not the view or the walk.
        if (UIManager.Instance is { } ui)
        {
            if (ui.touchField?.GetComponent<Gloomvale.Engine.UI.Graphic>() is { } look) look.raycastTarget = !active;
            if (ui.moveJoystick?.GetComponent<Gloomvale.Engine.UI.Graphic>() is { } walk) walk.raycastTarget = !active;
        }
        // Leaves only after the touch controls were switched, so they follow the map state with or
        // without a panel.
        if (mapUI is null || !mapUI) return;
        mapUI.alpha = active ? 1f : 0f;
        mapUI.blocksRaycasts = active;
        // IsMapActive reads this flag back, so it must change together with the other two.
        mapUI.interactable = active;
    }

    /// <summary>Proximity changes tell the server whether the local survivor is alone.</summary>
    public void NearPlayersCollectionChanged(object? sender, NotifyCollectionChangedEventArgs e)
    {
        // Nothing is sent without a live AI enemy or when the local player is not a survivor.
        if (!baseAI || !IsLocalSurvivor) return;
        if (nearPlayers.Count > 0)
        {
            WorldPerks.UsePerk("leader");
            WorldPerks.UsePerk("bond");
            WorldPerks.UsePerk("shock");
        }
        // Going from 0 to 1 or from 2 back to 1 both land here and send false; going from 1 to 2
        // sends nothing. Count is the number of entries, so an id added twice counts as two.
        if (nearPlayers.Count == 1)
        {
            MatchSend.PlayerAlone(false);
            return;
        }
        if (nearPlayers.Count >= 2) return;
        // Only a count of 0 gets this far: the survivor is reported alone, and leader and bond
        // end.
        MatchSend.PlayerAlone(true);
        WorldPerks.EndUsePerk("leader");
        WorldPerks.EndUsePerk("bond");
    }

    /// <summary>The registered player or null; entries whose object is gone count as absent.</summary>
    public PlayerManager? FindPlayer(int id) =>
        players.TryGetValue(id, out PlayerManager? p) && p ? p : null;
}
