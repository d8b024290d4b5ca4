/*
 * Sets the hospital up from the start message and holds the references the rest of the match works
 * on. StartGame prepares mode, player and splash screen, then, outside survival, runs PlaceCar,
 * PlaceItems, PlaceLocks and PlaceTeddyBears. PlaceCar must come first, since it fills
 * carFixContent, and the item and lock steps return at once without it. Indices from the message
 * are either clamped or logged and skipped, so one bad entry does not cost the others. Later
 * FindItemHintWithinDistance searches the same car content for a pick hint, and the camera code
 * raises the change list kept here.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The hospital's game manager: the car and the items placed from the start message, the padlocks and their keys,
/// the teddy bears, the AI ghost, the hint lines of the car, and the ending. Getting into the car is in its own part.
/// </summary>
public partial class GameManagerHospital : GameManager
{
    /// <summary>
    /// One index ties four things together: entry i of the padlock choices takes key i of this
    /// list, material i of doorLockMaterials and door key i of the car. Reordering one of them
    /// alone would pair a padlock with the wrong colour.
    /// </summary>
    public static readonly string[] LockHintKeys = ["find_red_key", "find_green_key", "find_blue_key"];

    public SceneObject? localGhostPlayerPrefab;
    public SceneObject? clientGhostPrefab;
    public SceneObject? crucifixPrefab;
    public SceneObject? teddybearTrapPrefab;
    public SceneObject? carFixPrefab;
    public SceneObject? ghostAIPrefab;
    public SceneObject? waitingForOthersUI, getInTheCarUI, carFixedUI;
    public SceneObject? audioSounds;
    public SceneObject? goreDecals;
    public SceneObject? decals;
    public Transform? lockpickSpawnPoints, doorKeysSpawnPoints, teddybearSpawnPoints, doorLocks;
    public Transform? wheelsFuelSpawnPoints, keysBoxBatterySpawnPoints, survivorsSpawnPoints;
    public SceneObject? blockingSpots;
    public SceneObject? hintUI;
    public VideoClip? endingSceneClip;
    /// <summary>
    /// Used by the camera's rise; the descent jumps behind the fade instead.
    /// </summary>
    public float camSmoothSpeed = 10f;
    public Material?[] doorLockMaterials = [];

    /// <summary>
    /// Null until PlaceCar has run, and for a whole survival match, which places no car. Code that
    /// reaches through it has to allow for that.
    /// </summary>
    public CarFixContent? carFixContent;
    public bool puzzleSolved;
    /// <summary>
    /// Handlers arrive through AddChangeCamera and are called by RaiseHospitalChangeCamera. One
    /// added twice is called twice, and a removal takes out a single entry.
    /// </summary>
    private readonly List<Action<Transform>> hospitalChangeCamera = [];

    public override string GetGameManagerName => "GameManagerHospital";

    protected override void AddChangeCamera(Action<Transform> handler) => hospitalChangeCamera.Add(handler);
    protected override void RemoveChangeCamera(Action<Transform> handler) => hospitalChangeCamera.Remove(handler);

    /// <summary>The subscribers of the hospital's own camera-change list.</summary>
    public int ChangeCameraSubscribers => hospitalChangeCamera.Count;

    private void RaiseHospitalChangeCamera(Transform t)
    {
        // Walks a copy, so a handler may subscribe or unsubscribe while it is being called. One
        // removed during the round is still called in that round.
        foreach (Action<Transform> handler in hospitalChangeCamera.ToArray()) handler(t);
    }

    protected override void Start()
    {
        // The base goes first, so the settings below are the ones that remain.
        base.Start();
        listenForEscapeKey = false;
        // The hospital has no flashlight button and no survivor battery.
        UIManager.SetActiveBatteryBar(false);
        UIManager.SetActiveFlashlightButton(false);
    }

    public override void EnableHint(bool value)
    {
        if (hintUI is null) return;
        hintUI.SetActive(value);
        // Lines may have been switched while the panel was hidden, so they are stacked anew.
        if (value) RelayoutHints();
    }

    public override void EnableAudioSounds(bool value)
    {
        if (audioSounds) audioSounds!.SetActive(value);
    }

    public override void UpdateObjective(string objectiveKey, string additionalText)
    {
        // The key doubles as the fallback text; the additional text is appended as it comes,
        // without translation.
        UIManager.SetObjectiveText(SettingsManager.GetLocalizedValue(objectiveKey, objectiveKey) + additionalText);
        UIManager.ShowHint(objectiveUpdatedHint, 2);
    }

    /// <summary>Point <paramref name="playerSpawnPoint"/> of area <paramref name="spawnPointArea"/>; none (logged) outside the root.</summary>
    public override Transform? GetSpawnPoint(int spawnPointArea, int playerSpawnPoint)
    {
        // The cast turns a negative index into a huge number, so one comparison checks both ends:
        // -1 becomes 4294967295 and fails.
        if (survivorsSpawnPoints is null || (uint)spawnPointArea >= (uint)survivorsSpawnPoints.childCount)
        {
            Log.Error("GetSpawnPoint: area " + Num(spawnPointArea) + " is not a car bay of the hospital");
            return null;
        }
        Transform area = survivorsSpawnPoints.GetChild(spawnPointArea);
        if ((uint)playerSpawnPoint >= (uint)area.childCount)
        {
            Log.Error("GetSpawnPoint: bay " + Num(spawnPointArea) + " has no point " + Num(playerSpawnPoint));
            return null;
        }
        return area.GetChild(playerSpawnPoint);
    }

    public override SceneObject? GetLocalGhostPrefab() => localGhostPlayerPrefab;
    public override SceneObject? GetClientGhostPrefab() => clientGhostPrefab;

    public override void ActivateStoryPaper() =>
        StoryPapers.Activate(mapContent?.journals, UIManager.Instance?.collectedHospitalPapers ?? []);

    public override void EnableDecals(bool value)
    {
        // Works one way: false hides the decals, true changes nothing.
        if (!value && decals) decals!.SetActive(false);
    }

    public override void SpawnLightning() { }

    public override void SpawnCrucifix(string name, Vector3 pos, float duration)
    {
        if (crucifixPrefab is null || mapContent is null)
        {
            Log.Error("SpawnCrucifix: the hospital has no crucifix template");
            return;
        }
        Vector3 e = crucifixPrefab.transform.localEulerAngles;
        // The tilt is drawn here, not given by the caller. Added to a template at zero angles, it
        // leaves x and z within 60 degrees and y within 90 either way.
        float r1 = Rng.Range(-60f, 60f), r2 = Rng.Range(-90f, 90f), r3 = Rng.Range(-60f, 60f);
        SceneObject o = Instantiate(crucifixPrefab, pos, Quaternion.Euler(e.x + r1, e.y + r2, e.z + r3), mapContent.transform);
        o.name = name;
        o.SetActive(true);
        // A template without the script still appears, but the duration is then dropped.
        if (o.GetComponent<CrucifixScript>() is { } crucifix) crucifix.durationSec = duration;
    }

    public override void SetInventoryItemParent(Transform obj)
    {
        // The car is preferred, and the map content stands in when there is none, as in survival.
        // Passing true keeps the item where it lies in the world; with neither parent it stays as
        // it is.
        if (carFixContent) obj.SetParent(carFixContent!.transform, true);
        else if (mapContent) obj.SetParent(mapContent!.transform, true);
    }

    public override Transform[]? GetNavMeshOwners() => null;

    public override void StartGame(string difficulty, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        GameServer.SPItem[] wheelsFuelChoices, GameServer.SPItem[] keysBoxBatteryChoices, int[] doorLockChoices,
        int[] doorKeyChoices, int lockpickSpawnPoint, int crucifixSpawnPoint, int[] teddybearChoices)
    {
        StartGameCore(difficulty, false);
        GameMode = (GameServer.Constants.GAMEMODE)gameMode;
        // The role is read from the monster controller and decides the splash text and the
        // objective below.
        bool survivor = !HasMonsterController;
        if (IsLocalMonster && playerManager) playerManager!.gameObject.layer = LayerMask.NameToLayer("Ghost");
        bool survival = GameMode == GameServer.Constants.GAMEMODE.SURVIVAL;
        // Survival closes the hiding spots, raises the blocking ones and skips the whole placement
        // further down.
        if (survival)
        {
            if (mapContent?.hidingSpots is { } hiding && hiding) hiding.SetActive(false);
            if (blockingSpots) blockingSpots!.SetActive(true);
        }
        if (SettingsManager.GoreDecals && goreDecals) goreDecals!.SetActive(true);
        if (playerManager)
        {
            playerManager!.transform.position = startingPos;
            // The player was moved through the transform; syncing makes physics queries see the
            // new place at once instead of after the next physics step.
            Physics.SyncTransforms();
        }
        ActivateStoryPaper();
        if (survival)
        {
            UIManager.ShowGameStartedSplashScreen(survivor
                ? SettingsManager.GetLocalizedValue("survive_ten_min", "Survive for 10 minutes")
                : SettingsManager.GetLocalizedValue("kill_survivors", "Kill all survivors"), difficulty);
            UIManager.ShowSurvivalTimer();
            UIManager.SetObjectiveText(SettingsManager.GetLocalizedValue("survive_ten_min", "Survive for 10 minutes"));
        }
        else
        {
            UIManager.ShowGameStartedSplashScreen(survivor
                ? SettingsManager.GetLocalizedValue("escape", "Escape")
                : SettingsManager.GetLocalizedValue("kill_survivors", "Kill all survivors"), difficulty);
            // Each placement is checked on its own: a bad index costs only its own item.
            try
            {
                // The order matters, as the two calls after this one work on the car made here. An
                // exception skips the placements still to come, but the objective and the ghost
                // below are still handled.
                PlaceCar(survivorsSpawnPoint);
                PlaceItems(wheelsFuelChoices ?? [], keysBoxBatteryChoices ?? [], lockpickSpawnPoint);
                PlaceLocks(doorLockChoices ?? [], doorKeyChoices ?? []);
                PlaceTeddyBears(teddybearChoices ?? []);
            }
            catch (Exception ex)
            {
                Log.Error("StartGame: the hospital's placement stopped: " + ex.Message);
            }
        }
        // Stands after both branches so that it also replaces the survival objective on the
        // monster's side.
        if (!survivor) UIManager.SetObjectiveText("-");
        if (ghostAI) SpawnGhostAI();
    }

    /// <summary>Creates the AI ghost at its template's pose under the spawned objects; a second call keeps the first.</summary>
    public BaseAI? SpawnGhostAI()
    {
        if (baseAI) return baseAI;
        if (ghostAIPrefab is null)
        {
            Log.Error("StartGame: the hospital has no ghost template");
            return null;
        }
        // With no map content the ghost is created without a parent.
        SceneObject o = Instantiate(ghostAIPrefab, mapContent ? mapContent!.spawnedObjects : null);
        o.SetActive(true);
        ghostPosition = o.transform;
        baseAI = o.GetComponent<BaseAI>();
        return baseAI;
    }

    private void PlaceCar(int survivorsSpawnPoint)
    {
        if (carFixPrefab is null || mapContent is null)
        {
            Log.Error("StartGame: the hospital has no car template");
            return;
        }
        SceneObject car = Instantiate(carFixPrefab, mapContent.transform);
        // Replaces the name the engine gives a copy with the template's own, before the tree is
        // registered.
        car.name = carFixPrefab.name;
        if (survivorsSpawnPoints is not null && (uint)survivorsSpawnPoint < (uint)survivorsSpawnPoints.childCount)
        {
            Transform bay = survivorsSpawnPoints.GetChild(survivorsSpawnPoint);
            // Takes the bay's heading alone, so the car stands level: a bay at angles (5, 90, 0)
            // gives (0, 90, 0).
            car.transform.SetPositionAndRotation(bay.position, Quaternion.Euler(0f, bay.eulerAngles.y, 0f));
        }
        else
        {
            Log.Error("StartGame: car bay " + Num(survivorsSpawnPoint) + " is not in the map; the car stays at its template's place");
        }
        car.SetActive(true);
        // The steps that follow find their items through this component.
        carFixContent = car.GetComponent<CarFixContent>();
        WorldRegistry.RegisterTree(car.transform);
    }

    private void PlaceItems(GameServer.SPItem[] wheelsFuel, GameServer.SPItem[] keysBoxBattery, int lockpickPoint)
    {
        if (carFixContent is not { } c) return;
        // The first entry of this array belongs to the key box and the second to the battery. A
        // failed lookup leaves that item at its place on the car's template.
        if (c.keysBox is { } box && AreaPoint(keysBoxBatterySpawnPoints, keysBoxBattery, 0, "key box") is { } boxAt)
        {
            box.SetPositionAndRotation(boxAt.position, boxAt.rotation);
            // Comes after the move, so the values are reset with the box already at its new place.
            box.GetComponent<InspectObject>()?.ResetOriginalValues();
        }
        if (c.battery is { } battery && AreaPoint(keysBoxBatterySpawnPoints, keysBoxBattery, 1, "battery") is { } batteryAt)
        {
            battery.SetPositionAndRotation(batteryAt.position, batteryAt.rotation);
        }
        if (c.lockpick is { } lockpick)
        {
            if (lockpickSpawnPoints is { childCount: > 0 } points)
            {
                // This index is clamped, not refused: with 5 points, 9 becomes 4 and -1 becomes 0.
                Transform at = Constants.GetLastChild(points.GetChild(Math.Clamp(lockpickPoint, 0, points.childCount - 1)));
                // Passing false keeps the local values, so zeroing the local position puts the
                // lockpick exactly on the point. Of the angles just y is drawn, from 0 to 90; x
                // and z remain the template's.
                lockpick.SetParent(at, false);
                lockpick.localPosition = Vector3.zero;
                Vector3 e = lockpick.localEulerAngles;
                lockpick.localEulerAngles = new Vector3(e.x, Rng.Range(0f, 90f), e.z);
            }
            else
            {
                Log.Error("StartGame: the hospital has no lockpick points");
            }
        }
        // Child i takes entry i. Children beyond the entries are logged and stay put, surplus
        // entries are ignored, and a missing parent ends the loop before it starts.
        for (int i = 0; c.otherItemsParent is not null && i < c.otherItemsParent.childCount; i++)
        {
            if (AreaPoint(wheelsFuelSpawnPoints, wheelsFuel, i, "car part") is not { } at) continue;
            c.otherItemsParent.GetChild(i).SetPositionAndRotation(at.position, at.rotation);
        }
    }

    private void PlaceLocks(int[] locks, int[] keys)
    {
        if (carFixContent is not { } c) return;
        // With locks [4, 0, 2] and keys [1, 5, 3], the first round activates padlock 4 with
        // material 0 and the red key's hint, moves the car's key 0 to point 1 and links that key
        // to padlock 4's trigger.
        for (int i = 0; i < locks.Length; i++)
        {
            if (i >= LockHintKeys.Length)
            {
                Log.Error("StartGame: padlock entry " + Num(i) + " has no colour; skipped");
                continue;
            }
            // Stays null when the padlock or its trigger is missing. The key is placed even so,
            // but it ends up with an empty list and opens nothing through it.
            HospitalKeysTrigger? trigger = null;
            if (doorLocks is null || (uint)locks[i] >= (uint)doorLocks.childCount)
            {
                Log.Error("StartGame: padlock " + Num(locks[i]) + " is not in the map; skipped");
            }
            else
            {
                Transform padlock = doorLocks.GetChild(locks[i]);
                padlock.gameObject.SetActive(true);
                // The component sits on the first child of the "KeysTrigger" object, not on that
                // object itself.
                trigger = padlock.Find("KeysTrigger") is { childCount: > 0 } holder ? holder.GetChild(0).GetComponent<HospitalKeysTrigger>() : null;
                if (trigger is null) Log.Error("StartGame: padlock " + Num(locks[i]) + " has no keys trigger");
                else trigger.SetDoorLockMaterial(i < doorLockMaterials.Length ? doorLockMaterials[i] : null, LockHintKeys[i]);
            }
            if (c.doorKeys is null || i >= c.doorKeys.childCount)
            {
                // By now the padlock is already active, so this entry leaves a lock without its
                // key being placed.
                Log.Error("StartGame: the car has no door key " + Num(i));
                continue;
            }
            Transform key = c.doorKeys.GetChild(i);
            // A key list shorter than the lock list is caught here as well, before keys[i] is
            // read.
            if (i >= keys.Length || doorKeysSpawnPoints is null || (uint)keys[i] >= (uint)doorKeysSpawnPoints.childCount)
            {
                Log.Error("StartGame: door key point " + (i < keys.Length ? Num(keys[i]) : "(none)") + " is not in the map; key " + Num(i) + " stays put");
            }
            else
            {
                Transform at = doorKeysSpawnPoints.GetChild(keys[i]);
                key.SetPositionAndRotation(at.position, at.rotation);
            }
            if (key.GetComponent<KeysScript>() is { } script) script.keysColliders = trigger is null ? [] : [trigger];
        }
    }

    private void PlaceTeddyBears(int[] points)
    {
        if (teddybearTrapPrefab is null || mapContent?.teddybearTraps is not { } holder)
        {
            // An empty list is no error: nothing was asked for, so nothing is logged.
            if (points.Length > 0) Log.Error("StartGame: the hospital has no teddy bear template");
            return;
        }
        if (teddybearSpawnPoints is not { childCount: > 0 } root)
        {
            if (points.Length > 0) Log.Error("StartGame: the hospital has no teddy bear points");
            return;
        }
        foreach (int entry in points)
        {
            SceneObject bear = Instantiate(teddybearTrapPrefab, holder);
            // The bear is already a child when the count is read, so in an empty holder the first
            // gets the number 1 and the next 2.
            bear.name = teddybearTrapPrefab.name + holder.childCount.ToString(CultureInfo.InvariantCulture);
            // Just the position comes from the point; the heading is drawn below. Equal entries
            // put two bears on one spot.
            bear.transform.position = root.GetChild(Math.Clamp(entry, 0, root.childCount - 1)).position;
            Vector3 e = bear.transform.localEulerAngles;
            bear.transform.localEulerAngles = new Vector3(e.x, Rng.Range(0f, 360f), e.z);
            bear.SetActive(true);
            // Registered last, when name, pose and active state are final.
            WorldRegistry.Register(bear);
        }
    }

    /// <summary>The point of a two-level choice: the area must exist, the point is clamped into it.</summary>
    private static Transform? AreaPoint(Transform? root, GameServer.SPItem[] choices, int i, string what)
    {
        // Tested first, so a short list is reported as a missing entry and never read past its
        // end.
        if (i >= choices.Length)
        {
            Log.Error("StartGame: no place was sent for the " + what + " " + Num(i) + "; it stays put");
            return null;
        }
        GameServer.SPItem choice = choices[i];
        if (root is null || (uint)choice.parent >= (uint)root.childCount)
        {
            Log.Error("StartGame: area " + Num(choice.parent) + " for the " + what + " is not in the map; skipped");
            return null;
        }
        Transform area = root.GetChild(choice.parent);
        // An area without points is itself the place.
        if (area.childCount == 0) return area;
        // A wrong area is refused above, but a wrong point is pulled into range: child 7 in an
        // area of 3 points gives the point at index 2.
        return area.GetChild(Math.Clamp(choice.child, 0, area.childCount - 1));
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Working list of a single search, cleared at its start and kept to avoid a new one per call.
    /// </summary>
    private readonly List<CircleHintTrigger> foundHints = [];

    public override CircleHintTrigger? FindItemHintWithinDistance(float distance)
    {
        if (carFixContent is not { } c) return null;
        // Must be emptied before the first Judge call, or hints from an earlier search would enter
        // the draw.
        foundHints.Clear();
        if (Judge(c.keysBox, distance) is { } box) return box;
        if (Judge(c.battery, distance) is { } battery) return battery;
        if (Judge(c.lockpick, distance) is { } lockpick) return lockpick;
        // Car parts come before door keys. The first unfound item in range ends the search in this
        // fixed order, even if a later one lies nearer.
        foreach (Transform? group in new[] { c.otherItemsParent, c.doorKeys })
        {
            if (group is null) continue;
            foreach (Transform item in group)
            {
                if (Judge(item, distance) is { } hint) return hint;
            }
        }
        // Reached when no unfound item is in range; one of the found ones is then drawn, or null
        // is returned if there are none.
        return foundHints.Count == 0 ? null : foundHints[Rng.Range(0, foundHints.Count)];
    }

    // The first pick trigger under the object: in range and not yet found wins; found ones are kept for the draw.
    private CircleHintTrigger? Judge(Transform? under, float distance)
    {
        // Inactive children are searched too, so a switched-off trigger is still judged.
        PickTrigger? p = under is null ? null : under.GetComponentInChildren<PickTrigger>(true);
        int state = CheckPickTriggerDistance(p, distance);
        // States 0 and 1 must mean that a trigger exists, as p is used without a test; any other
        // state drops the item.
        if (state == 0) return p!.GetCircleHintTrigger();
        if (state == 1 && p!.GetCircleHintTrigger() is { } found) foundHints.Add(found);
        return null;
    }
}
