/*
 * Turns the sewers' plan files into a playable scene, and answers whether a spot in it is lit.
 * Register puts Build in the scene catalogue; when the scene loads, Build has MapOpening read and
 * check the plan through Describe, then adds content, lighting, gate, HUD and prefabs, and hands
 * them to the manager. The manager's object stays inactive until its fields are filled, so new
 * wiring belongs before the last line of Build. Loading also leaves static state behind:
 * LoadError, Last and SewersLighting.Areas, which ResetStatics clears.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// The sewers map ("SewersLevel"): three modules of tunnels from the plan files in content/maps/sewers, built by the
/// engine's map builder with walkable walls and ceilings for the crawler; this adds the manager, the stations and the
/// item set, the doors, the main gate and its escape area, the abyss under the walkways, the lit areas, the sewers'
/// own objective lines and the safe's code panel.
/// </summary>
public static class SewersLevel
{
    public const string Name = "SewersLevel";
    public const string MapFolder = "sewers";
    public const string ManagerName = "GameManagerSewers";

    /// <summary>
    /// Must stay above look: static fields are initialised from top to bottom, and look copies this
    /// colour.
    /// </summary>
    public static readonly Color FogColor = new(0.03f, 0.04f, 0.035f, 1f);

    private static readonly MapOpening.Look look = new()
    {
        Fog = true, FogStart = 1f, FogEnd = 20f, FogColor = FogColor, Ambient = new Color(0.04f, 0.05f, 0.045f, 1f), LampShadows = false,
    };

    /// <summary>
    /// Where the next load reads its plan files. It can be pointed at another folder before
    /// loading; ResetStatics puts the default back.
    /// </summary>
    public static string PlanFolder { get; set; } = MapPlanReader.DefaultFolder(MapFolder);

    /// <summary>The fault that stopped the last load, or null.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>What the last load built, for tests and tools.</summary>
    public static SewersWorld.Built? Last { get; private set; }

    internal static void ResetStatics()
    {
        PlanFolder = MapPlanReader.DefaultFolder(MapFolder);
        LoadError = null;
        Last = null;
        SewersLighting.Areas = [];
    }

    public static void Register()
    {
        // The check makes repeated calls harmless: a name already in the catalogue is left as it
        // is.
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    /// <summary>The roots the manager's placement reads, with the least counts the server's draws reach.</summary>
    public static readonly (string root, int points)[] RequiredRoots =
    [
        ("hammerSpawnPoints", 2), ("bellSpawnPoints", 4), ("puzzlePictureSpawnPoints", 2), ("safeboxPaperSpawnPoints", 6),
    ];

    /// <summary>Reads and describes the sewers; throws <see cref="MapPlanException"/> or <see cref="MapDescriptionException"/>.</summary>
    public static (MapPlan plan, MapDescription description) Describe(string folder)
    {
        MapPlan plan = MapPlanReader.ReadFolder(folder);
        // Runs before the description is built, so a plan that lacks something the game needs is
        // reported by what is missing, with its folder or source.
        Require(plan);
        MapDescription description = MapPlanBuilder.Describe("Sewers", plan);
        if (MapBuilder.Validate(description) is { } fault) throw new MapDescriptionException("Map Sewers: " + fault);
        return (plan, description);
    }

    /// <summary>
    /// Checks the plan against what the match will later rely on and throws at the first fault.
    /// Build depends on this, for example when it uses MainGate without a null test, so a check may
    /// only be dropped together with the code that counts on it.
    /// </summary>
    private static void Require(MapPlan plan)
    {
        if (!plan.Roots.TryGetValue("survivorsSpawnPoints", out MapPlan.SpawnRoot? survivors) || survivors.Areas.Count == 0 || survivors.Areas[0].Count < 5)
            throw new MapPlanException($"{plan.Folder}: the sewers need 5 survivor points in area 0");
        foreach ((string root, int points) in RequiredRoots)
        {
            if (!plan.Roots.TryGetValue(root, out MapPlan.SpawnRoot? r)) throw new MapPlanException($"{plan.Folder}: missing points '{root}'");
            // A root split into areas is refused even if it holds enough points, because these
            // roots must be one flat list.
            if (r.TwoLevel || r.PointCount < points) throw new MapPlanException($"{r.Source}: '{root}' needs {points} points in one flat root");
        }
        string[] panels = plan.Props.Where(p => p.Kind is "panel" or "lever").Select(p => p.Name).ToArray();
        // Both lists are sorted and compared item by item, so order in the plan does not matter
        // but a missing, extra, doubled or misspelt name fails. With wanted names A and B, a plan
        // holding B, A passes and one holding A, A does not.
        if (!panels.Order(StringComparer.Ordinal).SequenceEqual(GameServer.SewersRoom.PanelNames.Order(StringComparer.Ordinal)))
            throw new MapPlanException($"{plan.Folder}: the panels must be exactly {string.Join(", ", GameServer.SewersRoom.PanelNames)}");
        if (plan.Props.Count(p => p.Kind == "valve") < 10) throw new MapPlanException($"{plan.Folder}: the sewers need ten valves");
        if (plan.Props.Count(p => p.Kind is "bell" or "bellstand") < 3) throw new MapPlanException($"{plan.Folder}: the sewers need three bells");
        // Pictures and frames count together and must come to exactly four, unlike valves and
        // bells, where more than the minimum is accepted.
        if (plan.Props.Count(p => p.Kind is "picture" or "frame") != 4) throw new MapPlanException($"{plan.Folder}: the picture wall needs four pictures");
        if (plan.EscapeArea is null || plan.MainGate is null) throw new MapPlanException($"{plan.Folder}: missing the escape or the gate");
        // Only a plan with an abyss needs this: area 0 of the item points must then hold at least
        // one point. TwoLevel is tested before Areas[0] is read.
        if (plan.Abysses.Count > 0 && !(plan.Roots.TryGetValue("itemSpawnPoints", out MapPlan.SpawnRoot? items) && items.TwoLevel && items.Areas[0].Count > 0))
            throw new MapPlanException($"{plan.Folder}: an abyss needs re-placement points in itemSpawnPoints/0");
    }

    private static void Build(Scene scene)
    {
        // A failed load comes back as a null map with the reason in error; Build then stops before
        // creating content or a manager, and LoadError tells the caller why.
        MapBuildResult? map = MapOpening.Open(scene, look, Name, PlanFolder, Describe, out MapPlan? plan, out string? error);
        LoadError = error;
        if (map is null || plan is null) return;
        foreach (MapPlan.Lamp lamp in plan.Storeys.SelectMany(s => s.Lights).Where(l => l.Flicker))
            map.Find(lamp.Name)?.AddComponent<SchoolLampFlicker>();
        MapAtmosphere.Sewers(map, plan);

        var contentObject = new SceneObject("MapContent");
        // Switched off while its fields and children are put in place, and on again once the rooms
        // and props stand under it.
        contentObject.SetActive(false);
        MapContent content = contentObject.AddComponent<MapContent>();
        content.spawnedObjects = new SceneObject("SpawnedObjects", contentObject.transform).transform;
        content.bearTraps = new SceneObject("BearTraps", contentObject.transform).transform;
        content.teddybearTraps = new SceneObject("TeddybearTraps", contentObject.transform).transform;
        content.AudioSource = contentObject.AddComponent<AudioSource>();
        content.AudioSource.playOnAwake = false;
        content.ghostSpawnPoints = map.Find("ghostSpawnPoints")?.transform;
        content.itemSpawnPoints = map.Find("itemSpawnPoints")?.transform;
        content.journals = new SceneObject("Journals", contentObject.transform).transform;
        content.hidingSpots = new SceneObject("HidingSpots", contentObject.transform);
        MapWorld.BuildRooms(plan, content);
        // The shared kinds (barrels) by the shared builder; the sewers' own by theirs.
        var shared = new MapPlan { Folder = plan.Folder };
        // This cut-down plan keeps the shared builder from meeting valves, panels and the other
        // props that SewersWorld builds from the full plan just below.
        shared.Props.AddRange(plan.Props.Where(p => p.Kind == "barrel"));
        MapWorld.BuildProps(shared, contentObject.transform);
        SewersWorld.Built built = SewersWorld.BuildScene(plan, contentObject.transform);
        contentObject.SetActive(true);
        Last = built;

        foreach (Transform pit in Children(map.Find("Abyss")?.transform)) pit.gameObject.AddComponent<Abyss>();
        // Replaces the previous map's areas, so IsLit only tests volumes of the map now loaded.
        SewersLighting.Areas = Children(map.Find("LightAreas")?.transform).ToArray();
        // The crawler reads light from the lit volumes themselves.
        foreach (Transform lit in SewersLighting.Areas) lit.gameObject.AddComponent<LightAreaTrigger>();
        SceneObject? escape = map.Find("EscapeArea");
        escape?.AddComponent<EscapeAreaTrigger>();
        // The escape area starts switched off. The reference is kept and given to the manager
        // below as escapeAreaTrigger.
        escape?.SetActive(false);
        SceneObject gate = BuildGate(plan.MainGate!);
        MapFixtures.Audit(map.Root, gate);

        var managerObject = new SceneObject(ManagerName);
        var timerObject = new SceneObject("MatchmakingTimer");
        OneSecTickTimer timer = timerObject.AddComponent<OneSecTickTimer>();
        timerObject.SetActive(false);
        var audioSounds = new SceneObject("AudioSounds");
        var decals = new SceneObject("Decals");
        SewersHud.Parts hud = SewersHud.Build();

        // A prefab's place in this array is its character number, as it is for the ragdolls. The
        // array has to exist before DeathTemplates.EquipRemote works on it further down.
        UIManager.ClientPlayerPrefabs = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.RemoteSurvivor).ToArray();
        SceneObject[] ragdolls = Enumerable.Range(0, SurvivorTemplates.CharacterCount).Select(SurvivorTemplates.Ragdoll).ToArray();

        // Inactive before the component is added, so that the manager does not start work with its
        // references still unset.
        managerObject.SetActive(false);
        GameManagerSewers gm = managerObject.AddComponent<GameManagerSewers>();
        gm.localPlayerPrefab = SurvivorTemplates.LocalSurvivor();
        // Trigger volumes meet bodies, and the motor's own shape meets none: a kinematic body with a small probe at
        // the survivor's feet lets the abyss catch it.
        Rigidbody survivorBody = gm.localPlayerPrefab.AddComponent<Rigidbody>();
        survivorBody.isKinematic = true;
        var probe = new SceneObject(Abyss.ProbeName, gm.localPlayerPrefab.transform);
        SphereCollider probeSphere = probe.AddComponent<SphereCollider>();
        probeSphere.isTrigger = true;
        probeSphere.radius = 0.3f;
        gm.clientFriendlyGhostPrefab = SurvivorTemplates.FriendlyGhost();
        DeathTemplates.Equip(gm.localPlayerPrefab, ragdolls);
        DeathTemplates.EquipRemote(UIManager.ClientPlayerPrefabs);
        gm.ghostAIPrefab = CrawlerTemplate.Create();
        // Gives the crawler prefab the pose of the first ghost spawn point, as PoseAt does for the
        // player's version below.
        PoseEnemy(gm.ghostAIPrefab, content.ghostSpawnPoints);
        gm.localGhostPlayerPrefab = CrawlerPlayerTemplates.LocalCrawler();
        CrawlerPlayerTemplates.PoseAt(gm.localGhostPlayerPrefab, content.ghostSpawnPoints);
        gm.clientGhostPrefab = CrawlerPlayerTemplates.RemoteCrawler();
        gm.mapContent = content;
        MapViewBuilder.Build(plan, gm, content);
        gm.fpsCanvas = MapFixtures.FpsCanvas();
        gm.matchmakingTimer = timer;
        gm.audioSounds = audioSounds;
        gm.decals = decals;
        gm.escapeAreaTrigger = escape;
        gm.murkhornEasterEgg = built.Figure;
        gm.survivorsSpawnPoints = map.Find("survivorsSpawnPoints")?.transform;
        gm.hammerSpawnPoints = map.Find("hammerSpawnPoints")?.transform;
        gm.bellSpawnPoints = map.Find("bellSpawnPoints")?.transform;
        gm.puzzlePictureSpawnPoints = map.Find("puzzlePictureSpawnPoints")?.transform;
        gm.safeboxPaperSpawnPoints = map.Find("safeboxPaperSpawnPoints")?.transform;
        gm.mainObjectivesText = hud.Main;
        gm.secondaryObjectivesText = hud.Secondary;
        // Passing true includes surfaces on inactive objects.
        gm.navMeshOwners = map.Root.GetComponentsInChildren<NavSurface>(true).Select(s => s.transform).ToArray();
        var follow = new SceneObject("CamFollowPoint", managerObject.transform);
        gm.camFollowPoint = follow.transform;
        // Needs the built scene as well as the plan, so it comes after SewersWorld.BuildScene.
        gm.sewersContentPrefab = SewersWorld.ContentTemplate(plan, built);
        // Binds the HUD to the template's safe. If the template has no safe, the panel gets no
        // buttons and stays hidden.
        if (gm.sewersContentPrefab.GetComponent<SewersContent>()?.safeboxDoor is { } safe) SewersHud.Bind(hud, safe);
        // Each valve sends its own object along, so one handler can tell which valve was turned.
        foreach (RotateableObject valve in built.Valves) valve.OnRotationEnded.AddBinding<SceneObject>(gm.ValveRotated, valve.gameObject);

        // The view before the local survivor exists: module 1 from its entrance.
        var waiting = new SceneObject("WaitingCamera") { tag = "MainCamera" };
        waiting.transform.position = new Vector3(2f, 2.4f, 2f);
        waiting.transform.rotation = Quaternion.Euler(12f, 45f, 0f);
        Camera cam = waiting.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 40f;
        cam.backgroundColor = new Color(0.01f, 0.012f, 0.01f, 1f);
        waiting.AddComponent<WaitingCamera>();
        // Comes last on purpose: from here the manager may run and read any field set above.
        managerObject.SetActive(true);
    }

    /// <summary>
    /// Does nothing when the points are missing or empty, leaving the prefab's pose as it was
    /// created.
    /// </summary>
    private static void PoseEnemy(SceneObject enemy, Transform? points)
    {
        if (points is not { childCount: > 0 }) return;
        Transform at = points.GetChild(0);
        enemy.transform.SetPositionAndRotation(at.position, at.rotation);
    }

    /// <summary>
    /// Yields nothing for a null parent, so callers can pass the result of a failed Find straight
    /// into a loop.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform? t)
    {
        if (t is null) yield break;
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    /// <summary>
    /// Builds two wings, each under a hinge object at its end of the opening, so that turning a
    /// hinge swings its wing about the gatepost. For X0 = 10 and X1 = 14 the gate stands at 12 and
    /// half is 2: the hinges are at 10 and 14, the wings are centred at 11 and 13, and each is 1.95
    /// wide, leaving 0.05 between them.
    /// </summary>
    private static SceneObject BuildGate(MapPlan.Gate gate)
    {
        var gateObject = new SceneObject("MainGate");
        gateObject.transform.position = new Vector3((gate.X0 + gate.X1) * 0.5f, 0f, gate.Z - MapPlanBuilder.WallInset);
        gateObject.AddComponent<AudioSource>().playOnAwake = false;
        Material bars = MapMaterials.For("fence")!;
        float half = (gate.X1 - gate.X0) * 0.5f;
        foreach ((string name, float x, float dir) in new[] { ("GateLeft", -half, 1f), ("GateRight", half, -1f) })
        {
            var hinge = new SceneObject(name, gateObject.transform);
            hinge.transform.localPosition = new Vector3(x, 0f, 0f);
            var wing = new SceneObject("Bars", hinge.transform);
            // dir points from the hinge to the middle of the gate. Half the height lifts the
            // centred cube so that its foot rests at the gate's base.
            wing.transform.localPosition = new Vector3(dir * half * 0.5f, gate.Height * 0.5f, 0f);
            wing.transform.localScale = new Vector3(half - 0.05f, gate.Height, 0.08f);
            wing.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            wing.AddComponent<MeshRenderer>().sharedMaterial = bars;
            wing.AddComponent<BoxCollider>();
        }
        return gateObject;
    }
}

/// <summary>
/// The sewers' light: the lit areas under its lamps, and whether a survivor shows to the crawler (its torch on, or
/// standing in a lit area).
/// </summary>
public static class SewersLighting
{
    /// <summary>The lit areas of the loaded map: trigger boxes.</summary>
    public static Transform[] Areas { get; set; } = [];

    /// <summary>
    /// Tests one point against each lit box and stops at the first hit; with no areas the answer is
    /// false. Points on a face count as inside.
    /// </summary>
    public static bool IsLit(Vector3 position)
    {
        foreach (Transform area in Areas)
        {
            // Skips areas that no longer exist or have no box collider, since the static list can
            // outlive the scene objects in it.
            if (!area || area.GetComponent<BoxCollider>() is not { } box) continue;
            // Working in the area's own space lets a turned or scaled box be tested as a plain
            // one. With centre (0, 1, 0) and size (4, 3, 4), local point (1.5, 2, 0) becomes (1.5,
            // 1, 0), within the half sizes (2, 1.5, 2), so it is lit; at x = 2.1 it would not be.
            Vector3 local = area.InverseTransformPoint(position) - box.center;
            Vector3 h = box.size * 0.5f;
            if (MathF.Abs(local.x) <= h.x && MathF.Abs(local.y) <= h.y && MathF.Abs(local.z) <= h.z) return true;
        }
        return false;
    }

    /// <summary>The player's torch is on, or it stands in light.</summary>
    public static bool IsSurvivorLit(PlayerManager player)
    {
        ArgumentNullException.ThrowIfNull(player);
        // The torch is checked for null and then by its own truth test before BeamOn is read, so a
        // player without a torch counts as having it off.
        bool torch = player.localPlayerFlashlight is { } f && f && f.BeamOn;
        // Areas are searched only when the torch is off, and by the player's position alone: a
        // body partly in the light is unlit if that point is outside.
        return torch || IsLit(player.transform.position);
    }
}
