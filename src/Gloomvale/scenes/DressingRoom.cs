using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// The dressing room ("DressingRoom"): its layout comes from the plan in content/maps/dressing, built by the
/// engine's map builder; this adds the walkable player with one model per character and its hats, the mirror
/// with its reflection and its world-space customisation menu, the exit door and the room's own canvas (the
/// door's hint and the pause menu).
/// </summary>
public static class DressingRoom
{
    public const string Name = UIManager.DressingRoomScene;
    public const string MapFolder = "dressing";
    public const int MirrorLayer = 4;
    public const int DoorLayer = 12;

    /// <summary>Hat ids of the hat selector in order; "default" is no hat.</summary>
    public static readonly string[] Hats = [Constants.DefaultHat, .. SurvivorTemplates.EarnedHatIds];

    /// <summary>What each hat is called once earned, and before.</summary>
    public static readonly string[] HatNames = ["No hat", "Winner cap", "Mechanic cap", "Seeker cap", "Killer cap", "Loser cap"];
    public static readonly string[] HatLockedNames = ["No hat", "Winner cap (100 wins)", "Mechanic cap (150 parts fixed)", "Seeker cap (50 parts found)", "Killer cap (200 kills)", "Loser cap (200 losses)"];

    private static readonly MapOpening.Look look = new() { Fog = false, Ambient = new Color(0.22f, 0.2f, 0.19f, 1f) };

    /// <summary>Where the plan files are read from; tests point it at their own copy.</summary>
    public static string PlanFolder { get; set; } = MapPlanReader.DefaultFolder(MapFolder);

    /// <summary>The fault that stopped the last load, or null.</summary>
    public static string? LoadError { get; private set; }

    internal static void ResetStatics()
    {
        PlanFolder = MapPlanReader.DefaultFolder(MapFolder);
        LoadError = null;
        UIManager.DressingRoomReady = static () => true;
    }

    public static void Register()
    {
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
        UIManager.DressingRoomReady = static () => LoadError is null && PlayerOf(Name) is not null;
    }

    private static PlayerControllerDressing? PlayerOf(string scene)
    {
        Scene s = SceneManager.GetSceneByName(scene);
        if (!s.IsValid()) return null;
        foreach (SceneObject root in s.GetRootGameObjects())
            if (root.GetComponent<PlayerControllerDressing>() is { } p) return p;
        return null;
    }

    /// <summary>Reads and describes the room; throws <see cref="MapPlanException"/> or <see cref="MapDescriptionException"/>.</summary>
    public static (MapPlan plan, MapDescription description) Describe(string folder)
    {
        MapPlan plan = MapPlanReader.ReadFolder(folder);
        foreach (string root in new[] { "playerStart", "mirror", "exitDoor" })
            if (!plan.Roots.TryGetValue(root, out MapPlan.SpawnRoot? r) || r.Areas.Count == 0 || r.Areas[0].Count == 0)
                throw new MapPlanException($"{plan.Folder}: missing point '{root}'");
        MapDescription description = MapPlanBuilder.Describe("Dressing", plan);
        if (MapBuilder.Validate(description) is { } fault) throw new MapDescriptionException("Map Dressing: " + fault);
        return (plan, description);
    }

    private static MapPlan.SpawnPoint PointOf(MapPlan plan, string root) => plan.Roots[root].Areas[0][0];

    private static void Build(Scene scene)
    {
        MapBuildResult? map = MapOpening.Open(scene, look, Name, PlanFolder, Describe, out MapPlan? plan, out string? error);
        LoadError = error;
        if (map is null || plan is null) return;

        MapPlan.SpawnPoint start = PointOf(plan, "playerStart");
        MapPlan.SpawnPoint mirrorAt = PointOf(plan, "mirror");
        MapPlan.SpawnPoint doorAt = PointOf(plan, "exitDoor");

        var fixtures = new SceneObject("Fixtures");
        fixtures.AddComponent<ShaderCheck>();

        // The player's object is built inactive so every field is set before its components wake.
        SceneObject playerObject = new("DressingPlayer") { tag = "Player" };
        playerObject.SetActive(false);
        playerObject.transform.position = start.Position;
        playerObject.transform.rotation = Quaternion.Euler(0f, start.Yaw, 0f);
        PlayerControllerDressing player = BuildPlayer(playerObject);

        BuildScreen(player);

        BuildMirror(fixtures.transform, mirrorAt.Position, player);
        BuildReflection(player.characters!, mirrorAt.Position.z);
        BuildDoor(fixtures.transform, doorAt, player);

        playerObject.SetActive(true);
        FallGuard.Attach(playerObject);
    }

