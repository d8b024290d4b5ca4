using Gloomvale.Engine;
using Gloomvale.Maps;

/// <summary>
/// The hospital's and the sewers' atmosphere, built the way the school's is: scare players in rooms and hallways,
/// ambient areas, lamps that crackle as the enemy nears and restless lamps that take turns (drawing from the
/// atmosphere's own source, so seeded matches keep their courses), the door-scare zone,
/// and each map's own extras (the hospital's reception phone and ward switches, the sewers' waterfall).
/// </summary>
public static class MapAtmosphere
{
    public const string ReceptionPhoneName = "ReceptionPhone";
    public const string WaterfallName = "Waterfall";

    /// <summary>How one map reads its plan for its atmosphere.</summary>
    public sealed record Rules(Func<string, bool> Hallway, Func<MapPlan.Room, bool> Ambient, Func<MapPlan.Lamp, bool> OnEnemyRoutes, bool RestlessLamps);

    public static readonly Rules HospitalRules = new(
        Hallway: n => n.StartsWith("corridor", StringComparison.Ordinal),
        Ambient: r => r.Storey.Level < 0f,
        OnEnemyRoutes: l => l.Name.StartsWith("corridor", StringComparison.Ordinal) || l.Name.StartsWith("stairwell", StringComparison.Ordinal) || l.Name.StartsWith("garage", StringComparison.Ordinal),
        RestlessLamps: true);

    // The sewers' restless lamps are the map's own (its level gives them their flicker).
    public static readonly Rules SewersRules = new(
        Hallway: n => n.Length > 1 && n[0] == 't' && char.IsDigit(n[1]),
        Ambient: _ => true,
        OnEnemyRoutes: _ => true,
        RestlessLamps: false);

    /// <summary>The rooms and lamps of a plan dressed by the rules; returns the root.</summary>
    public static SceneObject Build(MapBuildResult map, MapPlan plan, Rules rules)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(rules);
        var root = new SceneObject(SchoolAtmosphere.RootName);
        AudioClip[] roomClips =
            [.. AtmosphereClips.List("Creak", AtmosphereClips.Kind.Creak, 3, 1.6f), .. AtmosphereClips.List("Knock", AtmosphereClips.Kind.Knock, 3, 1.2f)];
        AudioClip[] crackles = AtmosphereClips.List("Crackle", AtmosphereClips.Kind.Crackle, 3, 0.3f);

        var hallway = new SceneObject("HallwayRandomSounds", root.transform);
        HallwayRandomSounds hall = hallway.AddComponent<HallwayRandomSounds>();
        hall.audioSource = SchoolAtmosphere.Source(hallway, 0.9f);
        hall.randomSounds = roomClips;

        foreach (MapPlan.Room room in plan.AllRooms())
        {
            float height = room.WallHeight > 0f ? room.WallHeight : room.Storey.Height;
            string name = room.Name;
            bool stairs = name.Contains("stair", StringComparison.Ordinal);
            if (rules.Hallway(name))
            {
                SchoolAtmosphere.Volume(root, "HallwaySound " + name, room, height).AddComponent<HallwaySoundTrigger>();
            }
            else if (room.Open)
            {
                SchoolAtmosphere.Volume(root, "Outdoor " + name, room, height).AddComponent<OutdoorTrigger>();
            }
            else if (!stairs)
            {
                SceneObject v = SchoolAtmosphere.Volume(root, "RoomSounds " + name, room, height);
                RandomSounds sounds = v.AddComponent<RandomSounds>();
                var speaker = new SceneObject("Speaker", v.transform);
                speaker.transform.position = room.Area.Center(room.Storey.Level + 1.5f);
                sounds.audioSource = SchoolAtmosphere.Source(speaker, 0.8f);
                sounds.randomSounds = roomClips;
            }
            if (rules.Ambient(room) && !stairs)
            {
                SceneObject area = SchoolAtmosphere.Volume(root, "AmbientArea " + name, room, height);
                area.AddComponent<RandomSoundArreaTrigger>();
                var ambient = new SceneObject("Ambient", area.transform);
                ambient.transform.position = room.Area.Center(room.Storey.Level + 2f);
                SchoolAtmosphere.Source(ambient, 0.5f);
                ambient.AddComponent<RandomAmbientSound>().randomSounds =
                    [.. AtmosphereClips.List("Drip", AtmosphereClips.Kind.Drip, 2, 2.1f), AtmosphereClips.Make("Hum", AtmosphereClips.Kind.Hum, 0, 3f)];
            }
        }

        foreach (MapPlan.Lamp lamp in plan.Storeys.SelectMany(s => s.Lights))
        {
            if (map.Find(lamp.Name) is not { } obj) continue;
            if (lamp.Flicker)
            {
                if (!rules.RestlessLamps) continue;
                SchoolAtmosphere.Source(obj, 0.6f);
                obj.AddComponent<ConstantLightFlickering>().flickeringClips = crackles;
            }
            else if (!lamp.Optional && rules.OnEnemyRoutes(lamp))
            {
                SchoolAtmosphere.Source(obj, 0.6f);
                obj.AddComponent<LightFlickering>().flickeringClips = crackles;
            }
        }
        SchoolAtmosphere.DoorScareZone(root);
        return root;
    }

    /// <summary>The hospital's atmosphere with the reception's phone and a wall switch in every ward; returns the switches.</summary>
    public static WallLightSwitch[] Hospital(MapBuildResult map, MapPlan plan)
    {
        SceneObject root = Build(map, plan, HospitalRules);
        if (plan.AllRooms().FirstOrDefault(r => r.Name == "lobby") is { } lobby)
            SchoolAtmosphere.Phone(root, ReceptionPhoneName, new Vector3(lobby.Area.X1 - 1.5f, lobby.Storey.Level + 0.9f, lobby.Area.Z0 + 1f));
        return [.. plan.AllRooms().Where(r => r.Name.StartsWith("ward", StringComparison.Ordinal)).Select(r => SchoolAtmosphere.WallSwitch(root, r))];
    }

    /// <summary>The sewers' atmosphere with a waterfall pouring into the first hall.</summary>
    public static void Sewers(MapBuildResult map, MapPlan plan)
    {
        SceneObject root = Build(map, plan, SewersRules);
        MapPlan.Room? hall = plan.AllRooms().FirstOrDefault();
        if (hall is null) return;
        var fall = new SceneObject(WaterfallName, root.transform);
        fall.SetActive(false);
        fall.transform.position = new Vector3(hall.Area.X0 + 0.3f, hall.Storey.Level + 1.6f, (hall.Area.Z0 + hall.Area.Z1) * 0.5f);
        fall.transform.localScale = new Vector3(0.05f, 3.2f, 2.4f);
        fall.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        var water = new Material { name = "Waterfall", color = new Color(0.35f, 0.45f, 0.5f, 0.8f) };
        fall.AddComponent<MeshRenderer>().sharedMaterial = water;
        SchoolAtmosphere.Source(fall, 0.7f).clip = AtmosphereClips.Make("Water pour", AtmosphereClips.Kind.Hum, 1, 4f);
        AudioSource pour = fall.GetComponent<AudioSource>()!;
        pour.loop = true;
        pour.playOnAwake = true;
        fall.AddComponent<WaterFall>();
        fall.SetActive(true);
    }
}
