/*
 * Registers the school scene and builds it on demand. Register hands Build to the catalogue; Build
 * passes Describe to MapOpening.Open, which reads and checks the plan folder, and on a fault it
 * records LoadError and stops. Otherwise it adds the content holder, doors, gate and character
 * templates to the built map and wires them into a GameManagerSchool that stays inactive until the
 * last step. PlanFolder, Ragdolls and LoadError are static and outlive a scene until ResetStatics
 * restores them.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// The school map ("SchoolLevel"): its layout comes from the plan files in content/maps/school, built by the
/// engine's map builder; this adds the game manager, the content holder, the doors and the main gate, the
/// footstep zones, the escape area, the player templates and the waiting camera; the match shows the main scene's HUD.
/// </summary>
public static class SchoolLevel
{
    public const string Name = "SchoolLevel";
    public const string MapFolder = "school";

    public static readonly Color FogColor = new(0.035f, 0.04f, 0.05f, 1f);

    // Ceiling lamps light without shadows; the survivor's flashlight casts the shadows that matter.
    private static readonly MapOpening.Look look = new()
    {
        Fog = true, FogStart = 1.5f, FogEnd = 22f, FogColor = FogColor, Ambient = new Color(0.05f, 0.05f, 0.065f, 1f), LampShadows = false,
    };

    /// <summary>Where the plan files are read from; tests point it at their own copy.</summary>
    public static string PlanFolder { get; set; } = MapPlanReader.DefaultFolder(MapFolder);

    /// <summary>One ragdoll template per character (the dying survivor's body).</summary>
    public static SceneObject[] Ragdolls { get; private set; } = [];

    /// <summary>The fault that stopped the last load, or null.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>
    /// Puts the static state back to its starting values, including a PlanFolder that was pointed
    /// elsewhere.
    /// </summary>
    internal static void ResetStatics()
    {
        PlanFolder = MapPlanReader.DefaultFolder(MapFolder);
        Ragdolls = [];
        LoadError = null;
    }

    public static void Register()
    {
        // The check makes repeated calls harmless and leaves an earlier registration under this
        // name in place.
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    /// <summary>Reads and describes the school; throws <see cref="MapPlanException"/> or <see cref="MapDescriptionException"/>.</summary>
    public static (MapPlan plan, MapDescription description) Describe(string folder)
    {
        MapPlan plan = MapPlanReader.ReadFolder(folder);
        // Runs before the description is made, so a missing name is reported with its place in the
        // plan instead of surfacing later as a null lookup in Build.
        Require(plan);
        MapDescription description = MapPlanBuilder.Describe("School", plan);
        if (MapBuilder.Validate(description) is { } fault) throw new MapDescriptionException("Map School: " + fault);
        return (plan, description);
    }

    /// <summary>The names the school's code needs, with the least counts the server's draws reach.</summary>
    public static readonly (string root, int areas, int points)[] RequiredRoots =
    [
        ("survivorsSpawnPoints", 3, 5), ("fusesSpawnPoints", 15, 6), ("tokensSpawnPoints", 18, 4),
        ("tokensCombinationSpawnPoints", 1, 13), ("fuseBoxSpawnPoints", 1, 3), ("keysSpawnPoints", 1, 17),
        ("fuseCombinationSpawnPoints", 1, 9), ("ghostSpawnPoints", 1, 1),
    ];

    /// <summary>
    /// Checks the plan against RequiredRoots and throws at the first shortfall. The root
    /// fusesSpawnPoints, for example, needs 15 areas of 6 points: 14 areas fail, and so does any of
    /// the first 15 with only 5 points.
    /// </summary>
    private static void Require(MapPlan plan)
    {
        // Serves only to give the missing-root message a location; a plan without storeys falls
        // back to its folder.
        MapPlan.Source first = plan.Storeys.Count > 0 ? plan.Storeys[0].Source : new MapPlan.Source(plan.Folder, 0, string.Empty);
        foreach ((string root, int areas, int points) in RequiredRoots)
        {
            if (!plan.Roots.TryGetValue(root, out MapPlan.SpawnRoot? r))
                throw new MapPlanException($"{plan.Folder}: missing points '{root}' (first storey at {first})");
            if (r.Areas.Count < areas)
                throw new MapPlanException($"{r.Source}: '{root}' has {r.Areas.Count} areas, the school needs {areas}");
            // Areas beyond the required number are not checked: with 16 fuse areas, the last may
            // hold fewer than 6 points.
            for (int a = 0; a < areas; a++)
                if (r.Areas[a].Count < points)
                    throw new MapPlanException($"{r.Source}: '{root}' area {a} has {r.Areas[a].Count} points, the school needs {points}");
        }
        if (plan.EscapeArea is null) throw new MapPlanException($"{plan.Folder}: missing entry 'escape'");
        // Build uses MainGate without a null check of its own and relies on this line.
        if (plan.MainGate is null) throw new MapPlanException($"{plan.Folder}: missing entry 'gate'");
        if (!plan.Storeys.SelectMany(s => s.Gaps).Any(g => g.Locked)) throw new MapPlanException($"{plan.Folder}: the basement needs a locked door");
    }

    private static void Build(Scene scene)
    {
        MapBuildResult? map = MapOpening.Open(scene, look, Name, PlanFolder, Describe, out MapPlan? plan, out string? error);
        // Assigned on success too, when error is null, so a good load clears the previous fault.
        LoadError = error;
        if (map is null || plan is null) return;
        SchoolAtmosphere.Build(map, plan);

        var contentObject = new SceneObject("MapContent");
        MapContent content = contentObject.AddComponent<MapContent>();
        content.spawnedObjects = new SceneObject("SpawnedObjects", contentObject.transform).transform;
        content.bearTraps = new SceneObject("BearTraps", contentObject.transform).transform;
        content.AudioSource = contentObject.AddComponent<AudioSource>();
        content.AudioSource.playOnAwake = false;
        content.ghostSpawnPoints = map.Find("ghostSpawnPoints")?.transform;
        content.journals = new SceneObject("Journals", contentObject.transform).transform;

        foreach (MapPlan.Zone zone in plan.MetalZones)
        {
            if (map.Find("FootstepZones/" + zone.Name) is { } z) z.AddComponent<FootstepMaterialTrigger>();
        }
        SceneObject? escape = map.Find("EscapeArea");
        escape?.AddComponent<EscapeAreaTrigger>();
        // Switched off once its trigger is attached; the manager receives the object itself as
        // escapeAreaTrigger below.
        escape?.SetActive(false);

        SceneObject doors = BuildDoors(plan);
        (Transform left, Transform right) = BuildGate(plan.MainGate!);
        // The doors and the gate did not exist when Open audited the map. The gate object is
        // reached through left.parent because BuildGate returns only the hinges; the map root
        // already carries its check, so passing it again adds nothing.
        MapFixtures.Audit(map.Root, doors, left.parent?.gameObject);

        var managerObject = new SceneObject("GameManagerSchool");
        var timerObject = new SceneObject("MatchmakingTimer");
        OneSecTickTimer timer = timerObject.AddComponent<OneSecTickTimer>();
        timerObject.SetActive(false);
        var audioSounds = new SceneObject("AudioSounds");
        var lampSounds = new SceneObject("LampSounds");
        lampSounds.SetActive(false);

        // The array index is the character number. ToArray creates the templates once, here; a
        // bare query would create new objects each time it was enumerated.
        UIManager.ClientPlayerPrefabs = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.RemoteSurvivor).ToArray();
        Ragdolls = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.Ragdoll).ToArray();

        // The component's creation reads its fields, so they are set while its object is inactive.
        managerObject.SetActive(false);
        GameManagerSchool gm = managerObject.AddComponent<GameManagerSchool>();
        gm.localPlayerPrefab = SurvivorTemplates.LocalSurvivor();
        gm.clientFriendlyGhostPrefab = SurvivorTemplates.FriendlyGhost();
        gm.ghostAIPrefab = StatueTemplate.Create();
        gm.localGhostPlayerPrefab = StatuePlayerTemplates.LocalStatue();
        gm.clientGhostPrefab = StatuePlayerTemplates.RemoteStatue();
        DeathTemplates.Equip(gm.localPlayerPrefab, Ragdolls);
        DeathTemplates.EquipRemote(UIManager.ClientPlayerPrefabs);
        gm.mapContent = content;
        MapViewBuilder.Build(plan, gm, content);
        gm.fpsCanvas = MapFixtures.FpsCanvas();
        gm.matchmakingTimer = timer;
        gm.audioSounds = audioSounds;
        gm.lampSounds = lampSounds;
        gm.escapeAreaTrigger = escape;
        // The spawn roots are looked up by the names Require checks in the plan, so a renamed root
        // must change in both places. A failed lookup leaves the field null.
        gm.survivorsSpawnPoints = map.Find("survivorsSpawnPoints")?.transform;
        gm.fusesSpawnPoints = map.Find("fusesSpawnPoints")?.transform;
        gm.tokensSpawnPoints = map.Find("tokensSpawnPoints")?.transform;
        gm.fuseBoxSpawnPoints = map.Find("fuseBoxSpawnPoints")?.transform;
        gm.tokensCombinationSpawnPoints = map.Find("tokensCombinationSpawnPoints")?.transform;
        gm.fuseCombinationSpawnPoints = map.Find("fuseCombinationSpawnPoints")?.transform;
        gm.keysSpawnPoints = map.Find("keysSpawnPoints")?.transform;
        gm.gateLeft = left;
        gm.gateRight = right;
        SchoolWorld.Build(map, gm, content);

        // The view before the local survivor exists: the hall from the entrance.
        var waiting = new SceneObject("WaitingCamera") { tag = "MainCamera" };
        waiting.transform.position = new Vector3(0f, 2.2f, -12f);
        waiting.transform.rotation = Quaternion.Euler(10f, 0f, 0f);
        Camera cam = waiting.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        // The far plane lies beyond the fog's end at 22, where linear fog is already complete, so
        // geometry does not visibly cut off at 40.
        cam.farClipPlane = 40f;
        cam.backgroundColor = new Color(0.01f, 0.01f, 0.015f, 1f);
        waiting.AddComponent<WaitingCamera>();
        // Must stay last: activation brings the manager to life, and a field assigned afterwards
        // would come too late for it.
        managerObject.SetActive(true);
    }

    /// <summary>
    /// The null-forgiving marks hold because MapMaterials.For falls back to a plain material for
    /// any name.
    /// </summary>
    private static SceneObject BuildDoors(MapPlan plan) => SchoolDoors.Build(plan, MapMaterials.For("wood")!, MapMaterials.For("metal")!);

    /// <summary>
    /// Hangs two wings at the outer edges of the opening and returns their hinges. X1 must exceed
    /// X0 by more than 0.1, or the bars get a zero or negative width.
    /// </summary>
    private static (Transform left, Transform right) BuildGate(MapPlan.Gate gate)
    {
        var gateObject = new SceneObject("MainGate");
        gateObject.transform.position = new Vector3((gate.X0 + gate.X1) * 0.5f, 0f, gate.Z + MapPlanBuilder.WallInset);
        gateObject.AddComponent<AudioSource>().playOnAwake = false;
        Material metal = MapMaterials.For("fence")!;
        float half = (gate.X1 - gate.X0) * 0.5f;
        // The sign dir points from the hinge to the middle of the gate. With X0 at -2 and X1 at 2,
        // half is 2, the hinges sit at -2 and 2, and the bars are 1.95 wide and centred at -1 and
        // 1, leaving a 0.05 gap between the wings.
        Transform Wing(string name, float x, float dir)
        {
            var hinge = new SceneObject(name, gateObject.transform);
            hinge.transform.localPosition = new Vector3(x, 0f, 0f);
            var bars = new SceneObject("Bars", hinge.transform);
            bars.transform.localPosition = new Vector3(dir * half * 0.5f, gate.Height * 0.5f, 0f);
            bars.transform.localScale = new Vector3(half - 0.05f, gate.Height, 0.08f);
            bars.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            bars.AddComponent<MeshRenderer>().sharedMaterial = metal;
            bars.AddComponent<BoxCollider>();
            return hinge.transform;
        }
        return (Wing("GateLeft", -half, 1f), Wing("GateRight", half, -1f));
    }
}
