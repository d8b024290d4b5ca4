/*
 * Builds the school's sound and prop objects under one root from the map plan. Build sorts rooms
 * by name, openness and storey level into trigger volumes with their players, adds crackle to
 * lamps the map has built, then places the phone, switches, gym props and symbol blocks in rooms
 * found by name. Source and Volume give the pieces their common audio and trigger settings. Order
 * matters throughout: components that look up neighbours when they wake need those neighbours
 * first, so several objects are assembled inactive and activated last.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;

/// <summary>
/// The school's atmosphere: scare players in its rooms and hallways, the basement's ambience, lamps that
/// crackle as the statue nears and restless lamps that take turns, the staff room's phone and the classrooms'
/// wall switches. Every sound is made by <see cref="AtmosphereClips"/>.
/// </summary>
public static class SchoolAtmosphere
{
    public const string RootName = "Atmosphere";
    public const string PhoneName = "StaffRoomPhone";

    public static SceneObject Build(MapBuildResult map, MapPlan plan)
    {
        var root = new SceneObject(RootName);
        AudioClip[] creaks = AtmosphereClips.List("Creak", AtmosphereClips.Kind.Creak, 3, 1.6f);
        AudioClip[] knocks = AtmosphereClips.List("Knock", AtmosphereClips.Kind.Knock, 3, 1.2f);
        // One array serves the hallway player and the room players alike, so changing an element
        // changes it for all of them.
        AudioClip[] roomClips = [.. creaks, .. knocks];
        AudioClip[] crackles = AtmosphereClips.List("Crackle", AtmosphereClips.Kind.Crackle, 3, 0.3f);

        var hallway = new SceneObject("HallwayRandomSounds", root.transform);
        HallwayRandomSounds hall = hallway.AddComponent<HallwayRandomSounds>();
        hall.audioSource = Source(hallway, 0.9f);
        hall.randomSounds = roomClips;

        foreach (MapPlan.Room room in plan.AllRooms())
        {
            // A wall height of zero or less means the room has none of its own and takes the
            // storey's.
            float height = room.WallHeight > 0f ? room.WallHeight : room.Storey.Height;
            string name = room.Name;
            // The order of the tests decides: a corridor counts as hallway even if it is open, and
            // an open stair still counts as outdoors. An enclosed stair gets no volume here.
            if (name.StartsWith("corridor", StringComparison.Ordinal))
            {
                Volume(root, "HallwaySound " + name, room, height).AddComponent<HallwaySoundTrigger>();
            }
            else if (room.Open)
            {
                Volume(root, "Outdoor " + name, room, height).AddComponent<OutdoorTrigger>();
            }
            else if (!name.Contains("stair", StringComparison.Ordinal))
            {
                SceneObject v = Volume(root, "RoomSounds " + name, room, height);
                RandomSounds sounds = v.AddComponent<RandomSounds>();
                // PlaceAndPlay moves the source's transform to a spot near the player, so the
                // source needs its own child object; on the volume itself it would drag the
                // trigger box away from the room.
                var speaker = new SceneObject("Speaker", v.transform);
                speaker.transform.position = room.Area.Center(room.Storey.Level + 1.5f);
                sounds.audioSource = Source(speaker, 0.8f);
                sounds.randomSounds = roomClips;
            }
            // A separate test, not another branch: a corridor or room below level 0 gets its
            // ambient area on top of the volume made above.
            if (room.Storey.Level < 0f && !name.Contains("stair", StringComparison.Ordinal))
            {
                SceneObject area = Volume(root, "AmbientArea " + name, room, height);
                area.AddComponent<RandomSoundArreaTrigger>();
                var ambient = new SceneObject("Ambient", area.transform);
                ambient.transform.position = room.Area.Center(room.Storey.Level + 2f);
                // The source goes on first, because RandomAmbientSound looks for one on its own
                // object in Awake.
                Source(ambient, 0.5f);
                ambient.AddComponent<RandomAmbientSound>().randomSounds =
                    [.. AtmosphereClips.List("Drip", AtmosphereClips.Kind.Drip, 2, 2.1f), AtmosphereClips.Make("Hum", AtmosphereClips.Kind.Hum, 0, 3f)];
            }
        }

        foreach (MapPlan.Lamp lamp in plan.Storeys.SelectMany(s => s.Lights))
        {
            // A lamp in the plan with no object in the built map is skipped.
            if (map.Find(lamp.Name) is not { } obj) continue;
            if (lamp.Flicker)
            {
                Source(obj, 0.6f);
                obj.AddComponent<Gloomvale.Scenes.SchoolLampFlicker>().flickeringClips = crackles;
            }
            else if (!lamp.Optional && (lamp.Name.Contains("corridor", StringComparison.Ordinal) || lamp.Name.Contains("stair", StringComparison.Ordinal) || lamp.Name.Contains("hall", StringComparison.Ordinal)))
            {
                // On the statue's routes: they crackle as it comes near.
                Source(obj, 0.6f);
                // Only lamps that are neither restless nor optional reach this, and only those
                // with corridor, stair or hall in their names.
                obj.AddComponent<LightFlickering>().flickeringClips = crackles;
            }
        }

        DoorScareZone(root);
        // The phone stands 1 m in from the room's X1 and Z1 sides, 0.9 m above the floor. A plan
        // without a room named exactly "staff" gets no phone.
        if (plan.AllRooms().FirstOrDefault(r => r.Name == "staff") is { } staff)
            Phone(root, PhoneName, new Vector3(staff.Area.X1 - 1f, staff.Storey.Level + 0.9f, staff.Area.Z1 - 1f));
        foreach (MapPlan.Room room in plan.AllRooms().Where(r => IsClassroom(r.Name))) WallSwitch(root, room);
        if (plan.AllRooms().FirstOrDefault(r => r.Name == "gym") is { } gym) Gym(root, gym);
        if (plan.AllRooms().FirstOrDefault(r => r.Name == "library") is { } library) Symbols(root, library);
        return root;
    }

    public const string DoorScareZoneName = "DoorScareZone";

    /// <summary>The zone around the local survivor whose closed doors a scare draw may open.</summary>
    public static SceneObject DoorScareZone(SceneObject root)
    {
        var zone = new SceneObject(DoorScareZoneName, root.transform) { layer = 2 };
        // Inactive while it is put together, so its components wake with the collider and body
        // already in place.
        zone.SetActive(false);
        SphereCollider sphere = zone.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 6f;
        // Trigger events need a rigidbody on one of the two objects; being kinematic, this one is
        // not moved by gravity or collisions.
        zone.AddComponent<Rigidbody>().isKinematic = true;
        zone.AddComponent<FollowLocalSurvivor>();
        zone.AddComponent<OpenDoorsTrigger>();
        zone.SetActive(true);
        return zone;
    }

    /// <summary>
    /// "c1" and "c12" pass, "corridor" and "c" do not. The length test comes first to keep room[1]
    /// in range.
    /// </summary>
    public static bool IsClassroom(string room) => room.Length >= 2 && room[0] == 'c' && char.IsDigit(room[1]);

    internal static AudioSource Source(SceneObject on, float volume)
    {
        // Reuses a source already on the object and overwrites its settings, so a second call does
        // not give a second source.
        AudioSource s = on.GetComponent<AudioSource>() ?? on.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.maxDistance = 18f;
        return s;
    }

    internal static SceneObject Volume(SceneObject root, string name, MapPlan.Room room, float height)
    {
        var v = new SceneObject(name, root.transform);
        // Half the height above the floor, so the box spans floor to ceiling: level 0 and height 3
        // put the centre at 1.5.
        v.transform.position = room.Area.Center(room.Storey.Level + height * 0.5f);
        // The box loses 0.2 m on each side, so 8 m becomes 7.6 m, but it does not go below 0.5 m:
        // a room 0.6 m wide gets 0.5, not 0.2.
        BoxCollider box = v.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A little inside the walls, so a room and the hallway beside it do not overlap.
        box.size = new Vector3(Math.Max(0.5f, room.Area.Width - 0.4f), height, Math.Max(0.5f, room.Area.Depth - 0.4f));
        // The torch's linecast mask, 0x40001, holds layers 0 and 18, so a volume on layer 2 does
        // not shorten the light cone.
        v.layer = 2;
        return v;
    }

    internal static SceneObject Phone(SceneObject root, string name, Vector3 at)
    {
        // The name is the phone's key in RingingPhoneTrigger and in its network messages. A second
        // phone of the same name would take over the first one's entry.
        var phone = new SceneObject(name, root.transform);
        // Kept inactive until the stop zone is assigned, since RingingPhoneTrigger registers
        // itself and checks its parts in Awake.
        phone.SetActive(false);
        phone.transform.position = at;
        phone.layer = 2;
        var body = new SceneObject("Handset", phone.transform);
        body.transform.localScale = new Vector3(0.22f, 0.1f, 0.18f);
        body.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        body.AddComponent<MeshRenderer>().sharedMaterial = Gloomvale.Scenes.MapMaterials.For("metal");
        // The start zone must sit on the phone itself, where RingingPhoneTrigger finds it with
        // GetComponent. It is wider than the stop zone, 4.5 against 1.3, so a survivor can set the
        // phone ringing before reaching the point that silences it.
        SphereCollider start = phone.AddComponent<SphereCollider>();
        start.isTrigger = true;
        start.radius = 4.5f;
        AudioSource ring = Source(phone, 1f);
        // When this clip ends, IRingingPhone destroys the phone, so the clip's length limits the
        // ringing.
        ring.clip = AtmosphereClips.Make("Phone ring", AtmosphereClips.Kind.Ring, 0, 9f);
        var stopZone = new SceneObject("StopRinging", phone.transform) { layer = 2 };
        // The handset was made first, but RingingPhoneTrigger's fallback looks for the stop
        // collider on child 0, so the zone is moved there.
        stopZone.transform.SetAsFirstSibling();
        SphereCollider stop = stopZone.AddComponent<SphereCollider>();
        stop.isTrigger = true;
        stop.radius = 1.3f;
        // Off until StartPhoneRinging enables it, so walking up to a silent phone does not set off
        // the stop zone.
        stop.enabled = false;
        stopZone.AddComponent<StopRingingPhone>();
        phone.AddComponent<RingingPhoneTrigger>().stopRingingPhoneCollider = stop;
        phone.SetActive(true);
        return phone;
    }

    /// <summary>A hoop on the west wall and a ball, and a storage cupboard with a prop leaning before it.</summary>
    private static void Gym(SceneObject root, MapPlan.Room gym)
    {
        float floor = gym.Storey.Level;
        Material? metal = Gloomvale.Scenes.MapMaterials.For("metal");
        Material? wood = Gloomvale.Scenes.MapMaterials.For("wood");
        var hoop = new SceneObject("Hoop", root.transform) { layer = 2 };
        hoop.transform.position = new Vector3(gym.Area.X0 + 0.7f, floor + 3.05f, (gym.Area.Z0 + gym.Area.Z1) * 0.5f);
        BoxCollider ring = hoop.AddComponent<BoxCollider>();
        ring.isTrigger = true;
        ring.size = new Vector3(0.45f, 0.2f, 0.45f);
        Source(hoop, 0.8f).clip = AtmosphereClips.Make("Swish", AtmosphereClips.Kind.Crackle, 1, 0.4f);
        hoop.AddComponent<HoopTrigger>();
        var board = new SceneObject("Backboard", root.transform);
        // The board's face lies 0.275 m from X0 and the ring trigger begins at 0.475 m, which
        // leaves 0.2 m between them.
        board.transform.position = new Vector3(gym.Area.X0 + 0.25f, floor + 3.4f, hoop.transform.position.z);
        board.transform.localScale = new Vector3(0.05f, 1f, 1.6f);
        board.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        board.AddComponent<MeshRenderer>().sharedMaterial = wood;
        board.AddComponent<BoxCollider>();

        AudioClip[] bounces = [.. AtmosphereClips.List("Bounce hard", AtmosphereClips.Kind.Knock, 4, 0.25f), .. AtmosphereClips.List("Bounce soft", AtmosphereClips.Kind.Click, 3, 0.15f)];
        // Both balls are built alike and share the bounce clips; the tag is what tells the hoop's
        // ball from the one meant for the cupboard's prop.
        Ball(root, "Basketball", HoopTrigger.BallTag, new Vector3(gym.Area.X0 + 3f, floor + 0.13f, hoop.transform.position.z + 1f), bounces);
        Ball(root, "OldBall", SchoolEasterEgg.EasterEggTag, new Vector3(gym.Area.X1 - 2f, floor + 0.13f, gym.Area.Z0 + 2.5f), bounces);

        // The cupboard in the south wall: locked until the prop before it is knocked down by the old ball.
        var cupboard = new SceneObject("StorageCupboard", root.transform);
        // The whole cupboard stays inactive until the door's lock, hint and clips and the prop's
        // link to the door are set.
        cupboard.SetActive(false);
        cupboard.transform.position = new Vector3(gym.Area.X0 + 10f, floor, gym.Area.Z0 + 0.3f);
        var hinge = new SceneObject("StorageCupboardDoor", cupboard.transform);
        // The hinge sits half a metre to one side and the panel half a metre back, so the 1 m
        // panel is centred on the cupboard and swings about its edge when the hinge turns.
        hinge.transform.localPosition = new Vector3(-0.5f, 0f, 0f);
        // The door tag is on the panel, which carries the collider, while DoorScript is on the
        // hinge; OpenDoorsTrigger reaches it by searching the parents.
        var panel = new SceneObject("Panel", hinge.transform) { tag = DoorScript.DoorTag };
        panel.transform.localPosition = new Vector3(0.5f, 1f, 0f);
        panel.transform.localScale = new Vector3(1f, 2f, 0.05f);
        panel.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        panel.AddComponent<MeshRenderer>().sharedMaterial = metal;
        panel.AddComponent<BoxCollider>();
        Source(hinge, 0.8f);
        DoorScript door = hinge.AddComponent<DoorScript>();
        door.unlocked = false;
        door.hintKey = SchoolWorld.BasementHintKey;
        door.doorClips = AtmosphereClips.List("Cupboard", AtmosphereClips.Kind.Creak, 3, 0.6f);
        var prop = new SceneObject("FallingProp", cupboard.transform);
        prop.transform.localPosition = new Vector3(0f, 0.9f, 0.45f);
        prop.transform.localRotation = Quaternion.Euler(-8f, 0f, 0f);
        prop.transform.localScale = new Vector3(0.9f, 1.8f, 0.25f);
        prop.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        prop.AddComponent<MeshRenderer>().sharedMaterial = wood;
        prop.AddComponent<BoxCollider>();
        Rigidbody body = prop.AddComponent<Rigidbody>();
        // Kinematic, so the prop holds its lean and does not topple as soon as physics runs.
        body.isKinematic = true;
        prop.AddComponent<SchoolEasterEgg>().doorScript = door;
        cupboard.SetActive(true);
    }

    /// <summary>The target faces of the library's symbol blocks.</summary>
    public static readonly int[] SymbolTarget = [2, 5, 3];

    private static void Symbols(SceneObject root, MapPlan.Room library)
    {
        var puzzle = new SceneObject("SymbolPuzzle", root.transform);
        puzzle.transform.position = new Vector3(library.Area.X0 + 1.2f, library.Storey.Level, (library.Area.Z0 + library.Area.Z1) * 0.5f);
        puzzle.AddComponent<SymbolPuzzleTarget>().target = SymbolTarget;
        var table = new SceneObject("SymbolTable", puzzle.transform);
        table.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        table.transform.localScale = new Vector3(0.8f, 0.9f, 2.4f);
        table.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        table.AddComponent<MeshRenderer>().sharedMaterial = Gloomvale.Scenes.MapMaterials.For("wood");
        table.AddComponent<BoxCollider>();
        // The count matches the three entries of SymbolTarget; change both together.
        for (int i = 0; i < 3; i++)
        {
            var block = new SceneObject("SymbolBlock" + i, puzzle.transform);
            block.SetActive(false);
            // Blocks stand at -0.7, 0 and 0.7 along the table. The table top is at 0.9 and a
            // block's underside at 1.1 - 0.175 = 0.925, just clear of it.
            block.transform.localPosition = new Vector3(0f, 1.1f, (i - 1) * 0.7f);
            block.transform.localScale = Vector3.one * 0.35f;
            block.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            block.AddComponent<MeshRenderer>().sharedMaterial = Gloomvale.Scenes.MapMaterials.For("brick");
            block.AddComponent<BoxCollider>();
            Source(block, 0.7f).clip = AtmosphereClips.Make("Stone turn " + i, AtmosphereClips.Kind.Creak, 4 + i, 0.9f);
            block.AddComponent<SymbolScript>().symbolID = i;
            block.SetActive(true);
        }
    }

    private static void Ball(SceneObject root, string name, string tag, Vector3 at, AudioClip[] bounces)
    {
        var ball = new SceneObject(name, root.transform) { tag = tag };
        ball.transform.position = at;
        // The unit sphere shrinks to a radius of 0.12, so a ball placed 0.13 above the floor
        // starts 1 cm clear of it.
        ball.transform.localScale = Vector3.one * 0.24f;
        ball.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
        ball.AddComponent<MeshRenderer>().sharedMaterial = Gloomvale.Scenes.MapMaterials.For("wood");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().mass = 0.6f;
        Source(ball, 0.6f);
        Source2(ball);
        ball.AddComponent<BasketballCollision>().clips = bounces;
    }

    // The bounce plays on the ball's second source.
    private static void Source2(SceneObject ball)
    {
        // Added directly, because Source would hand back the ball's first source. Volume and
        // maximum distance keep the engine's defaults.
        AudioSource s = ball.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
    }

    internal static WallLightSwitch WallSwitch(SceneObject root, MapPlan.Room room)
    {
        // Beside the door in the wall that faces the corridor.
        bool south = room.Area.Z0 >= 0f;
        // The corridor is taken to lie around z = 0: a room from z = 4 gets its switch at 4.16,
        // and one ending at z = -4 gets it at -4.16.
        float z = south ? room.Area.Z0 + 0.16f : room.Area.Z1 - 0.16f;
        var holder = new SceneObject("WallSwitch " + room.Name, root.transform);
        holder.transform.position = new Vector3(room.Area.X0 + 0.8f, room.Storey.Level + 1.3f, z);
        var plate = new SceneObject("Plate", holder.transform);
        plate.transform.localScale = new Vector3(0.1f, 0.14f, 0.02f);
        plate.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        plate.AddComponent<MeshRenderer>().sharedMaterial = Gloomvale.Scenes.MapMaterials.For("plaster");
        var lever = new SceneObject("Lever", holder.transform);
        lever.transform.localScale = new Vector3(0.03f, 0.07f, 0.03f);
        lever.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        lever.AddComponent<MeshRenderer>().sharedMaterial = Gloomvale.Scenes.MapMaterials.For("metal");
        var sw = new SceneObject("Switch " + room.Name, holder.transform) { layer = 2 };
        // Inactive until the light, source and clips are in place, so WallLightSwitch wakes with
        // its parts complete.
        sw.SetActive(false);
        BoxCollider reach = sw.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.size = new Vector3(1.6f, 2f, 1.6f);
        var lamp = new SceneObject("RoomLight", sw.transform);
        // Set in world space: the lamp is a child of the switch by the wall but hangs over the
        // room's centre, 0.4 m below the storey height.
        lamp.transform.position = room.Area.Center(room.Storey.Level + room.Storey.Height - 0.4f);
        Light light = lamp.AddComponent<Light>();
        // Scaled to the longer side: a room of 8 by 6 m gives a range of 6.4.
        light.range = Math.Max(room.Area.Width, room.Area.Depth) * 0.8f;
        light.intensity = 0.8f;
        light.shadows = LightShadows.None;
        light.enabled = false;
        Source(sw, 0.7f);
        WallLightSwitch wall = sw.AddComponent<WallLightSwitch>();
        wall.clips = [AtmosphereClips.Make("Switch on", AtmosphereClips.Kind.Click, 0, 0.12f), AtmosphereClips.Make("Switch off", AtmosphereClips.Kind.Click, 3, 0.1f)];
        sw.SetActive(true);
        return wall;
    }
}
