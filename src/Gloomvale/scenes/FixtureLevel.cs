/*
 * Builds a small test map as a scene: Register hands Build to the scene catalogue, and Build opens
 * the plan through MapOpening, with Describe as its reader and checker. Once a map exists, Build
 * fills an inactive content object and wakes it, then does the same with the manager, which needs
 * that content, the templates and the spawn points. PlanFolder, Enemy and EnemyTemplate are static
 * inputs read during Build, so they must be set before the scene loads. ResetStatics returns them
 * to their defaults, and LoadError holds what the latest load reported.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// The test map ("FixtureLevel"): three rooms from content/maps/fixture with the enemy's room points and one of
/// every shared world object, built as the school is. Tests load it; the menus never offer it.
/// </summary>
public static class FixtureLevel
{
    public const string Name = "FixtureLevel";
    public const string MapFolder = "fixture";

    private static readonly MapOpening.Look look = new() { Ambient = new Color(0.12f, 0.12f, 0.14f, 1f) };

    public static string PlanFolder { get; set; } = MapPlanReader.DefaultFolder(MapFolder);

    /// <summary>Which enemy's values the map's enemy walks with.</summary>
    public static WalkPlanValues Enemy { get; set; } = WalkPlanValues.Ghost;

    /// <summary>Builds the map's enemy instead of the plain walker (the hospital's ghost, for one).</summary>
    public static Func<SceneObject>? EnemyTemplate { get; set; }

    /// <summary>
    /// Overwritten by each Build with whatever MapOpening.Open hands back, so it speaks only of the
    /// latest load.
    /// </summary>
    public static string? LoadError { get; private set; }

    /// <summary>
    /// Statics outlive a scene, so without this a folder or enemy chosen for one load would carry
    /// over into the next. The catalogue entry is left alone.
    /// </summary>
    internal static void ResetStatics()
    {
        PlanFolder = MapPlanReader.DefaultFolder(MapFolder);
        Enemy = WalkPlanValues.Ghost;
        EnemyTemplate = null;
        LoadError = null;
    }

    public static void Register()
    {
        // The check lets Register be called repeatedly: a name already in the catalogue is not
        // registered again.
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    /// <summary>Reads and describes the fixture; throws <see cref="MapPlanException"/> or <see cref="MapDescriptionException"/>.</summary>
    public static (MapPlan plan, MapDescription description) Describe(string folder)
    {
        MapPlan plan = MapPlanReader.ReadFolder(folder);
        if (plan.WalkRooms.Count == 0) throw new MapPlanException($"{plan.Folder}: the enemy needs at least one walkroom");
        // Only the presence of the root is tested here, not how many points it holds.
        if (!plan.Roots.ContainsKey("ghostSpawnPoints")) throw new MapPlanException($"{plan.Folder}: missing points 'ghostSpawnPoints'");
        MapDescription description = MapPlanBuilder.Describe("Fixture", plan);
        // Validate returns null for a sound description; any text it returns becomes the
        // exception's message.
        if (MapBuilder.Validate(description) is { } fault) throw new MapDescriptionException("Map Fixture: " + fault);
        return (plan, description);
    }

    private static void Build(Scene scene)
    {
        MapBuildResult? map = MapOpening.Open(scene, look, Name, PlanFolder, Describe, out MapPlan? plan, out string? error);
        LoadError = error;
        // With no map or plan nothing more is built, and LoadError, set just above, is what
        // remains to tell why.
        if (map is null || plan is null) return;

        var contentObject = new SceneObject("MapContent");
        // Kept inactive while its fields and children are filled, so the content wakes complete.
        contentObject.SetActive(false);
        MapContent content = contentObject.AddComponent<MapContent>();
        content.spawnedObjects = new SceneObject("SpawnedObjects", contentObject.transform).transform;
        content.bearTraps = new SceneObject("BearTraps", contentObject.transform).transform;
        content.teddybearTraps = new SceneObject("TeddybearTraps", contentObject.transform).transform;
        content.AudioSource = contentObject.AddComponent<AudioSource>();
        content.AudioSource.playOnAwake = false;
        content.ghostSpawnPoints = map.Find("ghostSpawnPoints")?.transform;
        content.journals = new SceneObject("Journals", contentObject.transform).transform;
        MapWorld.BuildRooms(plan, content);
        Dictionary<string, SceneObject> objects = MapWorld.BuildProps(plan, contentObject.transform);
        MapWorld.PlaceTeddyBears(map.Find("teddybearSpawnPoints")?.transform, content.teddybearTraps);
        contentObject.SetActive(true);

        var managerObject = new SceneObject("GameManagerFixture");
        var timerObject = new SceneObject("MatchmakingTimer");
        OneSecTickTimer timer = timerObject.AddComponent<OneSecTickTimer>();
        timerObject.SetActive(false);
        // Element i is the remote model of character i. ToArray creates them all now, as Select
        // alone would build them again on each pass.
        UIManager.ClientPlayerPrefabs = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.RemoteSurvivor).ToArray();

        // The manager's object sleeps from here until the last line of Build, so every field below
        // is set before it wakes.
        managerObject.SetActive(false);
        GameManagerFixture gm = managerObject.AddComponent<GameManagerFixture>();
        gm.localPlayerPrefab = SurvivorTemplates.LocalSurvivor();
        gm.clientFriendlyGhostPrefab = SurvivorTemplates.FriendlyGhost();
        // A set EnemyTemplate wins and Enemy is then ignored; with no factory, or one returning
        // null, the walker is made from Enemy's values.
        gm.ghostAIPrefab = EnemyTemplate?.Invoke() ?? RoomWalkerTemplate.Create(Enemy);
        gm.bearTrapPrefab = BearTrapTemplate.Create();
        // A survivor caught here turns into a friendly ghost as on every map.
        DeathTemplates.Equip(gm.localPlayerPrefab, Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.Ragdoll).ToArray());
        // Works on the array filled above, so it has to come after that assignment.
        DeathTemplates.EquipRemote(UIManager.ClientPlayerPrefabs);
        gm.mapContent = content;
        gm.matchmakingTimer = timer;
        gm.survivorsSpawnPoints = map.Find("survivorsSpawnPoints")?.transform;
        gm.worldObjects = objects;

        var waiting = new SceneObject("WaitingCamera") { tag = "MainCamera" };
        waiting.transform.position = new Vector3(0f, 2.2f, -3.5f);
        Camera cam = waiting.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 40f;
        waiting.AddComponent<WaitingCamera>();
        managerObject.SetActive(true);
    }
}