    private static PlayerControllerDressing BuildPlayer(SceneObject root)
    {
        CharacterController cc = root.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.35f;
        cc.center = new Vector3(0f, 0.95f, 0f);
        cc.stepOffset = 0.35f;
        root.AddComponent<AudioSource>().playOnAwake = false;
        FirstPersonController motor = root.AddComponent<FirstPersonController>();
        motor.m_FootstepGroundSounds = [AudioClip.Create("Step 0", 2000, 1, 8000), AudioClip.Create("Step 1", 2000, 1, 8000)];

        var head = new SceneObject("HeadSocket", root.transform);
        head.transform.localPosition = new Vector3(0f, PlayerControllerDressing.standCameraPosition, 0f);
        var cameraObject = new SceneObject("PlayerCamera", head.transform) { tag = "MainCamera" };
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 30f;
        cam.backgroundColor = new Color(0.02f, 0.02f, 0.025f, 1f);
        cameraObject.AddComponent<AudioListener>();
        motor.m_Camera = cam;

        PlayerControllerDressing player = root.AddComponent<PlayerControllerDressing>();
        root.AddComponent<DressingDesktopKeys>();
        player.headSocket = head.transform;

        // The models stand a little behind the camera, so the view is never inside the head.
        var characters = new SceneObject("Characters", root.transform);
        // The models' shared head socket: the player turns it with the view, each model's head follows it.
        var modelHead = new SceneObject("ModelHeadSocket", root.transform);
        modelHead.transform.localPosition = new Vector3(0f, 1.6f, -0.35f);
        player.clientHeadSocket = modelHead.transform;
        player.characters = characters.transform;
        // One child per character, in character order: nothing else lives under the row.
        for (int i = 0; i < SurvivorTemplates.CharacterCount; i++) BuildModel(characters.transform, i, modelHead.transform);
        return player;
    }

