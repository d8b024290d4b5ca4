/*
 * Builds the hospital scene from its plan folder: Register puts Build in the scene catalogue, and
 * Build opens the plan through MapOpening, which is given Describe to read and check it. Describe
 * calls Require first, so a plan short of points, padlocks or walk rooms is refused before
 * anything is described. Build then fills the content, doors and locks, and after them the manager
 * with its templates, spawn roots and hint lines. Content and manager are each filled while
 * inactive and switched on afterwards, the manager last because it refers to everything else.
 * PlanFolder is the static input and LoadError the static result of a load.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// The hospital map ("HospitalLevel"): three floors and a garage from content/maps/hospital, built by the map builder;
/// this adds the doors and the 21 padlocks, the escape car template, the ghost's room points, the hiding places,
/// traps, crucifixes and papers, the car's hint lines and the manager with its roots.
/// </summary>
public static class HospitalLevel
{
    public const string Name = "HospitalLevel";
    public const string MapFolder = "hospital";
    /// <summary>
    /// Padlocks are numbered from 0, so the valid numbers are 0 to 20. Require insists on a door
    /// for each, and BuildLocks is given the same count.
    /// </summary>
    public const int LockCount = 21;

    /// <summary>
    /// Must stay above look: static fields are initialised in the order they are written, and look
    /// copies this colour. Declared below it, the fog would get the colour's default value.
    /// </summary>
    public static readonly Color FogColor = new(0.03f, 0.045f, 0.045f, 1f);

    /// <summary>
    /// Fog begins 1.5 units from the camera and is complete at 22.
    /// </summary>
    private static readonly MapOpening.Look look = new()
    {
        Fog = true, FogStart = 1.5f, FogEnd = 22f, FogColor = FogColor, Ambient = new Color(0.05f, 0.06f, 0.06f, 1f), LampShadows = false,
    };

    /// <summary>Where the plan files are read from; tests point it at their own copy.</summary>
    public static string PlanFolder { get; set; } = MapPlanReader.DefaultFolder(MapFolder);

    /// <summary>The fault that stopped the last load, or null.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>The names the hospital's code needs, with the least counts the server's draws reach.</summary>
    public static readonly (string root, int areas, int points)[] RequiredRoots =
    [
        ("survivorsSpawnPoints", 3, 5), ("wheelsFuelSpawnPoints", 21, 4), ("keysBoxBatterySpawnPoints", 21, 2),
        ("doorKeysSpawnPoints", 1, 21), ("lockpickSpawnPoints", 1, 10), ("teddybearSpawnPoints", 1, 11), ("ghostSpawnPoints", 1, 1),
        ("storyPapers", 1, 12),
    ];

    /// <summary>The kinds of prop whose objects are the map's hiding places (switched off in survival mode).</summary>
    public static readonly string[] HidingKinds = ["hide", "locker", "wardrobe"];

    /// <summary>
    /// Puts back the folder and clears the last fault, so one load's settings do not leak into the
    /// next; the scene stays registered.
    /// </summary>
    internal static void ResetStatics()
    {
        PlanFolder = MapPlanReader.DefaultFolder(MapFolder);
        LoadError = null;
    }

    public static void Register()
    {
        // Guards against a second registration, so Register may be called more than once.
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    /// <summary>Reads and describes the hospital; throws <see cref="MapPlanException"/> or <see cref="MapDescriptionException"/>.</summary>
    public static (MapPlan plan, MapDescription description) Describe(string folder)
    {
        MapPlan plan = MapPlanReader.ReadFolder(folder);
        // Runs before the description is made, so a missing root is reported by name instead of
        // failing later in Build.
        Require(plan);
        MapDescription description = MapPlanBuilder.Describe("Hospital", plan);
        if (MapBuilder.Validate(description) is { } fault) throw new MapDescriptionException("Map Hospital: " + fault);
        return (plan, description);
    }

    /// <summary>
    /// Holds the plan to the minimums in RequiredRoots and throws at the first shortfall. For
    /// example, wheelsFuelSpawnPoints needs at least 21 areas, and areas 0 to 20 must each have 4
    /// points or more. Extra areas and points are allowed.
    /// </summary>
    private static void Require(MapPlan plan)
    {
        foreach ((string root, int areas, int points) in RequiredRoots)
        {
            if (!plan.Roots.TryGetValue(root, out MapPlan.SpawnRoot? r))
                throw new MapPlanException($"{plan.Folder}: missing points '{root}'");
            // Has to precede the loop below, which indexes the areas up to the required count and
            // would run out of range on a shorter list.
            if (r.Areas.Count < areas)
                throw new MapPlanException($"{r.Source}: '{root}' has {r.Areas.Count} areas, the hospital needs {areas}");
            // Only the required areas are counted; any beyond them may hold fewer points.
            for (int a = 0; a < areas; a++)
                if (r.Areas[a].Count < points)
                    throw new MapPlanException($"{r.Source}: '{root}' area {a} has {r.Areas[a].Count} points, the hospital needs {points}");
        }
        // Gathers the padlock numbers from the gaps of all storeys. Being a set, it shows that a
        // number occurs, not how often, so two doors sharing a number pass as one.
        var locks = plan.Storeys.SelectMany(s => s.Gaps).Where(g => g.Padlock is not null).Select(g => g.Padlock!.Value).ToHashSet();
        for (int k = 0; k < LockCount; k++)
            if (!locks.Contains(k)) throw new MapPlanException($"{plan.Folder}: no door takes padlock {k}");
        // The walk rooms are handed on to the content by MapWorld.BuildRooms during Build.
        if (plan.WalkRooms.Count == 0) throw new MapPlanException($"{plan.Folder}: the ghost needs at least one walkroom");
    }

    private static void Build(Scene scene)
    {
        MapBuildResult? map = MapOpening.Open(scene, look, Name, PlanFolder, Describe, out MapPlan? plan, out string? error);
        LoadError = error;
        // A failed load stops here, leaving no content and no manager in the scene; the reason is
        // already in LoadError.
        if (map is null || plan is null) return;
        // The returned switches are kept until the manager exists, which receives them further
        // down.
        WallLightSwitch[] wardSwitches = MapAtmosphere.Hospital(map, plan);
        // May be null; the result is passed to HospitalLab.Mount below, which supplies the
        // content's switch handle.
        SceneObject? lab = HospitalLab.Build(plan);

        var contentObject = new SceneObject("MapContent");
        // Stays inactive until the rooms, props, papers and locks are in place, so the content
        // does not wake half filled.
        contentObject.SetActive(false);
        MapContent content = contentObject.AddComponent<MapContent>();
        content.spawnedObjects = new SceneObject("SpawnedObjects", contentObject.transform).transform;
        content.bearTraps = new SceneObject("BearTraps", contentObject.transform).transform;
        content.teddybearTraps = new SceneObject("TeddybearTraps", contentObject.transform).transform;
        content.AudioSource = contentObject.AddComponent<AudioSource>();
        content.AudioSource.playOnAwake = false;
        content.ghostSpawnPoints = map.Find("ghostSpawnPoints")?.transform;
        content.journals = new SceneObject("Journals", contentObject.transform).transform;
        content.switchHandleTransform = HospitalLab.Mount(lab);
        MapWorld.BuildRooms(plan, content);
        // Maps each prop's name to its object. The loop over the props below looks objects up
        // here, so this must run first.
        Dictionary<string, SceneObject> objects = MapWorld.BuildProps(plan, contentObject.transform);
        var hiding = new SceneObject("HidingSpots", contentObject.transform);
        content.hidingSpots = hiding;
        // A root of its own, not a child of the content, so waking the content does not wake it.
        // Blockers placed under it stay off until the manager's blockingSpots is switched on.
        var blocking = new SceneObject("BlockingSpots");
        blocking.SetActive(false);
        Material blockerLook = new(MapMaterials.Shader) { color = new Color(0.4f, 0.38f, 0.35f, 1f), name = "Blocker" };
        // Sorts the built props by kind: a locker moves under HidingSpots, a crucifix is swapped
        // for the item, a blocker gets its box and moves under BlockingSpots. Other kinds stay
        // where BuildProps put them.
        foreach (MapPlan.Prop p in plan.Props)
        {
            // The indexer throws if a prop has no object under its name, so every prop in the plan
            // must have been built.
            SceneObject o = objects[p.Name];
            // The true keeps the world pose, so the hiding place does not shift when its parent
            // changes.
            if (HidingKinds.Contains(p.Kind)) o.transform.SetParent(hiding.transform, true);
            else if (p.Kind == "crucifix") Dress(HospitalWorld.Crucifix(p.Name, o.transform.parent), o);
            else if (p.Kind == "blocker") Blocker(o, blocking.transform, blockerLook);
        }
        HospitalWorld.StoryPapers(map, content);
        SceneObject doors = new("Doors");
        // Gives the doors by padlock number, which BuildLocks needs on the next line to pair each
        // lock with its door.
        Dictionary<int, DoorScript> byLock = HospitalWorld.BuildDoors(plan, doors.transform);
        Transform doorLocks = HospitalWorld.BuildLocks(byLock, contentObject.transform, LockCount);
        contentObject.SetActive(true);
        MapFixtures.Audit(map.Root, doors);

        Transform? survivors = map.Find("survivorsSpawnPoints")?.transform;
        // Done before the manager is given these points and wakes, so it meets the areas already
        // centred.
        CentreBays(survivors);

        var managerObject = new SceneObject("GameManagerHospital");
        var timerObject = new SceneObject("MatchmakingTimer");
        OneSecTickTimer timer = timerObject.AddComponent<OneSecTickTimer>();
        timerObject.SetActive(false);
        var audioSounds = new SceneObject("AudioSounds");
        var goreDecals = new SceneObject("GoreDecals");
        goreDecals.SetActive(false);
        var decals = new SceneObject("Decals");
        UIManager.ClientPlayerPrefabs = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.RemoteSurvivor).ToArray();
        // Index i is the ragdoll of character i, the same order as the remote survivors above.
        // Equip below hands the whole array to the local survivor.
        SceneObject[] ragdolls = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.Ragdoll).ToArray();

        // The component's creation reads its fields, so they are set while its object is inactive.
        managerObject.SetActive(false);
        GameManagerHospital gm = managerObject.AddComponent<GameManagerHospital>();
        gm.wardLightSwitches = wardSwitches;
        gm.localPlayerPrefab = SurvivorTemplates.LocalSurvivor();
        gm.clientFriendlyGhostPrefab = SurvivorTemplates.FriendlyGhost();
        DeathTemplates.Equip(gm.localPlayerPrefab, ragdolls);
        // Changes the templates in the array set above, so the array must be filled first.
        DeathTemplates.EquipRemote(UIManager.ClientPlayerPrefabs);
        gm.bearTrapPrefab = BearTrapTemplate.Create();
        gm.teddybearTrapPrefab = HospitalWorld.TeddyBearTemplate();
        gm.crucifixPrefab = HospitalWorld.Crucifix("Crucifix", null);
        gm.carFixPrefab = HospitalWorld.CarTemplate();

        // The template's pose is the ghost's start, where every reset brings it back: the plan's own start point,
        // far above the garage the survivors start in, else the first forced-visit point.
        gm.ghostAIPrefab = GhostTemplate.Create();
        // With no start point in either place, the template keeps the pose GhostTemplate gave it.
        if (GhostStart(map, content) is { } start) gm.ghostAIPrefab.transform.SetPositionAndRotation(start.position, start.rotation);
        SetMonsterTemplates(gm, content.ghostSpawnPoints);
        gm.mapContent = content;
        MapViewBuilder.Build(plan, gm, content);
        gm.fpsCanvas = MapFixtures.FpsCanvas();
        gm.matchmakingTimer = timer;
        gm.audioSounds = audioSounds;
        gm.goreDecals = goreDecals;
        gm.decals = decals;
        gm.blockingSpots = blocking;
        gm.survivorsSpawnPoints = survivors;
        // This and the lookups after it give null for a root that is not found; Require has
        // already insisted on these names in the plan.
        gm.wheelsFuelSpawnPoints = map.Find("wheelsFuelSpawnPoints")?.transform;
        gm.keysBoxBatterySpawnPoints = map.Find("keysBoxBatterySpawnPoints")?.transform;
        gm.doorKeysSpawnPoints = map.Find("doorKeysSpawnPoints")?.transform;
        gm.lockpickSpawnPoints = map.Find("lockpickSpawnPoints")?.transform;
        gm.teddybearSpawnPoints = map.Find("teddybearSpawnPoints")?.transform;
        gm.doorLocks = doorLocks;
        gm.doorLockMaterials = HospitalWorld.LockMaterials();
        gm.endingSceneClip = new VideoClip("HospitalEnding", 12);
        HintLines(gm);

        // The view before the local survivor exists: the garage from its stairs.
        var waiting = new SceneObject("WaitingCamera") { tag = "MainCamera" };
        waiting.transform.position = new Vector3(-24f, -1.6f, -10f);
        waiting.transform.rotation = Quaternion.Euler(10f, 130f, 0f);
        Camera cam = waiting.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        // The far plane lies beyond the end of the fog, 40 against 22, so distant walls fade out
        // before they are cut off.
        cam.farClipPlane = 40f;
        cam.backgroundColor = new Color(0.01f, 0.012f, 0.012f, 1f);
        waiting.AddComponent<WaitingCamera>();
        // Wakes the manager last, once its fields, the hint lines and the waiting camera are all
        // there.
        managerObject.SetActive(true);
    }

    /// <summary>The ghost played by a person: its local template stands at the first ghost point, which is its start.</summary>
    public static void SetMonsterTemplates(GameManagerHospital gm, Transform? ghostPoints)
    {
        // Each call makes fresh templates and replaces those the manager held. Without ghost
        // points the local ghost keeps its template's own pose.
        gm.localGhostPlayerPrefab = HospitalMonsterTemplates.LocalGhost();
        gm.clientGhostPrefab = HospitalMonsterTemplates.RemoteGhost();
        if (ghostPoints is { childCount: > 0 })
            gm.localGhostPlayerPrefab.transform.SetPositionAndRotation(ghostPoints.GetChild(0).position, ghostPoints.GetChild(0).rotation);
    }

    /// <summary>The point the AI ghost starts from and is reset to.</summary>
    public static Transform? GhostStart(MapBuildResult map, MapContent content)
    {
        // The plan's own start root wins when it has a child; an absent or empty one falls through
        // to the first ghost spawn point, and null means neither exists.
        if (map.Find(GhostStartRoot)?.transform is { childCount: > 0 } own) return own.GetChild(0);
        return content.ghostSpawnPoints is { childCount: > 0 } points ? points.GetChild(0) : null;
    }

    /// <summary>
    /// An optional root: it is not among RequiredRoots, so a plan without it still loads and
    /// GhostStart uses its second choice.
    /// </summary>
    public const string GhostStartRoot = "ghostStart";

    // A crucifix prop is replaced by the item, where the plan put it.
    private static void Dress(SceneObject crucifix, SceneObject point)
    {
        // The pose is copied in world space before the prop's object is destroyed. The item was
        // created with the prop's name and parent, so it takes over its place in the hierarchy
        // too.
        crucifix.transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
        EngineObject.Destroy(point);
    }

    /// <summary>
    /// Turns a bare prop point into a solid cube under the given parent, keeping the point's world
    /// pose.
    /// </summary>
    private static void Blocker(SceneObject point, Transform parent, Material look)
    {
        point.transform.SetParent(parent, true);
        var mesh = new SceneObject("Mesh", point.transform);
        // Half the cube's height of 1.2, so the cube spans 0 to 1.2 above the point and stands on
        // it instead of being sunk halfway.
        mesh.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        mesh.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        mesh.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = look;
        // The collider sits on the point and not on the scaled mesh child, so its size and centre
        // are given in full and must match the mesh's numbers above.
        BoxCollider box = point.AddComponent<BoxCollider>();
        box.size = new Vector3(1.2f, 1.2f, 1.2f);
        box.center = new Vector3(0f, 0.6f, 0f);
    }

    /// <summary>Each survivor area is a car bay: the area stands at its starts' middle, facing +z, its starts kept in place.</summary>
    public static void CentreBays(Transform? root)
    {
        // A plan without this root gives null, which leaves nothing to centre.
        if (root is null) return;
        foreach (Transform area in root)
        {
            // An empty area has no middle, and the average below would divide by zero.
            if (area.childCount == 0) continue;
            var points = new List<(Transform t, Vector3 p, Quaternion r)>();
            Vector3 sum = Vector3.zero;
            foreach (Transform point in area)
            {
                // World poses are noted before the area moves, because moving a parent carries its
                // children along.
                points.Add((point, point.position, point.rotation));
                sum += point.position;
            }
            // The average of the starts: with two starts at x 2 and x 4 the area lands at x 3.
            // Identity rotation is what makes it face +z.
            area.SetPositionAndRotation(sum / points.Count, Quaternion.identity);
            // Puts the starts back where they were, so only the area's own pose has changed.
            foreach ((Transform t, Vector3 p, Quaternion r) in points) t.SetPositionAndRotation(p, r);
        }
    }

    /// <summary>The hint panel with the car's three lines, all hidden until the car needs them.</summary>
    private static void HintLines(GameManagerHospital gm)
    {
        var canvasObject = new SceneObject("HospitalHints");
        canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 30;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        // Halfway between matching width and height, so both count equally when the screen's shape
        // differs from 1920 by 1080.
        scaler.matchWidthOrHeight = 0.5f;
        var panel = new SceneObject("HintUI", canvasObject.transform);
        RectTransform prt = panel.AddComponent<RectTransform>();
        // Anchor and pivot are both at the top middle, so the panel hangs from the screen's top
        // edge; the offset of -140 below puts its upper edge 140 reference units down.
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 1f);
        prt.pivot = new Vector2(0.5f, 1f);
        prt.sizeDelta = new Vector2(900f, 60f);
        prt.anchoredPosition = new Vector2(0f, -140f);
        gm.hintUI = panel;
        // The panel itself stays active and each line starts switched off, so showing a hint means
        // activating its line alone.
        gm.carFixedUI = Line(panel, "CarFixedUI", SettingsManager.GetLocalizedValue("car_fixed", "The car is fixed! Everyone to the car"));
        gm.waitingForOthersUI = Line(panel, "WaitingForOthersUI", SettingsManager.GetLocalizedValue("waiting_for_others", "Waiting for the others at the car"));
        gm.getInTheCarUI = Line(panel, "GetInTheCarUI", SettingsManager.GetLocalizedValue("get_in_the_car", "Get in the car"));
    }

    /// <summary>
    /// Makes one hidden, centred text line and returns its object for the manager to switch. Each
    /// line gets the same anchors and no offset, so they share one spot and are meant to be seen
    /// one at a time.
    /// </summary>
    private static SceneObject Line(SceneObject panel, string name, string text)
    {
        var line = new SceneObject(name, panel.transform);
        RectTransform rt = line.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(900f, 48f);
        Text label = line.AddComponent<Text>();
        label.text = text;
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = new Color(0.95f, 0.9f, 0.8f, 1f);
        // Keeps the text from catching clicks meant for interface elements behind it.
        label.raycastTarget = false;
        // Switched off only after the label is set up, so activating it later shows finished text.
        line.SetActive(false);
        return line;
    }

    /// <summary>
    /// Invariant formatting keeps the text the same whatever the machine's regional settings are.
    /// </summary>
    internal static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
