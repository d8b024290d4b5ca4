/*
 * Builds the FreePlay house scene when the catalog loads it. Register hands Build to SceneCatalog;
 * Build opens the map through MapOpening with Describe, which reads the plan folder and refuses a
 * plan lacking a required point or a door. On a failure LoadError keeps the fault and Build places
 * nothing more. Otherwise the kit comes first, then the player, since the controls need the kit,
 * and the doors and lantern need the player; the other props take their places from points of the
 * map. From then on the attached components do the work, such as door volumes calling the player
 * controller.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// The free-play scene ("FreePlay"): a small furnished house read from the plan files in content/maps/freeplay
/// through the map builder, with doors that open as the player walks through, the two mannequins, moths round
/// the porch lamp, a ceiling fan, an owl that turns to face the player, a lantern that follows, a crate that
/// adds an item when tapped, the player with its own controls and pause menu, and the item kit.
/// </summary>
public static class FreePlayScene
{
    public const string Name = "FreePlay";
    public const string MapFolder = "freeplay";
    public const string PlayerName = "FreePlayPlayer";
    public const string CameraName = "FreePlayCamera";

    /// <summary>The named points the scene places things at.</summary>
    public static readonly string[] RequiredPoints = ["playerSpawn", "mannequin", "vanishingMannequin", "crate", "lookAtProp", "moths", "ceilingFan"];

    /// <summary>Where the living room's mannequin poses centre: the poses' own frame is moved so they land here.</summary>
    public static readonly Vector3 PoseCentre = new(-83.045f, 0f, 125.795f);

    public static readonly Color FogColor = new(0.03f, 0.035f, 0.045f, 1f);

    private static readonly MapOpening.Look look = new()
    {
        Fog = true, FogStart = 2f, FogEnd = 26f, FogColor = FogColor, Ambient = new Color(0.09f, 0.09f, 0.11f, 1f), LampShadows = false,
    };

    /// <summary>Where the plan files are read from; tests point it at their own copy.</summary>
    public static string PlanFolder { get; set; } = MapPlanReader.DefaultFolder(MapFolder);

    /// <summary>The fault that stopped the last load, or null.</summary>
    public static string? LoadError { get; private set; }

    internal static void ResetStatics()
    {
        PlanFolder = MapPlanReader.DefaultFolder(MapFolder);
        LoadError = null;
    }

    public static void Register()
    {
        // The check lets Register be called again: a name already in the catalog is left as it is.
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    /// <summary>Reads and describes the house; throws <see cref="MapPlanException"/> or <see cref="MapDescriptionException"/>.</summary>
    public static (MapPlan plan, MapDescription description) Describe(string folder)
    {
        MapPlan plan = MapPlanReader.ReadFolder(folder);
        foreach (string point in RequiredPoints)
        {
            // A root with zero points counts as missing, because Build takes the first point, P0,
            // of each name without a null check.
            if (!plan.Roots.TryGetValue(point, out MapPlan.SpawnRoot? root) || root.PointCount == 0)
                throw new MapPlanException($"{plan.Folder}: missing point '{point}'");
        }
        if (!plan.Storeys.SelectMany(s => s.Gaps).Any(g => g.DoorName is not null))
            throw new MapPlanException($"{plan.Folder}: the house needs a door");
        MapDescription description = MapPlanBuilder.Describe("FreePlayHouse", plan);
        if (MapBuilder.Validate(description) is { } fault) throw new MapDescriptionException("Map FreePlayHouse: " + fault);
        return (plan, description);
    }

    private static void Build(Scene scene)
    {
        MapBuildResult? map = MapOpening.Open(scene, look, Name, PlanFolder, Describe, out MapPlan? plan, out string? error);
        LoadError = error;
        if (map is null || plan is null) return;
        // Both helpers read the first point of a root, such as crate/P0, from the built map. The !
        // rests on Describe having checked the names in RequiredPoints, so a new name used here
        // belongs in that list too.
        Vector3 Point(string name) => map.Find(name + "/P0")!.transform.position;
        Quaternion Yaw(string name) => map.Find(name + "/P0")!.transform.rotation;

        FreePlayKit kit = FreePlayKit.Build();
        PlayerControllerFreeplay player = BuildPlayer(Point("playerSpawn"), Yaw("playerSpawn"), kit);
        BuildDoors(plan, player);
        BuildMannequins(Point("mannequin"), Point("vanishingMannequin"), Yaw("vanishingMannequin"));
        BuildMovers(Point("moths"), Point("ceilingFan"));
        BuildOwl(Point("lookAtProp"), Yaw("lookAtProp"));
        BuildLantern(player.transform);
        BuildCrate(Point("crate"), kit);
    }

    /// <summary>
    /// Makes a unit cube scaled to size, so size is in world units only while the parent is
    /// unscaled. Position is in world space even with a parent; callers wanting a local place set
    /// localPosition afterwards, as the owl's face and the fan's blades do.
    /// </summary>
    private static SceneObject Block(string name, Transform? parent, Vector3 position, Vector3 size, Color colour, bool collider = true)
    {
        var o = new SceneObject(name, parent);
        o.transform.position = position;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = colour, name = name };
        if (collider) o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// The clip has one channel at 8000 samples a second, so 0.25 seconds gives 2000 samples.
    /// Math.Max keeps a very short length from asking for zero samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    private static PlayerControllerFreeplay BuildPlayer(Vector3 spawn, Quaternion yaw, FreePlayKit kit)
    {
        // The door volumes answer colliders with this tag alone, so a player without it would open
        // no door.
        var root = new SceneObject(PlayerName) { tag = Interact.PlayerTag };
        root.transform.position = spawn;
        root.transform.rotation = yaw;
        // The controller comes first, so the motor reads this frame's input.
        root.SetActive(false);
        PlayerControllerFreeplay controller = root.AddComponent<PlayerControllerFreeplay>();
        CharacterController cc = root.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.35f;
        cc.center = new Vector3(0f, 1f, 0f);
        cc.stepOffset = 0.35f;
        root.AddComponent<AudioSource>().playOnAwake = false;
        FirstPersonController motor = root.AddComponent<FirstPersonController>();
        motor.m_FootstepGroundSounds = [Tone("Step 0", 0.25f), Tone("Step 1", 0.25f), Tone("Step 2", 0.25f)];
        motor.m_FootstepMetalSounds = motor.m_FootstepGroundSounds;
        motor.m_JumpSound = Tone("Jump", 0.3f);

        var body = new Material { color = new Color(0.25f, 0.3f, 0.45f, 1f), name = "FreePlayClothes" };
        var skin = new Material { color = new Color(0.78f, 0.62f, 0.5f, 1f), name = "FreePlaySkin" };
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController, body, skin);
        // The camera sits in the head: the head's own parts would fill the view.
        foreach (MeshRenderer r in rig.head.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;

        var cameraObject = new SceneObject(CameraName, root.transform) { tag = "MainCamera" };
        cameraObject.transform.localPosition = new Vector3(0f, PlayerControllerFreeplay.standCameraPosition, 0f);
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 40f;
        cam.backgroundColor = FogColor;
        cameraObject.AddComponent<AudioListener>();
        motor.m_Camera = cam;
        var aimTarget = new SceneObject("AimTarget", cameraObject.transform);
        aimTarget.transform.localPosition = new Vector3(0f, 0f, 5f);

        AimIK aim = root.AddComponent<AimIK>();
        aim.spine = rig.spine;
        aim.hips = rig.hips;
        aim.target = aimTarget.transform;

        FreePlayControls.Build(controller, kit);
        // The player was switched off while being put together; turning it on this late means its
        // components wake with the rig, camera, aim target and controls already assigned.
        root.SetActive(true);
        FallGuard.Attach(root);
        return controller;
    }

    private static void BuildDoors(MapPlan plan, PlayerControllerFreeplay player)
    {
        var doors = new SceneObject("Doors");
        var triggers = new SceneObject("DoorTriggers");
        Material wood = SchoolTextures.For("wood")!;
        foreach (MapPlan.Storey storey in plan.Storeys)
        {
            foreach (MapPlan.Gap gap in storey.Gaps)
            {
                // A gap without a door name stays an open doorway and gets neither hinge nor
                // volume.
                if (gap.DoorName is null) continue;
                // Finds which way the wall runs. It runs along x if the gap lies within 0.05 of a
                // room's Z0 or Z1 edge and strictly between its X0 and X1. For a room from (0, 0)
                // to (4, 3), a gap at (2, 3) gives true; one at (4, 1.5) is on neither z edge, so
                // its wall is taken to run along z.
                bool alongX = plan.AllRooms().Any(r => r.Storey == storey &&
                    (MathF.Abs(r.Area.Z0 - gap.Z) < 0.05f || MathF.Abs(r.Area.Z1 - gap.Z) < 0.05f) && gap.X > r.Area.X0 && gap.X < r.Area.X1);
                Vector3 along = alongX ? Vector3.right : Vector3.forward;
                // For a wall along x this is no turn at all; for one along z it is a quarter turn
                // that lays local x on world z and local z on world -x.
                Quaternion frame = Quaternion.FromToRotation(Vector3.right, along);

                // The hinge stands at one side of the doorway with its local x along the wall; closed, the panel fills the gap.
                var hinge = new SceneObject(gap.DoorName, doors.transform);
                // Kept off until the points, clips and player are set, so the door does not wake
                // half built.
                hinge.SetActive(false);
                // Half a width back from the gap's middle: a gap 1 wide at x = 2 puts the hinge at
                // 1.5, and the panel's local offset of 0.5 brings its middle back to 2.
                hinge.transform.position = new Vector3(gap.X, storey.Level, gap.Z) - along * (gap.Width * 0.5f);
                hinge.transform.rotation = frame;
                var panel = new SceneObject("Panel", hinge.transform) { tag = DoorScript.DoorTag };
                panel.transform.localPosition = new Vector3(gap.Width * 0.5f, 1.05f, 0f);
                // The panel is 0.05 narrower than the gap, which leaves 0.025 free at each side.
                // With a height of 2.1 and its centre at 1.05 it stands on the storey's floor.
                panel.transform.localScale = new Vector3(gap.Width - 0.05f, 2.1f, 0.06f);
                panel.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
                panel.AddComponent<MeshRenderer>().sharedMaterial = wood;
                panel.AddComponent<BoxCollider>();
                // FreePlayDoor measures the player's distance to these two points to choose the
                // opening side. They hang on the hinge, not on the scaled panel, so their offsets
                // are one full unit to either side of the wall.
                new SceneObject("InsidePoint", hinge.transform).transform.localPosition = new Vector3(0f, 0f, 1f);
                new SceneObject("OutsidePoint", hinge.transform).transform.localPosition = new Vector3(0f, 0f, -1f);
                hinge.AddComponent<AudioSource>().playOnAwake = false;
                FreePlayDoor door = hinge.AddComponent<FreePlayDoor>();
                door.doorClips = [Tone("Door open", 0.8f), Tone("Door shut", 0.3f), Tone("Door close", 0.6f)];
                door.player = player.transform;
                hinge.SetActive(true);

                // The volume spans both sides of the doorway; it does not turn with the door.
                var volume = new SceneObject(gap.DoorName + "Trigger", triggers.transform);
                volume.transform.position = new Vector3(gap.X, storey.Level + 1.2f, gap.Z);
                volume.transform.rotation = frame;
                BoxCollider box = volume.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // Three units deep means the volume reaches 1.5 units out from the wall on either
                // side; 2.4 high with its centre at 1.2, it starts at the floor.
                box.size = new Vector3(gap.Width, 2.4f, 3f);
                FreePlayDoorTrigger trigger = volume.AddComponent<FreePlayDoorTrigger>();
                trigger.door = door;
                trigger.player = player;
            }
        }
    }

    private static void BuildMannequins(Vector3 posesAt, Vector3 vanishAt, Quaternion vanishYaw)
    {
        Color plastic = new(0.86f, 0.83f, 0.78f, 1f);
        // The poses are fixed local positions: their frame is moved so that they land in the living room.
        var frame = new SceneObject("MannequinFrame");
        // A local pose equal to PoseCentre lands on posesAt. With posesAt at (2, 0, 3) the frame
        // goes to (85.045, 0, -122.795), and adding the pose (-83.045, 0, 125.795) gives (2, 0, 3)
        // again.
        frame.transform.position = posesAt - PoseCentre;
        var model = new SceneObject("Mannequin", frame.transform);
        SurvivorTemplates.BuildFigure(model.transform, plastic, withBodies: false);
        model.AddComponent<BoxCollider>().center = new Vector3(0f, 0.9f, 0f);
        model.GetComponent<BoxCollider>()!.size = new Vector3(0.5f, 1.8f, 0.4f);

        var watcher = new SceneObject("MannequinVolume");
        watcher.transform.position = new Vector3(posesAt.x, 1.5f, posesAt.z - 0.5f);
        BoxCollider volume = watcher.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(7.4f, 3f, 7.4f);
        MannequinController controller = watcher.AddComponent<MannequinController>();
        controller.mannequin = model.transform;
        model.transform.localPosition = controller.movements[0];
        model.transform.localRotation = controller.rotations[0];

        var prop = new SceneObject("VanishingMannequin");
        // This room volume has fixed world coordinates: x from -3.7 to 3.7, y from 0 to 3 and z
        // from 6.3 to 11.7. The figure's place comes from the plan, so moving that point to
        // another room means moving this volume too.
        prop.transform.position = new Vector3(0f, 1.5f, 9f);
        BoxCollider room = prop.AddComponent<BoxCollider>();
        room.isTrigger = true;
        room.size = new Vector3(7.4f, 3f, 5.4f);
        AudioSource sound = prop.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = Tone("Mannequin gone", 1.2f);
        var figure = new SceneObject("VanishingMannequinModel", prop.transform);
        figure.transform.position = vanishAt;
        figure.transform.rotation = vanishYaw;
        SurvivorTemplates.BuildFigure(figure.transform, plastic, withBodies: false);
        BoxCollider solid = figure.AddComponent<BoxCollider>();
        solid.center = new Vector3(0f, 0.9f, 0f);
        solid.size = new Vector3(0.5f, 1.8f, 0.4f);
        prop.AddComponent<DisappearingMannequin>().mannequin = figure;
    }

    private static void BuildMovers(Vector3 moths, Vector3 fan)
    {
        var movers = new SceneObject("Movers");
        // The three moths start at x offsets of -0.3, 0 and 0.3, each 0.1 higher than the last,
        // and at headings of 0, 120 and 240 degrees, so their circles do not coincide.
        for (int i = 0; i < 3; i++)
        {
            SceneObject moth = Block("Moth" + i.ToString(CultureInfo.InvariantCulture), movers.transform,
                moths + new Vector3(0.3f * i - 0.3f, 0.1f * i, 0.2f), new Vector3(0.05f, 0.02f, 0.06f), new Color(0.7f, 0.66f, 0.55f, 1f), collider: false);
            moth.transform.rotation = Quaternion.Euler(0f, 120f * i, 0f);
            ClassicMove flight = moth.AddComponent<ClassicMove>();
            // A slow forward drift while turning about its own up: a small circle round the lamp.
            flight.moveDirection = new Vector3(0f, 0f, 0.15f);
            flight.useRotate = true;
            flight.rotateAngle = new Vector3(0f, 1f, 0f);
        }
        var hub = new SceneObject("CeilingFan", movers.transform);
        hub.transform.position = fan;
        ClassicMove spin = hub.AddComponent<ClassicMove>();
        spin.moveDirection = Vector3.zero;
        spin.useRotate = true;
        spin.rotateAngle = new Vector3(0f, 0.5f, 0f);
        // Each bar is centred on the hub and reaches out both ways, so three bars at 0, 60 and 120
        // degrees look like six arms. As children of the hub they turn with it.
        for (int i = 0; i < 3; i++)
        {
            SceneObject blade = Block("Blade" + i.ToString(CultureInfo.InvariantCulture), hub.transform, fan, new Vector3(1.1f, 0.02f, 0.18f), new Color(0.3f, 0.22f, 0.14f, 1f), collider: false);
            blade.transform.localRotation = Quaternion.Euler(0f, 60f * i, 0f);
            blade.transform.localPosition = Vector3.zero;
        }
    }

    private static void BuildOwl(Vector3 at, Quaternion yaw)
    {
        var owl = new SceneObject("OwlStatue");
        owl.transform.position = at + new Vector3(0f, 0f, 0f);
        owl.transform.rotation = yaw;
        Block("OwlPlinth", owl.transform, at + new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 1f, 0.5f), new Color(0.35f, 0.33f, 0.3f, 1f));
        // The head is an object of its own so that SmoothLookAt turns the face and eyes while the
        // plinth stands still.
        var head = new SceneObject("OwlHead", owl.transform);
        head.transform.position = at + new Vector3(0f, 1.25f, 0f);
        head.transform.rotation = yaw;
        SceneObject face = Block("OwlFace", head.transform, at + new Vector3(0f, 1.25f, 0f), new Vector3(0.36f, 0.4f, 0.3f), new Color(0.45f, 0.36f, 0.25f, 1f), collider: false);
        face.transform.localPosition = Vector3.zero;
        for (int side = -1; side <= 1; side += 2)
        {
            SceneObject eye = Block(side < 0 ? "OwlEyeLeft" : "OwlEyeRight", head.transform, at, new Vector3(0.08f, 0.08f, 0.02f), new Color(0.95f, 0.75f, 0.1f, 1f), collider: false);
            // The face reaches 0.15 forward of the head's middle, so eyes 0.02 thick at 0.16 sit
            // right on its front and are not hidden inside it.
            eye.transform.localPosition = new Vector3(side * 0.08f, 0.06f, 0.16f);
        }
        SphereCollider sight = head.AddComponent<SphereCollider>();
        sight.isTrigger = true;
        sight.radius = 4f;
        head.AddComponent<SmoothLookAt>().smoothTime = 4f;
    }

    private static void BuildLantern(Transform player)
    {
        var follow = new SceneObject("FollowCamera");
        follow.transform.position = player.position + FreePlayControls.FollowOffset;
        CameraFollow lag = follow.AddComponent<CameraFollow>();
        lag.target = player;
        lag.offset = FreePlayControls.FollowOffset;
        lag.smoothSpeed = 2f;
        Camera view = follow.AddComponent<Camera>();
        view.fieldOfView = 65f;
        view.depth = 1f;
        view.nearClipPlane = 0.05f;
        view.farClipPlane = 40f;
        view.backgroundColor = FogColor;
        view.enabled = false;
        follow.transform.rotation = Quaternion.Euler(20f, 0f, 0f);
        FollowViewToggle toggle = follow.AddComponent<FollowViewToggle>();
        toggle.view = view;
        toggle.target = player;
        // As a child it lags behind the player together with the follow camera. The offset runs
        // along world axes, because Block sets a world position whatever the parent's 20 degree
        // tilt.
        SceneObject lantern = Block("Lantern", follow.transform, follow.transform.position + new Vector3(0.4f, -0.3f, 0.4f),
            new Vector3(0.12f, 0.16f, 0.12f), new Color(1f, 0.85f, 0.5f, 1f), collider: false);
        Light glow = lantern.AddComponent<Light>();
        glow.type = LightType.Point;
        glow.range = 3f;
        glow.intensity = 0.5f;
        glow.color = new Color(1f, 0.8f, 0.5f, 1f);
        glow.shadows = LightShadows.None;
    }

    private static void BuildCrate(Vector3 at, FreePlayKit kit)
    {
        SceneObject crate = Block("Crate", null, at + new Vector3(0f, 0.4f, 0f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.45f, 0.32f, 0.16f, 1f));
        FreePlayCrate box = crate.AddComponent<FreePlayCrate>();
        box.inventory = kit.inventory;
        // The crate reads the kit's own array, so taps give Candle, Matches, Old Key and Salt
        // Shell in turn and then start over. Each tap offers three; what does not fit ends up in
        // lastRemainder.
        box.items = kit.items;
        box.quantity = 3;
        AudioSource sound = crate.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = Tone("Crate", 0.3f);
        box.audioSource = sound;
        crate.AddComponent<ScreenToWorldPointListener>().OnClick.AddListener(box.Open);
    }
}