    public static SceneObject BuildModel(Transform parent, int character, Transform? headSocket)
    {
        var root = new SceneObject("Character" + character.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        root.transform.localPosition = new Vector3(0f, 0f, -0.35f);
        var body = new Material(MapMaterials.Shader) { color = SurvivorTemplates.ClothesOf(character), name = "Clothes" + character.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var skin = new Material(MapMaterials.Shader) { color = SurvivorTemplates.Skin, name = "Skin" };
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController, body, skin);
        var helmets = new SceneObject("Helmets", rig.head);
        foreach (string hat in SurvivorTemplates.HatIds) SurvivorTemplates.HatModel(helmets.transform, hat, character);
        Transform hair = SurvivorTemplates.Part(rig.head, "Hair", PrimitiveType.Cube, new Vector3(0f, 0.13f, -0.02f), new Vector3(0.27f, 0.08f, 0.28f), new Color(0.2f, 0.13f, 0.08f, 1f));
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (r.sharedMaterial is { } m && m.shader != MapMaterials.Shader) r.sharedMaterial = MapMaterials.Recast(m);

        AimIKClient aim = root.AddComponent<AimIKClient>();
        aim.spine = rig.spine;
        aim.head = rig.head;
        aim.hips = rig.hips;
        aim.headSocket = headSocket;
        ClientPlayerControllerDressing model = root.AddComponent<ClientPlayerControllerDressing>();
        model.animator = rig.animator;
        model.helmets = helmets.transform;
        model.clientHair = [hair.gameObject];
        model.aimIKClient = aim;
        return root;
    }

    /// <summary>The size of the mirror's menu on the 1920 by 1080 reference screen (as its screen file gives it).</summary>
    public static readonly Vector2 MenuSize = new(600f, 520f);

    /// <summary>The room's own control hint: the match's keys (the torch among them) mean nothing here.</summary>
    public const string ControlHint = "WASD move - mouse look - at the mirror, click the arrows - E mirror or door - C crouch - Esc pause";

    public const string ScreenName = "maps/dressing";

    // The hints, the pause menu and the mirror's menu come from the room's screen file; the player gets them by name.
    private static void BuildScreen(PlayerControllerDressing player)
    {
        var actions = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["Resume"] = player.OnEscapeClick,
            ["ExitRoom"] = player.OnExitRoom,
        };
        BuiltScreen s = Screens.Build(ScreenName, null, actions);
        // The hint is also a button: a tap on it works like the interact button.
        if (s.Get<Text>("DoorInteractHint") is { } hint)
        {
            hint.gameObject.AddComponent<InteractButtonDressingHelper>().playerControllerDressing = player;
            hint.gameObject.AddComponent<InteractButtonDressing>().targetGraphic = hint;
            player.doorInteractHint = hint;
        }
        player.pauseMenuUI = s.Find("DressingPauseMenu");
        player.customizationMenu = s.Get<CanvasGroup>("CustomizationMenu");

        string[] names = [.. Enumerable.Range(1, SurvivorTemplates.CharacterCount).Select(i => "Survivor " + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        if (s.Get<HorizontalSelectorManager>("CharacterSelector") is { } characters)
        {
            characters.playerPrefKey = MirrorTrigger.CharacterPreference;
            characters.enableSaving = true;
            characters.values = [.. names];
            player.horizontalSelectorCharacters = characters;
        }
        if (s.Get<HorizontalSelectorManager>("HatSelector") is { } hats)
        {
            hats.playerPrefKey = Constants.HatPreference;
            hats.useStringSaveValue = true;
            hats.stringSaveValues = [.. Hats];
            hats.stringUnlockedValues = [.. HatNames];
            hats.values = [.. HatLockedNames];
            player.horizontalSelectorHats = hats;
        }
    }

    private static void BuildMirror(Transform parent, Vector3 at, PlayerControllerDressing player)
    {
        // The glass fills the wall's opening; its solid box is what the look ray hits, its volume what the player walks into.
        var mirror = new SceneObject("Mirror", parent) { layer = MirrorLayer };
        mirror.transform.position = new Vector3(at.x, at.y + 1.05f, at.z);
        BoxCollider glass = mirror.AddComponent<BoxCollider>();
        glass.size = new Vector3(1.6f, 2.1f, 0.1f);
        BoxCollider reach = mirror.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.center = new Vector3(0f, 0f, -1.6f);
        reach.size = new Vector3(3.2f, 2.4f, 3f);
        mirror.SetActive(false);
        mirror.AddComponent<MirrorTrigger>().playerControllerDressing = player;
        mirror.SetActive(true);
        Material frame = MapMaterials.For("wood")!;
        Frame(mirror.transform, "FrameLeft", new Vector3(-0.84f, 0f, -0.3f), new Vector3(0.08f, 2.2f, 0.06f), frame);
        Frame(mirror.transform, "FrameRight", new Vector3(0.84f, 0f, -0.3f), new Vector3(0.08f, 2.2f, 0.06f), frame);
        Frame(mirror.transform, "FrameTop", new Vector3(0f, 1.08f, -0.3f), new Vector3(1.76f, 0.08f, 0.06f), frame);
    }

    private static void Frame(Transform parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    // The reflected models stand beyond the glass and follow the real ones.
    private static void BuildReflection(Transform characters, float planeZ)
    {
        var root = new SceneObject("Reflection");
        root.AddComponent<ShaderCheck>();
        var models = new SceneObject("ReflectedCharacters", root.transform);
        for (int i = 0; i < SurvivorTemplates.CharacterCount; i++)
        {
            SceneObject copy = BuildModel(models.transform, i, null);
            // The copy is posed from the real model, not by its own aim.
            copy.GetComponent<AimIKClient>()!.enabled = false;
            copy.SetActive(false);
        }
        MirrorReflection mirror = root.AddComponent<MirrorReflection>();
        mirror.source = characters;
        mirror.reflection = models.transform;
        mirror.planeZ = planeZ;
    }

    private static void BuildDoor(Transform parent, MapPlan.SpawnPoint at, PlayerControllerDressing player)
    {
        var door = new SceneObject("ExitDoor", parent) { layer = DoorLayer };
        // In front of the wall's face, which stands inside the room's edge.
        door.transform.position = new Vector3(at.Position.x, at.Position.y + 1.05f, at.Position.z + 0.38f);
        door.transform.rotation = Quaternion.Euler(0f, at.Yaw, 0f);
        BoxCollider panel = door.AddComponent<BoxCollider>();
        panel.size = new Vector3(1.1f, 2.1f, 0.08f);
        BoxCollider reach = door.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.center = new Vector3(0f, 0f, 1.2f);
        reach.size = new Vector3(2.6f, 2.4f, 2.4f);
        door.SetActive(false);
        door.AddComponent<DressingDoorScript>().playerControllerDressing = player;
        door.SetActive(true);
        Frame(door.transform, "DoorPanel", Vector3.zero, new Vector3(1.1f, 2.1f, 0.08f), MapMaterials.For("wood")!);
        Frame(door.transform, "DoorHandle", new Vector3(0.42f, 0f, 0.07f), new Vector3(0.12f, 0.04f, 0.06f), MapMaterials.For("metal")!);
    }
}
