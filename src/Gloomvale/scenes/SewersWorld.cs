/*
 * Turns the prop entries and door gaps of a map plan into two object trees: the live scene under
 * "SewersObjects" and "Doors", and an inactive content template. BuildScene must run first,
 * because the Built it returns carries the doors and placements by name that ContentTemplate looks
 * up as item targets and locked doors. Inside BuildScene the doors come before the props, since
 * puzzles and locks are wired to them while being built. Props name each other by strings, so a
 * wrong door or keypad name stops the build with a MapPlanException, while an item whose placement
 * is missing just gets a null target. Small helpers add the shapes, trigger spheres, clips and
 * textures.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Maps;
using Merrowby.Items;

namespace Gloomvale.Scenes;

/// <summary>
/// The sewers' world objects, built from the plan's prop entries: the panels, bells, valves, keypad safe, door puzzle,
/// the item placements and the figure in the scene; the item set (hammer, keys, bell, picture item, safe paper, the
/// dial safe and the picture wall) as the content template the manager creates at match start.
/// </summary>
public static class SewersWorld
{
    public const string HammerName = "Hammer";
    public const string RustedKeyName = "RustedKey";
    public const string MainKeyName = "MainKey";
    public const string BellItemName = "BellItem";
    public const string PictureItemName = "PictureItem";
    public const string SafePaperName = "SafeboxPaper";
    /// <summary>
    /// Radius of the trigger spheres on panels, bells, valves, keypad, door puzzle and dial safe;
    /// the picture wall takes 1.5 times this, 1.95.
    /// </summary>
    public const float ReachRadius = 1.3f;
    /// <summary>
    /// Shared by the three clips of each bell, so they stay equally long: 8 seconds comes to 64,000
    /// samples at the rate Tone uses.
    /// </summary>
    public const float BellClipSeconds = 8f;

    /// <summary>The scene objects built, by name.</summary>
    public sealed class Built
    {
        /// <summary>
        /// Keyed by prop name and written through the indexer, so a second prop of the same name
        /// replaces the first. Doors are not entered here, nor are props whose kind BuildScene does
        /// not build.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Objects = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds pressure panels and lever panels alike, in plan order.
        /// </summary>
        public readonly List<ElectricPanelScript> Panels = [];
        /// <summary>
        /// Includes the bell of an empty stand, which is still inactive when it is added.
        /// </summary>
        public readonly List<BellSoundTrigger> Bells = [];
        public readonly List<RotateableObject> Valves = [];
        /// <summary>
        /// Filled before any prop is built, because the door puzzle and the key places look their
        /// door up here and throw when it is missing.
        /// </summary>
        public readonly Dictionary<string, DoorScript> Doors = new(StringComparer.Ordinal);
        /// <summary>
        /// Key places are stored under their prop name, stands under the name plus "Stand" and
        /// boards under the name plus "Nails". ContentTemplate looks its targets up by these
        /// composed names.
        /// </summary>
        public readonly Dictionary<string, FixedPositionPlacement> Placements = new(StringComparer.Ordinal);
        /// <summary>
        /// Stays null when the plan has no figure prop.
        /// </summary>
        public SceneObject? Figure;
        /// <summary>
        /// Set by ContentTemplate, not by BuildScene, so it is null until the template is built and
        /// stays null for a plan without a dial safe.
        /// </summary>
        public SafeboxScript? DialSafe;
    }

    // ---- Scene objects ----

    public static Built BuildScene(MapPlan plan, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var built = new Built();
        // Must come before the prop loop: a doorpuzzle or keyplace prop reads built.Doors at once.
        BuildDoors(plan, built);
        var root = new SceneObject("SewersObjects", parent);
        foreach (MapPlan.Prop p in plan.Props)
        {
            // Kinds without a case give null and are passed over without an error. Among them are
            // dialsafe, picture, frame and grate, which ContentTemplate builds instead.
            SceneObject? o = p.Kind switch
            {
                "panel" => Panel(p, root.transform, built, pressure: true),
                "lever" => Panel(p, root.transform, built, pressure: false),
                "bell" => Bell(p, root.transform, built, active: true),
                "bellstand" => BellStand(p, root.transform, built),
                "boards" => Boards(p, root.transform, built),
                "valve" => Valve(p, root.transform, built),
                "keypad" => Keypad(p, root.transform),
                "note" => Note(p, root.transform, plan),
                "doorpuzzle" => DoorPuzzle(p, root.transform, built),
                "keyplace" => KeyPlace(p, root.transform, built),
                "figure" => Figure(p, root.transform, built),
                _ => null,
            };
            if (o is not null) built.Objects[p.Name] = o;
        }
        return built;
    }

    /// <summary>
    /// The pose is set in world space after parenting, so the plan's coordinates hold whatever the
    /// parent's pose is. Props turn about the vertical axis only.
    /// </summary>
    private static SceneObject At(MapPlan.Prop p, Transform parent)
    {
        var o = new SceneObject(p.Name, parent);
        o.transform.SetPositionAndRotation(p.Position, Quaternion.Euler(0f, p.Yaw, 0f));
        return o;
    }

    /// <summary>
    /// Builds both kinds of panel. They share the body, sounds and camera point; the flag chooses
    /// between a set of pressure switches with a gauge and a single lever.
    /// </summary>
    private static SceneObject Panel(MapPlan.Prop p, Transform parent, Built built, bool pressure)
    {
        SceneObject o = At(p, parent);
        // Kept inactive until its parts are wired, so the panel script does not start with its
        // button, needle, switches or lever still missing. The matching SetActive(true) stands
        // after both branches.
        o.SetActive(false);
        Shape(o, PrimitiveType.Cube, new Vector3(0.8f, 1f, 0.2f), "metal", Vector3.zero);
        o.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1f, 0.3f);
        Reach(o, new Vector3(0f, -0.3f, 0.8f));
        AudioSource hum = o.AddComponent<AudioSource>();
        hum.playOnAwake = false;
        hum.clip = Tone(pressure ? "Generator hum" : "Lever pull", pressure ? 2f : 0.6f);
        var startUp = new SceneObject("StartUp", o.transform);
        AudioSource startSource = startUp.AddComponent<AudioSource>();
        startSource.playOnAwake = false;
        ElectricPanelScript panel = o.AddComponent<ElectricPanelScript>();
        panel.startUpAudioSource = startSource;
        panel.startupAudioClip = Tone("Generator start", 1.5f);
        var cam = new SceneObject("CamPos", o.transform);
        cam.transform.localPosition = new Vector3(0f, 0.1f, 0.75f);
        // Turned half round, so a camera at this point, in front of the panel, looks back at its
        // face.
        cam.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        panel.camPos = cam.transform;
        if (pressure)
        {
            float[] pressures = Numbers(p, "switches");
            // A missing need= counts as 0, which the empty set of switches already meets, so
            // shouldOn is then false on each switch.
            float need = p.Values.TryGetValue("need", out string? n) ? float.Parse(n, CultureInfo.InvariantCulture) : 0f;
            // Solving the puzzle while building means a plan with an unreachable pressure fails at
            // load, with its source named, and not in the middle of a match.
            bool[] on = Solution(pressures, need) ?? throw new MapPlanException($"{p.Source}: no set of the switches gives {n}");
            var button = new SceneObject("Button", o.transform);
            button.transform.localPosition = new Vector3(0.3f, -0.35f, 0.12f);
            Shape(button, PrimitiveType.Cube, new Vector3(0.08f, 0.08f, 0.04f), "plaster", Vector3.zero);
            var pressed = new SceneObject("PressedPos", o.transform);
            // The same place as the button but 0.02 nearer the panel, which gives the depth of the
            // push.
            pressed.transform.localPosition = new Vector3(0.3f, -0.35f, 0.1f);
            var gauge = new SceneObject("Gauge", o.transform);
            gauge.transform.localPosition = new Vector3(0f, 0.3f, 0.11f);
            // Tips local z upward. The needle's mesh lies along z, with its centre 0.07 out, so
            // the needle pivots near its lower end.
            gauge.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
            var needle = new SceneObject("Needle", gauge.transform);
            Shape(needle, PrimitiveType.Cube, new Vector3(0.02f, 0.005f, 0.18f), "plaster", new Vector3(0f, 0f, 0.07f));
            panel.button = button.transform;
            panel.pressedPos = pressed.transform;
            panel.pressureArrow = needle.transform;
            panel.neededPressure = need;
            // The upward curve overshoots, reaching 0.7 at 0.6 and settling back to 0.5 at 1,
            // while the downward curve eases from 0 to 1 without passing its end.
            panel.pressureUpArrowCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 0.7f), new Keyframe(1f, 0.5f));
            panel.pressureDownArrowCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            var switches = new GeneratorSwitchPressure[pressures.Length];
            for (int i = 0; i < pressures.Length; i++)
            {
                var s = new SceneObject(p.Name + "Switch" + Index(i), o.transform);
                // Spreads the switches evenly over 0.6: four of them stand at -0.3, -0.1, 0.1 and
                // 0.3. The Max keeps a lone switch from dividing zero by zero, which would put NaN
                // in its position; it stands at -0.3.
                s.transform.localPosition = new Vector3(-0.3f + i * 0.6f / Math.Max(1, pressures.Length - 1), -0.1f, 0.12f);
                var handle = new SceneObject("Handle", s.transform);
                // Rests at -30 degrees about x, opposite the 30 given as switchOnRotation, so off
                // and on lie 60 degrees apart.
                handle.transform.localRotation = Quaternion.Euler(-30f, 0f, 0f);
                Shape(handle, PrimitiveType.Cube, new Vector3(0.04f, 0.15f, 0.04f), "plaster", new Vector3(0f, 0.06f, 0f));
                s.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.2f, 0.1f);
                s.AddComponent<AudioSource>().playOnAwake = false;
                GeneratorSwitchPressure g = s.AddComponent<GeneratorSwitchPressure>();
                g.generator = panel;
                g.handle = handle.transform;
                g.clip = Tone("Switch click", 0.15f);
                g.pressure = pressures[i];
                g.switchOnRotation = new Vector3(30f, 0f, 0f);
                // Taken by index from the solved set, so pressures, on and switches must keep the
                // same order.
                g.shouldOn = on[i];
                s.layer = InspectLayer;
                switches[i] = g;
            }
            panel.generatorSwitches = switches;
        }
        else
        {
            var lever = new SceneObject("Lever", o.transform);
            lever.transform.localPosition = new Vector3(0f, 0f, 0.12f);
            // The mesh is raised 0.18 above the Lever object, so a turn of that object swings the
            // bar about a point near its lower end and not about its middle.
            Shape(lever, PrimitiveType.Cube, new Vector3(0.06f, 0.4f, 0.06f), "plaster", new Vector3(0f, 0.18f, 0f));
            panel.lever = lever.transform;
            panel.leverRotation = new Vector3(0f, 0f, -100f);
        }
        o.SetActive(true);
        built.Panels.Add(panel);
        return o;
    }

    /// <summary>The layer aimable while movement is locked: the switches and keys a close look taps.</summary>
    public const int InspectLayer = 19;

    /// <summary>The first set of switches (in binary order) whose pressures add up to the need.</summary>
    public static bool[]? Solution(float[] pressures, float need)
    {
        ArgumentNullException.ThrowIfNull(pressures);
        // Each bit of mask stands for one switch, bit 0 for the first. With pressures 10, 20, 30
        // and a need of 30, masks 0, 1 and 2 give 0, 10 and 20; mask 3 gives 30, so the answer is
        // true, true, false, found before mask 4 tries the third switch alone. The work doubles
        // with each switch, and the int mask limits the list to 30.
        for (int mask = 0; mask < 1 << pressures.Length; mask++)
        {
            float sum = 0f;
            for (int i = 0; i < pressures.Length; i++)
                if ((mask & (1 << i)) != 0) sum += pressures[i];
            // The comparison is exact, so plan values should be numbers whose float sums carry no
            // rounding, such as whole numbers or halves.
            if (sum == need) return Enumerable.Range(0, pressures.Length).Select(i => (mask & (1 << i)) != 0).ToArray();
        }
        return null;
    }

    /// <summary>
    /// Reads a comma-separated list such as "10,20,12.5". Split yields at least one piece, so the
    /// result is never empty: an empty text or a trailing comma leaves a blank piece that fails to
    /// parse and throws. NaN and infinity are refused too, and the invariant culture keeps the
    /// point as the decimal mark on any machine.
    /// </summary>
    private static float[] Numbers(MapPlan.Prop p, string key)
    {
        if (!p.Values.TryGetValue(key, out string? text)) throw new MapPlanException($"{p.Source}: missing {key}=");
        return text.Split(',').Select(t => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw new MapPlanException($"{p.Source}: {key} '{text}' is not a list of numbers")).ToArray();
    }

    /// <summary>
    /// Builds a complete bell and switches it on only when asked. BellStand passes false and lets
    /// its placement do the switching later.
    /// </summary>
    private static SceneObject Bell(MapPlan.Prop p, Transform parent, Built built, bool active)
    {
        SceneObject o = At(p, parent);
        o.SetActive(false);
        Shape(o, PrimitiveType.Cylinder, new Vector3(0.1f, 0.7f, 0.1f), "metal", new Vector3(0f, 0.7f, 0f));
        Shape(o, PrimitiveType.Sphere, new Vector3(0.45f, 0.5f, 0.45f), "metal", new Vector3(0f, 1.5f, 0f));
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 1.8f, 0.5f);
        // Half the box's height, so the collider stands on the floor and reaches up to 1.8, past
        // the top of the bell at 1.75.
        box.center = new Vector3(0f, 0.9f, 0f);
        Reach(o, new Vector3(0f, 1f, 0f));
        o.AddComponent<AudioSource>().playOnAwake = false;
        BellSoundTrigger bell = o.AddComponent<BellSoundTrigger>();
        bell.bellClips = [Tone("Bell first", BellClipSeconds), Tone("Bell second", BellClipSeconds), Tone("Bell third", BellClipSeconds)];
        if (active) o.SetActive(true);
        built.Bells.Add(bell);
        return o;
    }

    // The empty stand: its bell appears on every client once the bell item is put on it.
    private static SceneObject BellStand(MapPlan.Prop p, Transform parent, Built built)
    {
        SceneObject bell = Bell(p, parent, built, active: false);
        // Known by name from the start, though its first frame waits for the bell item.
        WorldRegistry.Register(bell);
        // Set 1.5 up, the height of the sphere that forms the bell. With a prop named bell2 the
        // placement is called bell2Stand, the name ContentTemplate asks for.
        FixedPositionPlacement place = Placement(p.Name + "Stand", parent, p.Position + new Vector3(0f, 1.5f, 0f), p.Yaw, built);
        // The argument is bound here, so raising the event calls SetActive(true) on the bell.
        place.onItemFixed!.AddBinding<bool>(bell.SetActive, true);
        return bell;
    }

    /// <summary>
    /// Boards that block a way until an item is fixed to their placement. The placement hangs under
    /// the shared parent and not under the boards, so hiding the boards does not hide it as well.
    /// </summary>
    private static SceneObject Boards(MapPlan.Prop p, Transform parent, Built built)
    {
        SceneObject o = At(p, parent);
        for (int i = 0; i < 3; i++)
            Shape(o, PrimitiveType.Cube, new Vector3(1.8f, 0.2f, 0.05f), "wood", new Vector3(0f, 0.5f + i * 0.6f, 0f));
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 2.2f, 0.2f);
        box.center = new Vector3(0f, 1.1f, 0f);
        // The offset is turned by the prop's yaw, so the placement keeps to the boards' local back
        // side: at yaw 90 the offset (0, 0, -0.2) becomes (-0.2, 0, 0).
        FixedPositionPlacement place = Placement(p.Name + "Nails", parent, p.Position + new Vector3(0f, 1.2f, 0f) + Quaternion.Euler(0f, p.Yaw, 0f) * new Vector3(0f, 0f, -0.2f), p.Yaw, built);
        // The reverse of the bell stand's binding: fixing the item switches the boards off, and
        // their collider with them.
        place.onItemFixed!.AddBinding<bool>(o.SetActive, false);
        return o;
    }

    private static SceneObject Valve(MapPlan.Prop p, Transform parent, Built built)
    {
        SceneObject o = At(p, parent);
        var wheel = new SceneObject("Wheel", o.transform);
        // A cylinder's axis runs along y; a quarter turn about x lays it along z, so the flat of
        // the wheel faces outward.
        wheel.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        Shape(wheel, PrimitiveType.Cylinder, new Vector3(0.35f, 0.03f, 0.35f), "metal", Vector3.zero);
        o.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.15f);
        SphereCollider reach = o.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = ReachRadius;
        o.AddComponent<AudioSource>().playOnAwake = false;
        RotateableObject r = o.AddComponent<RotateableObject>();
        r.handle = wheel.transform;
        r.rotation = new Vector3(90f, 180f, 0f);
        r.rotatingClip = Tone("Valve turning", 1f);
        r.rotateEndedClip = Tone("Valve stop", 0.3f);
        built.Valves.Add(r);
        return o;
    }

    /// <summary>
    /// Builds the safe, its hinged door and twelve key objects that report to one
    /// SafeboxNumpadScript. The keys hang under the door, so they travel with it.
    /// </summary>
    private static SceneObject Keypad(MapPlan.Prop p, Transform parent)
    {
        SceneObject o = At(p, parent);
        // Held inactive until the door, camera point and keys are wired; switched on after the key
        // loop.
        o.SetActive(false);
        Shape(o, PrimitiveType.Cube, new Vector3(0.7f, 0.7f, 0.6f), "metal", new Vector3(0f, 0f, 0f));
        o.AddComponent<BoxCollider>().size = new Vector3(0.7f, 0.7f, 0.6f);
        Reach(o, new Vector3(0f, 0f, 0.9f));
        o.AddComponent<AudioSource>().playOnAwake = false;
        SafeboxNumpadScript safe = o.AddComponent<SafeboxNumpadScript>();
        // Note reads this same value from the plan, which keeps the paper and the safe in
        // agreement. A change to the default here has to be made there too.
        safe.correctCode = p.Values.GetValueOrDefault("code", string.Empty);
        safe.puzzleSolvedClip = Tone("Safe open", 1f);
        var door = new SceneObject("Door", o.transform);
        // The Door object sits at the safe's edge and its mesh is shifted by 0.34, half its width
        // of 0.68, so turning the object swings the door about that edge.
        door.transform.localPosition = new Vector3(-0.35f, 0f, 0.31f);
        Shape(door, PrimitiveType.Cube, new Vector3(0.68f, 0.68f, 0.03f), "metal", new Vector3(0.34f, 0f, 0f));
        safe.door = door.transform;
        var cam = new SceneObject("CamPos", o.transform);
        cam.transform.localPosition = new Vector3(0f, 0f, 0.9f);
        cam.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        safe.camPos = cam.transform;
        // Keys 1 to 9 in three rows, then delete, 0 and confirm.
        int[] order = [1, 2, 3, 4, 5, 6, 7, 8, 9, NumpadScript.Delete, 0, NumpadScript.Confirm];
        for (int i = 0; i < order.Length; i++)
        {
            int number = order[i];
            // Delete and Confirm are marker numbers and not digits, so they get word labels. The
            // label ends the object's name and keeps the twelve names distinct.
            string label = number switch { NumpadScript.Delete => "Delete", NumpadScript.Confirm => "Confirm", _ => Index(number) };
            var key = new SceneObject(p.Name + "Key" + label, door.transform) { layer = InspectLayer };
            // Remainder gives the column and division the row. Index 4, the key 5, is column 1,
            // row 1, at (0.34, 0.07); index 10, the key 0, is column 1, row 3, at (0.34, -0.19).
            key.transform.localPosition = new Vector3(0.2f + (i % 3) * 0.14f, 0.2f - (i / 3) * 0.13f, 0.03f);
            Shape(key, PrimitiveType.Cube, new Vector3(0.1f, 0.1f, 0.03f), "plaster", Vector3.zero);
            key.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.04f);
            key.AddComponent<AudioSource>().playOnAwake = false;
            NumpadScript n = key.AddComponent<NumpadScript>();
            n.safeboxNumpad = safe;
            n.buttonNumber = number;
            n.pushClip = Tone("Key push", 0.1f);
            // Derived from the resting position, so it must follow the line that sets it. It lies
            // 0.015 deeper, in the door's own space.
            n.buttonPushPosition = key.transform.localPosition + new Vector3(0f, 0f, -0.015f);
        }
        o.SetActive(true);
        return o;
    }

    // The keypad's code, on a note: a clue paper, not a story paper.
    private static SceneObject Note(MapPlan.Prop p, Transform parent, MapPlan plan)
    {
        string of = p.Values.GetValueOrDefault("of", string.Empty);
        // Searches the plan and not the built objects, so a note may be listed before its keypad.
        // The kind is checked as well as the name, so of= cannot point at some other prop.
        MapPlan.Prop keypad = plan.Props.FirstOrDefault(k => k.Kind == "keypad" && k.Name == of)
            ?? throw new MapPlanException($"{p.Source}: of= names no keypad");
        string code = keypad.Values.GetValueOrDefault("code", string.Empty);
        SceneObject o = At(p, parent);
        // The code is drawn into the texture itself, and the journal text below repeats it. Both
        // come from the same variable.
        Sheet(o, PaperFaces.Material(CodeFace(code, p.Name)));
        InspectPaper paper = o.AddComponent<InspectPaper>();
        paper.levelType = InspectPaper.LevelType.Sewers;
        paper.collectable = false;
        paper.journalTitles = ["Maintenance"];
        paper.journalDescriptions = ["Cabinet code: " + code];
        return o;
    }

    /// <summary>
    /// A door's lock made of three rotating switches, each moving a pair of handles on its own
    /// track. The puzzle and its switches refer to each other, so both directions must be set
    /// before the object is activated.
    /// </summary>
    private static SceneObject DoorPuzzle(MapPlan.Prop p, Transform parent, Built built)
    {
        SceneObject o = At(p, parent);
        o.SetActive(false);
        Shape(o, PrimitiveType.Cube, new Vector3(1f, 0.8f, 0.15f), "metal", Vector3.zero);
        o.AddComponent<BoxCollider>().size = new Vector3(1f, 0.8f, 0.25f);
        Reach(o, new Vector3(0f, -0.2f, 0.9f));
        o.AddComponent<AudioSource>().playOnAwake = false;
        SewersDoorPuzzle puzzle = o.AddComponent<SewersDoorPuzzle>();
        puzzle.puzzleSolvedClip = Tone("Door puzzle solved", 1.2f);
        // A missing door= and a name that BuildDoors did not create end the same way, in an
        // exception that names the plan source.
        if (p.Values.TryGetValue("door", out string? door) && built.Doors.TryGetValue(door, out DoorScript? d)) puzzle.lockedDoors = d;
        else throw new MapPlanException($"{p.Source}: door= names no door of the plan");
        var cam = new SceneObject("CamPos", o.transform);
        cam.transform.localPosition = new Vector3(0f, 0f, 0.9f);
        cam.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        puzzle.camPos = cam.transform;
        // Three switches, each starting a different number of turns from the top.
        (float z, float angle, int multiplier)[] starts = [(0.227f, 0f, 1), (-0.681f, 0f, -1), (0f, 270f, 1)];
        var switches = new RotatingSwitchScript[starts.Length];
        for (int i = 0; i < starts.Length; i++)
        {
            var s = new SceneObject(p.Name + "Switch" + Index(i), o.transform) { layer = InspectLayer };
            s.transform.localPosition = new Vector3(-0.3f + i * 0.3f, 0f, 0.1f);
            Shape(s, PrimitiveType.Cylinder, new Vector3(0.12f, 0.02f, 0.12f), "plaster", Vector3.zero);
            s.AddComponent<BoxCollider>().size = new Vector3(0.14f, 0.14f, 0.05f);
            s.AddComponent<AudioSource>().playOnAwake = false;
            // The handles slide in the panel's own space: local z up the track.
            var track = new SceneObject("Track", o.transform);
            // Shares its x with the switch in front of it, so switch i and track i line up at
            // -0.3, 0 and 0.3.
            track.transform.localPosition = new Vector3(-0.3f + i * 0.3f, 0f, 0.08f);
            track.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
            track.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
            var handle = new SceneObject("Handle", track.transform);
            // Measured in track units, which the track's scale shrinks to 0.4: the second handle's
            // -0.681 lies about 0.27 below the middle of the panel.
            handle.transform.localPosition = new Vector3(0f, 0f, starts[i].z);
            Shape(handle, PrimitiveType.Cube, new Vector3(0.1f, 0.1f, 0.1f), "metal", Vector3.zero);
            var negative = new SceneObject("NegativeHandle", track.transform);
            // Starts at the mirrored height, set 0.15 to the side: where the handle is at -0.681,
            // this one is at 0.681. For the third switch both start at 0.
            negative.transform.localPosition = new Vector3(0.15f, 0f, -starts[i].z);
            Shape(negative, PrimitiveType.Cube, new Vector3(0.06f, 0.06f, 0.06f), "metal", Vector3.zero);
            RotatingSwitchScript r = s.AddComponent<RotatingSwitchScript>();
            r.handle = handle.transform;
            r.negativeHandle = negative.transform;
            r.sewersDoorPuzzle = puzzle;
            // Angle, multiplier and handle height come from one row of starts and describe one
            // starting state, so change them together.
            r.currentAngle = starts[i].angle;
            r.multiplier = starts[i].multiplier;
            r.rotationClip = Tone("Switch turning", 1f);
            r.endRotationClip = Tone("Switch stop", 0.2f);
            switches[i] = r;
        }
        puzzle.puzzleSwitches = switches;
        o.SetActive(true);
        return o;
    }

    // A lock for a key item: once the key is put in, its door opens for everyone.
    private static SceneObject KeyPlace(MapPlan.Prop p, Transform parent, Built built)
    {
        // Named exactly as the prop, unlike the stand and board placements, so rustedKeyLock and
        // mainKeyLock have to be the prop names in the plan.
        FixedPositionPlacement place = Placement(p.Name, parent, p.Position, p.Yaw, built);
        if (!p.Values.TryGetValue("door", out string? door) || !built.Doors.TryGetValue(door, out DoorScript? d))
            throw new MapPlanException($"{p.Source}: door= names no door of the plan");
        // The listener captures the door found at build time and sets its flag when the event is
        // raised. Until then the door keeps the locked state the plan gave it.
        place.onItemFixed!.AddListener(() => d.unlocked = true);
        // The placement is the prop itself here, so the same object appears in both Objects and
        // Placements.
        return place.gameObject;
    }

    /// <summary>
    /// The common target for fixed items: an inactive object with a collider and a trigger of
    /// radius 2. Callers get it with an event ready and attach their own effect. It remains
    /// inactive on return.
    /// </summary>
    private static FixedPositionPlacement Placement(string name, Transform parent, Vector3 position, float yaw, Built built)
    {
        var o = new SceneObject(name, parent);
        o.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        o.SetActive(false);
        Shape(o, PrimitiveType.Cube, new Vector3(0.25f, 0.25f, 0.1f), "plaster", Vector3.zero);
        o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.15f);
        SphereCollider reach = o.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = 2f;
        // A sibling and not a child, so the pose where the item comes to rest stays active while
        // the placement itself is hidden.
        var anchor = new SceneObject(name + "Anchor", parent);
        anchor.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        FixedPositionPlacement place = o.AddComponent<FixedPositionPlacement>();
        place.fixedPosition = anchor.transform;
        // Created here because the callers bind to it as soon as this method returns.
        place.onItemFixed = new GameEvent();
        place.audioClip = Tone("Placed", 0.4f);
        // Hidden until the fitting item is selected, so it is known by name before its first frame.
        WorldRegistry.Register(o);
        // A second placement of the same name takes over the entry, so the names composed by the
        // callers should be unique within a plan.
        built.Placements[name] = place;
        return place;
    }

    private static SceneObject Figure(MapPlan.Prop p, Transform parent, Built built)
    {
        SceneObject o = At(p, parent);
        // Not switched on again here, unlike the panels and the keypad. It is handed out inactive
        // through built.Figure.
        o.SetActive(false);
        var mesh = new SceneObject("Mesh", o.transform);
        Shape(mesh, PrimitiveType.Capsule, new Vector3(0.6f, 1.1f, 0.6f), "plaster", new Vector3(0f, 1.1f, 0f));
        SphereCollider sphere = o.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 3f;
        AudioSource source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = Tone("Figure laugh", 1.5f);
        MurkhornEasterEgg egg = o.AddComponent<MurkhornEasterEgg>();
        // The visible part is a separate child, so it can be shown or hidden while the trigger and
        // the sound on the parent keep working.
        egg.mesh = mesh;
        built.Figure = o;
        return o;
    }

    /// <summary>Every named doorway of the plan becomes a door; a locked one says how it opens.</summary>
    private static void BuildDoors(MapPlan plan, Built built)
    {
        // A root of its own without a parent, beside SewersObjects and not under it.
        var doors = new SceneObject("Doors");
        foreach (MapPlan.Storey storey in plan.Storeys)
        {
            foreach (MapPlan.Gap gap in storey.Gaps)
            {
                // A gap without a name is an open passage and gets no door.
                if (gap.DoorName is null) continue;
                // Finds which way the wall runs. If the gap lies within 0.05 of the Z0 or Z1 edge
                // of a room on this storey and strictly between its X0 and X1, the wall runs along
                // x; otherwise it is taken to run along z. For a room with X 0 to 4 and Z 0 to 3,
                // a gap at (2, 3) is along x and one at (4, 1.5) is along z.
                bool alongX = plan.AllRooms().Any(r => r.Storey == storey &&
                    (MathF.Abs(r.Area.Z0 - gap.Z) < 0.05f || MathF.Abs(r.Area.Z1 - gap.Z) < 0.05f) && gap.X > r.Area.X0 && gap.X < r.Area.X1);
                var hinge = new SceneObject(gap.DoorName, doors.transform);
                hinge.SetActive(false);
                Vector3 along = alongX ? Vector3.right : Vector3.forward;
                // Moves the pivot from the middle of the gap to one side: a gap 1 wide at x 2 has
                // its hinge at 1.5, and the panel's local offset of 0.5 brings its middle back to
                // 2.
                hinge.transform.position = new Vector3(gap.X, storey.Level, gap.Z) - along * (gap.Width * 0.5f);
                // Turns local x along the wall, so the offsets below can be written once for both
                // wall directions.
                hinge.transform.rotation = Quaternion.FromToRotation(Vector3.right, along);
                var panel = new SceneObject("Panel", hinge.transform) { tag = "Door" };
                panel.transform.localPosition = new Vector3(gap.Width * 0.5f, 1.05f, 0f);
                // 0.05 narrower than the gap, which leaves 0.025 free on each side. With a height
                // of 2.1 and its centre at 1.05, the panel starts at floor level.
                panel.transform.localScale = new Vector3(gap.Width - 0.05f, 2.1f, 0.06f);
                panel.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
                panel.AddComponent<MeshRenderer>().sharedMaterial = MapMaterials.For("metal");
                panel.AddComponent<BoxCollider>();
                // Kinematic, so the physics does not push the door; its movement has to come from
                // code.
                hinge.AddComponent<Rigidbody>().isKinematic = true;
                BoxCollider reach = hinge.AddComponent<BoxCollider>();
                reach.isTrigger = true;
                reach.size = new Vector3(3f, 2.5f, 3f);
                reach.center = new Vector3(gap.Width * 0.5f, 1.2f, 0f);
                // The two points lie 1 in front of and 1 behind the middle of the doorway, in
                // hinge space.
                new SceneObject("InsidePoint", hinge.transform).transform.localPosition = new Vector3(gap.Width * 0.5f, 0f, 1f);
                new SceneObject("OutsidePoint", hinge.transform).transform.localPosition = new Vector3(gap.Width * 0.5f, 0f, -1f);
                hinge.AddComponent<AudioSource>().playOnAwake = false;
                DoorScript door = hinge.AddComponent<DoorScript>();
                door.unlocked = !gap.Locked;
                // Chosen by door name, and set on unlocked doors too. The name bell-door is also
                // looked up in ContentTemplate, so renaming that door in the plan affects both
                // places.
                door.hintKey = gap.DoorName switch
                {
                    "bell-door" => "Ring the three bells together",
                    "puzzle-door" => "Set the switches beside the door",
                    _ => "Find the key for this door",
                };
                door.doorClips = [Tone("Door open", 1f), Tone("Door shut", 0.4f), Tone("Door close", 0.8f)];
                door.lockedDoorClip = Tone("Door locked", 0.5f);
                hinge.SetActive(true);
                built.Doors[gap.DoorName] = door;
            }
        }
    }

    // ---- The item set ----

    /// <summary>The content template; its objects stand at their world poses, since the holder sits at the origin.</summary>
    public static SceneObject ContentTemplate(MapPlan plan, Built built)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(built);
        // Takes the Built from BuildScene for the placements and doors, and writes DialSafe back
        // into it.
        SceneObject root = Template.Create("SewersContent");
        root.SetActive(false);
        SewersContent content = root.AddComponent<SewersContent>();

        // The name is the prop's name plus the suffix its builder adds: sideBoards gives
        // sideBoardsNails, bell2 gives bell2Stand. GetValueOrDefault returns null for a name that
        // is absent, so renaming a prop leaves its item without a target and raises no error.
        content.hammer = FixedItem(root, HammerName, InventoryItemType.ItemType.Hammer, "hammer", built.Placements.GetValueOrDefault("sideBoardsNails"), new Color(0.5f, 0.4f, 0.3f, 1f)).transform;
        content.rustedKey = FixedItem(root, RustedKeyName, InventoryItemType.ItemType.RustedKey, "rusted_key", built.Placements.GetValueOrDefault("rustedKeyLock"), new Color(0.55f, 0.3f, 0.15f, 1f)).transform;
        content.mainKey = FixedItem(root, MainKeyName, InventoryItemType.ItemType.MainKey, "main_key", built.Placements.GetValueOrDefault("mainKeyLock"), new Color(0.8f, 0.7f, 0.3f, 1f)).transform;
        // The main key starts hidden, unlike the other items built here.
        content.mainKey.gameObject.SetActive(false);
        content.bell = FixedItem(root, BellItemName, InventoryItemType.ItemType.Bell, "bell", built.Placements.GetValueOrDefault("bell2Stand"), new Color(0.7f, 0.6f, 0.3f, 1f)).transform;
        // The pattern needs at least one area, with at least one point in it, and takes the first
        // of each. Without such a root the key stays at the holder's origin. The extra 0.05 lifts
        // it off the point.
        if (plan.Roots.TryGetValue("rustedKeyPoint", out MapPlan.SpawnRoot? keyRoot) && keyRoot.Areas is [[var keyPoint, ..], ..])
            content.rustedKey.position = keyPoint.Position + new Vector3(0f, 0.05f, 0f);

        // The dial safe: the door is the safe, turning about its own up; the key lies behind it.
        if (plan.Props.FirstOrDefault(p => p.Kind == "dialsafe") is { } dial)
        {
            var body = new SceneObject("SafeBody", root.transform);
            body.transform.SetPositionAndRotation(dial.Position, Quaternion.Euler(0f, dial.Yaw, 0f));
            Shape(body, PrimitiveType.Cube, new Vector3(0.8f, 0.9f, 0.6f), "metal", new Vector3(0f, 0.45f, -0.05f));
            // The door swings from its own closed angle 0: a frame carries the safe's turn, so a safe set facing any
            // way opens (the door on a turned root read 180 as its start and took itself for open).
            var frame = new SceneObject("SafeDoorFrame", root.transform);
            // The offset is turned with the safe and puts the frame at the door's edge. At depth
            // 0.27, a door 0.04 thick has its back at 0.25, just where the front of the body ends.
            frame.transform.SetPositionAndRotation(dial.Position + Quaternion.Euler(0f, dial.Yaw, 0f) * new Vector3(-0.4f, 0f, 0.27f), Quaternion.Euler(0f, dial.Yaw, 0f));
            var hinge = new SceneObject(dial.Name, frame.transform);
            // Shifted 0.4 from the hinge, about half the door's width, so the door turns about its
            // edge. The collider below uses the same centre and must move with it.
            Shape(hinge, PrimitiveType.Cube, new Vector3(0.78f, 0.88f, 0.04f), "metal", new Vector3(0.4f, 0.45f, 0f));
            BoxCollider closed = hinge.AddComponent<BoxCollider>();
            closed.size = new Vector3(0.8f, 0.9f, 0.06f);
            closed.center = new Vector3(0.4f, 0.45f, 0f);
            SphereCollider reach = hinge.AddComponent<SphereCollider>();
            reach.isTrigger = true;
            reach.radius = ReachRadius;
            reach.center = new Vector3(0.4f, 0.45f, 0.6f);
            hinge.AddComponent<AudioSource>().playOnAwake = false;
            SafeboxScript safe = hinge.AddComponent<SafeboxScript>();
            // Under the body and not the hinge, so whatever is held here stays in the safe when
            // the door swings.
            var keyParent = new SceneObject("KeyParent", body.transform);
            keyParent.transform.localPosition = new Vector3(0f, 0.3f, 0f);
            safe.keyParent = keyParent.transform;
            safe.parent = body.transform;
            built.DialSafe = safe;
            content.safeboxDoor = safe;
        }

        // The safe's paper: eleven faces, one per code of the table, each written as a date.
        SceneObject paperObject = new(SafePaperName, root.transform);
        var faces = new Material?[GameManagerSewers.SafeCodes.Length];
        // Face c is drawn from code c, so an index into SafeCodes also picks the right material.
        // Reordering one without the other would put a wrong date on the paper.
        for (int c = 0; c < faces.Length; c++) faces[c] = PaperFaces.Material(DateFace(GameManagerSewers.SafeCodes[c], SafePaperName + " " + Index(c)));
        // Face 0 is the starting look; the full set goes to PaperMaterials just below.
        Sheet(paperObject, faces[0]!);
        PaperMaterials materials = paperObject.AddComponent<PaperMaterials>();
        materials.materials = faces;
        InspectPaper paper = paperObject.AddComponent<InspectPaper>();
        paper.levelType = InspectPaper.LevelType.Sewers;
        paper.collectable = false;
        paper.journalTitles = ["Safe"];
        paper.journalDescriptions = ["The day the works began opens it."];
        content.safeboxPaper = materials;

        // The picture wall: three hung, the fourth frame empty until the picture item is put in it.
        var pictureMaterials = new Material?[9];
        for (int m = 0; m < pictureMaterials.Length; m++) pictureMaterials[m] = PaperFaces.Material(PictureFace(m));
        content.pictureMaterials = pictureMaterials;
        var pictures = new List<FlipPicturePuzzle>();
        SceneObject? fourth = null;
        // Follows plan order, which fixes both the order in content.pictures and how far each
        // picture is turned.
        foreach (MapPlan.Prop p in plan.Props.Where(p => p.Kind is "picture" or "frame"))
        {
            var o = new SceneObject(p.Name, root.transform);
            o.transform.SetPositionAndRotation(p.Position, Quaternion.Euler(0f, p.Yaw, 0f));
            var gfx = new SceneObject("GFX", o.transform);
            // Hung askew by a quarter, half or three quarters: only upright counts.
            int turns = 1 + pictures.Count % 3;
            // With 0, 1 and 2 pictures already in the list this gives 90, 180 and 270 degrees, and
            // a fourth starts again at 90. It is never 0, so no picture begins upright.
            gfx.transform.localRotation = Quaternion.Euler(0f, 0f, 90f * turns);
            gfx.transform.localScale = new Vector3(1.1f, 1.1f, 0.04f);
            gfx.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            gfx.AddComponent<MeshRenderer>().sharedMaterial = pictureMaterials[0];
            o.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.2f, 0.1f);
            SphereCollider reach = o.AddComponent<SphereCollider>();
            reach.isTrigger = true;
            reach.radius = ReachRadius * 1.5f;
            o.AddComponent<AudioSource>().playOnAwake = false;
            FlipPicturePuzzle picture = o.AddComponent<FlipPicturePuzzle>();
            picture.gfx = gfx.transform;
            // Must match the rotation given to GFX above, or the script's idea of the angle would
            // differ from what is seen.
            picture.currentAngle = 90f * turns;
            picture.flipPictureClip = Tone("Picture turn", 1f);
            pictures.Add(picture);
            if (p.Kind == "frame")
            {
                // The frame joins the pictures list like the others and is only hidden, so it
                // counts in the set before the item has been placed.
                o.SetActive(false);
                fourth = o;
            }
        }
        content.pictures = [.. pictures];
        // Made without a target, because the placement it belongs to is built from the frame just
        // below. In a plan without a frame the target remains null.
        SceneObject pictureItem = FixedItem(root, PictureItemName, InventoryItemType.ItemType.Picture, "picture", null, new Color(0.3f, 0.35f, 0.5f, 1f));
        content.puzzlePictureItem = pictureItem.transform;
        if (fourth is not null)
        {
            // Set 0.1 in front of the frame along its own forward direction, so the placement is
            // not buried in the picture.
            FixedPositionPlacement frame = TemplatePlacement(root, fourth.name + "Frame", fourth.transform.position + fourth.transform.forward * 0.1f, fourth.transform.eulerAngles.y);
            frame.onItemFixed!.AddBinding<bool>(fourth.SetActive, true);
            FixedPositionItem item = pictureItem.GetComponent<FixedPositionItem>()!;
            item.itemPlacementTrigger = frame;
        }
        if (plan.Props.FirstOrDefault(p => p.Kind == "grate") is { } g)
        {
            var grate = new SceneObject(g.Name, root.transform);
            grate.transform.SetPositionAndRotation(g.Position, Quaternion.Euler(0f, g.Yaw, 0f));
            var lid = new SceneObject("Lid", grate.transform);
            // The lid's pivot is at one edge of the grate and the mesh is shifted by 0.4, half its
            // depth, so the lid tilts up about that edge.
            lid.transform.localPosition = new Vector3(0f, 0.3f, -0.4f);
            Shape(lid, PrimitiveType.Cube, new Vector3(0.8f, 0.05f, 0.8f), "fence", new Vector3(0f, 0f, 0.4f));
            BoxCollider cage = lid.AddComponent<BoxCollider>();
            // Much deeper than the visible lid, to cover the space beneath it. As part of the lid
            // it swings away when the grate opens.
            cage.size = new Vector3(0.8f, 0.6f, 0.8f);
            cage.center = new Vector3(0f, -0.15f, 0.4f);
            grate.AddComponent<AudioSource>().playOnAwake = false;
            RotateableObject reward = grate.AddComponent<RotateableObject>();
            reward.handle = lid.transform;
            reward.rotation = new Vector3(-110f, 0f, 0f);
            reward.rotatingClip = Tone("Grate lifting", 1.5f);
            reward.rotateEndedClip = Tone("Grate open", 0.4f);
            content.flipPicturePuzzle = reward;
        }
        // A plan without this door gives an empty array and not null.
        content.bellDoors = built.Doors.TryGetValue("bell-door", out DoorScript? bellDoor) ? [bellDoor] : [];
        // A snapshot of the doors locked at this moment. A door that a key place has already
        // unlocked would be left out, so the template has to be built before play begins.
        content.lockedDoorGroups = built.Doors.Values.Where(d => !d.unlocked).Select(d => d.transform).ToArray();
        return root;
    }

    /// <summary>
    /// The template's version of Placement: its parts hang under the template root, it has no
    /// visible shape, and it is neither registered in WorldRegistry nor added to built.Placements.
    /// </summary>
    private static FixedPositionPlacement TemplatePlacement(SceneObject root, string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(name, root.transform);
        o.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        o.SetActive(false);
        o.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.2f, 0.15f);
        SphereCollider reach = o.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = 2f;
        var anchor = new SceneObject(name + "Anchor", root.transform);
        anchor.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        FixedPositionPlacement place = o.AddComponent<FixedPositionPlacement>();
        place.fixedPosition = anchor.transform;
        place.onItemFixed = new GameEvent();
        return place;
    }

    /// <summary>
    /// Builds one carried item with its pick-up trigger, hint ring, visible body and scripts. Apart
    /// from the rusted key, which ContentTemplate moves, items are left at the holder's origin. A
    /// null target is allowed and leaves the item without a placement.
    /// </summary>
    private static SceneObject FixedItem(SceneObject root, string name, InventoryItemType.ItemType kind, string key, FixedPositionPlacement? target, Color colour)
    {
        SceneObject item = new(name, root.transform) { layer = QuestItem.LooseLayer };
        SceneObject pick = new("PickTrigger", item.transform);
        SphereCollider trigger = pick.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.5f;
        PickTrigger pickTrigger = pick.AddComponent<PickTrigger>();
        SceneObject hint = new("HintCircle", item.transform);
        SphereCollider hintReach = hint.AddComponent<SphereCollider>();
        hintReach.isTrigger = true;
        // Twice the pick-up radius of 1.5, so a player approaching enters the hint's range before
        // the item can be picked up.
        hintReach.radius = 3f;
        SceneObject ring = new("Ring", hint.transform);
        ring.SetActive(false);
        ring.transform.localScale = new Vector3(0.6f, 0.005f, 0.6f);
        ring.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        ring.AddComponent<MeshRenderer>().sharedMaterial = new Material(MapMaterials.Shader) { name = name + " ring", color = new Color(0.9f, 0.85f, 0.5f, 0.5f) };
        CircleHintTrigger circle = hint.AddComponent<CircleHintTrigger>();
        circle.circle = ring;
        // Comes after circle.circle is set, so the ring is already known when this runs.
        HintRing.Attach(circle);
        pickTrigger.circleHintTrigger = circle;
        new SceneObject("Marker", item.transform).AddComponent<WorldSpaceOverlayUI>();
        // Used for both the body's scale and the collider, so what is seen and what is hit stay
        // the same size.
        var size = new Vector3(0.2f, 0.08f, 0.2f);
        SceneObject body = new("Body", item.transform) { layer = QuestItem.LooseLayer };
        body.transform.localScale = size;
        body.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        // A new material for each item, so its colour belongs to that item alone and does not
        // touch the shared map materials.
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material(MapMaterials.Shader) { name = name, color = colour };
        item.AddComponent<BoxCollider>().size = size;
        Rigidbody rb = item.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 0.4f;
        item.AddComponent<AudioSource>().playOnAwake = false;
        item.AddComponent<InventoryValues>().itemType = kind;
        FixedPositionItem script = item.AddComponent<FixedPositionItem>();
        // The kind is stored twice, here and in InventoryValues, and the two must agree.
        script.itemType = kind;
        script.itemPlacementTrigger = target;
        script.pickTrigger = pick;
        // Held low and to the right: in front of the eye its collider would take the look meant for its target.
        script.localPosition = new Vector3(0.24f, -0.22f, 0.35f);
        script.pickupClip = Tone("Pick up", 0.2f);
        pickTrigger.itemScript = script;
        InventoryFixedPositionItem remote = item.AddComponent<InventoryFixedPositionItem>();
        remote.itemLocalizedKey = key;
        remote.localPosition = new Vector3(0.05f, -0.05f, 0.3f);
        return item;
    }

    // ---- Faces and shapes ----

    /// <summary>The safe paper's face for a code: the works' start date, day then month, which are the dials' numbers.</summary>
    public static Texture2D DateFace(string code, string name)
    {
        ArgumentNullException.ThrowIfNull(code);
        var t = new Texture2D(128, 96) { name = name, filterMode = FilterMode.Point };
        // SetPixels needs one colour for each pixel, so the count must follow the texture size:
        // 128 by 96 is 12,288.
        t.SetPixels(Enumerable.Repeat(new Color(0.86f, 0.82f, 0.7f, 1f), 128 * 96).ToArray());
        PaperFaces.Text(t, "WORKS BEGUN", 6, 8, 2);
        // Five characters of 24 px from x 6 end at 126: the last digit whole on the 128 px sheet.
        PaperFaces.Text(t, DateText(code), DateX, DateY, DateScale);
        t.Apply();
        return t;
    }

    /// <summary>
    /// These three belong together: at scale 4 the five characters of a date leave just 2 px at the
    /// right edge, so a larger x or scale would cut off the last digit.
    /// </summary>
    public const int DateX = 6, DateY = 44, DateScale = 4;

    /// <summary>
    /// Puts a point after the second character, so "0412" becomes "04.12". A code of any other
    /// length is returned as it is.
    /// </summary>
    public static string DateText(string code) => code.Length == 4 ? code[..2] + "." + code[2..] : code;

    private static Texture2D CodeFace(string code, string name)
    {
        var t = new Texture2D(128, 96) { name = name, filterMode = FilterMode.Point };
        t.SetPixels(Enumerable.Repeat(new Color(0.86f, 0.86f, 0.8f, 1f), 128 * 96).ToArray());
        PaperFaces.Text(t, "CABINET", 6, 8, 2);
        // At the 24 px per character noted for this scale, four characters from x 14 end at 110; a
        // fifth would run past the 128 px edge.
        PaperFaces.Text(t, code, 14, 44, 4);
        t.Apply();
        return t;
    }

    // Nine faces: a shape of its own on each, drawn upright.
    private static Texture2D PictureFace(int m)
    {
        // Background, foreground, head size and body width are all computed from m, so the faces
        // can be told apart. For m from 0 to 8 the colour channels stay between 0 and 1.
        var t = new Texture2D(32, 32) { name = "Picture " + Index(m), filterMode = FilterMode.Point };
        Color back = new(0.15f + 0.05f * (m % 3), 0.12f + 0.05f * (m / 3), 0.2f, 1f);
        Color fore = new(0.9f - 0.08f * m, 0.5f + 0.05f * m, 0.3f + 0.06f * (8 - m), 1f);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // A figure standing on a base: head at the top, so upside down shows.
                bool head = (x - 16) * (x - 16) + (y - 8) * (y - 8) < 20 + m * 2;
                // The body widens with the remainder of m by 3: x 14 to 18 for m 0, x 12 to 20 for
                // m 2. The head above grows with m itself, from a squared radius of 20 to 36.
                bool torso = y > 12 && y < 26 && MathF.Abs(x - 16) < 3 + m % 3;
                bool ground = y >= 28;
                // The shapes are worked out with y running down from the top, while texture rows
                // count from the bottom, so the row is flipped. Without this the figure would
                // stand on its head.
                t.SetPixel(x, 31 - y, head || torso || ground ? fore : back);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Gives an object the look and reach of a flat paper by scaling the object itself, so anything
    /// added to it afterwards is scaled as well.
    /// </summary>
    private static void Sheet(SceneObject paper, Material face)
    {
        paper.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        paper.AddComponent<MeshRenderer>().sharedMaterial = face;
        paper.transform.localScale = new Vector3(0.3f, 0.005f, 0.22f);
        paper.AddComponent<BoxCollider>();
        SphereCollider s = paper.AddComponent<SphereCollider>();
        s.isTrigger = true;
        // Counted in the sheet's own scaled space, where 6 times the largest side of 0.3 comes to
        // 1.8.
        s.radius = 6f;
    }

    /// <summary>
    /// The centre is in the object's local space, so a sphere set in front of a prop stays in front
    /// of it at any yaw. Trigger only: it does not block movement.
    /// </summary>
    private static void Reach(SceneObject o, Vector3 centre)
    {
        SphereCollider sphere = o.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = ReachRadius;
        sphere.center = centre;
    }

    /// <summary>
    /// The mesh goes on a child, so its size does not stretch the colliders or other children of
    /// the owner. No collider is added; callers that need one set it themselves. Repeated calls add
    /// further children, each named "Mesh".
    /// </summary>
    private static void Shape(SceneObject o, PrimitiveType primitive, Vector3 size, string material, Vector3 at)
    {
        var mesh = new SceneObject("Mesh", o.transform);
        mesh.transform.localPosition = at;
        mesh.transform.localScale = size;
        mesh.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(primitive);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = MapMaterials.For(material);
    }

    /// <summary>
    /// Makes a mono clip at 8,000 samples a second, so 1.5 seconds is 12,000 samples. No sound data
    /// is written here; the name and the length are what set the clips apart. The Max keeps a very
    /// short time from giving zero samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000, false);

    /// <summary>
    /// Object names and key labels are built from this, and the invariant culture keeps them the
    /// same on any machine.
    /// </summary>
    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
