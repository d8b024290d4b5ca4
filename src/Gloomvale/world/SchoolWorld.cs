/*
 * Builds the school's interactive objects in code, from primitive meshes, colliders and scripts,
 * partly into the loaded map and partly as an inactive template. Build runs first the story
 * papers, then the basement door, because the lock made there must be handed to the key inside the
 * template. ContentTemplate assembles that template and stores its parts in a SchoolContent
 * component, whose Awake registers them. The small helpers at the end give the parts their looks,
 * solid colliders and trigger volumes. Objects refer to each other directly, so sockets and gates
 * are made before the fuses and tokens that point at them.
 */
using System.Globalization;
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The school's world objects, built with the map: the story papers, the basement door with its key lock, and the
/// item set created at match start (fuses, tokens, the key, the clue papers, the fuse box and the token gate).
/// </summary>
public static class SchoolWorld
{
    public static readonly string[] FuseNames = ["BatteryFuse", "BatteryFuse (1)", "BatteryFuse (2)", "BatteryFuse (3)"];
    public static readonly string[] TokenNames = ["EagleToken", "HarpsToken", "HorseToken", "PyramidToken"];
    /// <summary>
    /// Runs parallel to TokenNames: index t must mean the same token in both, since the clue papers
    /// take their name from one and their printed mark from the other. For t = 0 that is
    /// "TCP_EagleToken" with "EAGLE".
    /// </summary>
    public static readonly string[] TokenMarks = ["EAGLE", "HARPS", "HORSE", "PYRAMID"];

    public const string BasementDoorName = "basement-door";
    public const string BasementLockName = "BasementLock";
    public const string KeysName = "SchoolKeys";
    /// <summary>
    /// Sets how many story papers are made. Each takes the text at (n - 1) modulo the number of
    /// texts, so a sixth paper would repeat the first text rather than run past the array.
    /// </summary>
    public const int StoryPaperCount = 5;

    /// <summary>The basement's locked hint, by key.</summary>
    public const string BasementHintKey = "find_basement_key";
    public const string GateHintKey = "fix_fuse_box_first";

    private static readonly string[] storyTexts =
    [
        "The caretaker says the boiler room has been locked since the winter. He keeps the key on him, or so he says.",
        "Four fuses went missing from the basement box the night the lights died. Nobody owns up to it.",
        "The main gate will not open while the power is out. The old token lock was never removed.",
        "The children keep talking about the statue in the hall. It was not there last term.",
        "If you read this, do not stay after dark. It moves when you are not looking.",
    ];

    /// <summary>Builds the school's objects into the loaded map and gives the manager its item set.</summary>
    public static void Build(MapBuildResult map, GameManagerSchool gm, MapContent content)
    {
        // The papers hang under content.journals, so they must exist before the content tree is
        // registered at the end of this method.
        StoryPapers(map, content);
        KeysTrigger? basementLock = BasementDoor();
        // Both arguments may be null when the map lacks the door or the gate point; the template
        // is still built, without the key's link to a lock or with the gate left at its default
        // place.
        gm.schoolContentPrefab = ContentTemplate(basementLock, map.Find("tokenGate/P0")?.transform);
        WorldRegistry.RegisterTree(content.transform);
    }

    private static void StoryPapers(MapBuildResult map, MapContent content)
    {
        // Without a journals parent no story papers are made at all.
        if (content.journals is null) return;
        for (int n = 1; n <= StoryPaperCount; n++)
        {
            string name = UIManager.SchoolPaperPrefix + n.ToString(CultureInfo.InvariantCulture);
            SceneObject paper = new(name, content.journals);
            // Goes inactive before any component is added and stays so, as nothing in this class
            // switches it on again.
            paper.SetActive(false);
            // Papers count from 1 but map points from 0, so paper 1 stands at "storyPapers/P0" and
            // paper 5 at "storyPapers/P4". It is lifted 0.8 above its point; with no such point
            // the paper is still made and keeps its default position.
            if (map.Find("storyPapers/P" + (n - 1).ToString(CultureInfo.InvariantCulture)) is { } point)
            {
                paper.transform.SetPositionAndRotation(point.transform.position + new Vector3(0f, 0.8f, 0f), point.transform.rotation);
            }
            Sheet(paper, PaperFaces.Material(PaperFaces.Note(n, name)));
            InspectPaper p = paper.AddComponent<InspectPaper>();
            p.levelType = InspectPaper.LevelType.School;
            p.journalTitles = ["Note " + n.ToString(CultureInfo.InvariantCulture)];
            p.journalDescriptions = [storyTexts[(n - 1) % storyTexts.Length]];
            p.journalDate = "Autumn term";
            p.collectable = true;
        }
    }

    /// <summary>The locked basement door becomes usable and gets its key lock; none when the map has no such door.</summary>
    private static KeysTrigger? BasementDoor()
    {
        // SchoolDoors leaves a locked door as an active hinge with a panel and an audio source but
        // no DoorScript, and this lookup by name picks that hinge up. The plan's door name must
        // therefore match BasementDoorName.
        SceneObject? hinge = SceneObject.Find(BasementDoorName);
        if (hinge is null)
        {
            Log.Warning("SchoolWorld: the map has no " + BasementDoorName);
            return null;
        }
        // The hinge is inactive while its parts are added, so DoorScript wakes only once its body,
        // its two side points, the locked state and the clips are all in place.
        hinge.SetActive(false);
        // The panel's hits report the hinge, which holds the door.
        hinge.AddComponent<Rigidbody>().isKinematic = true;
        BoxCollider reach = hinge.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        // With the centre at 1.2, the volume spans heights -0.05 to 2.45 and reaches 1.5 to each
        // side of the hinge.
        reach.size = new Vector3(3f, 2.5f, 3f);
        reach.center = new Vector3(0f, 1.2f, 0f);
        new SceneObject("InsidePoint", hinge.transform).transform.localPosition = new Vector3(0f, 0f, 1f);
        new SceneObject("OutsidePoint", hinge.transform).transform.localPosition = new Vector3(0f, 0f, -1f);
        DoorScript door = hinge.AddComponent<DoorScript>();
        door.unlocked = false;
        door.hintKey = BasementHintKey;
        door.doorClips = [Clip("Door open", 1f), Clip("Door shut", 0.4f), Clip("Door close", 0.8f)];
        door.lockedDoorClip = Clip("Door locked", 0.5f);
        hinge.SetActive(true);

        // The lock has no parent, so registering the content tree in Build does not cover it; that
        // is why it is registered on its own below. It also lies outside the item template, and
        // the key reaches it only through the returned KeysTrigger.
        SceneObject lockObject = new(BasementLockName);
        lockObject.SetActive(false);
        lockObject.transform.position = hinge.transform.position + new Vector3(0f, 1.1f, -0.3f);
        Block(lockObject, new Vector3(0.2f, 0.3f, 0.1f), new Color(0.6f, 0.5f, 0.2f, 1f));
        Reach(lockObject, 2f);
        KeysTrigger socket = lockObject.AddComponent<KeysTrigger>();
        socket.doorScript = door;
        socket.destroyKey = false;
        socket.audioClip = Clip("Key turn", 0.6f);
        // Hidden until the key is in hand, so it is known by name before its first frame.
        WorldRegistry.Register(lockObject);
        return socket;
    }

    /// <summary>The item set created under the content root at match start.</summary>
    public static SceneObject ContentTemplate(KeysTrigger? basementLock, Transform? gatePoint)
    {
        SceneObject root = Template.Create("SchoolContent");
        // The root goes inactive before SchoolContent is added, so the Awake that registers the
        // whole tree waits for activation instead of running on a half-built set.
        root.SetActive(false);
        SchoolContent school = root.AddComponent<SchoolContent>();
        school.matFuseSwitchON = Colour("FuseOn", Color.green);
        school.matFuseSwitchOFF = Colour("FuseOff", Color.red);
        school.matFuseSwitchDEFAULT = Colour("FuseDefault", new Color(0.4f, 0.4f, 0.4f, 1f));

        // The fuse box: sockets, anchors, the seven switch lamps and the panel that opens the dialog. They sit on the
        // face along the point's forward, which the map turns toward the room.
        SceneObject box = new("FuseBox", root.transform);
        box.AddComponent<AudioSource>().playOnAwake = false;
        Block(new SceneObject("Case", box.transform), new Vector3(0.9f, 1.1f, 0.25f), new Color(0.3f, 0.32f, 0.3f, 1f), new Vector3(0f, 1.2f, 0f));
        // The sockets share one group so that a single switch shows or hides all four; each fuse
        // is given this group further down.
        SceneObject socketGroup = new("FuseSockets", box.transform);
        socketGroup.SetActive(false);
        for (int i = 0; i < 4; i++)
        {
            // The sockets run from x = -0.3 to 0.3 in steps of 0.2. The case is 0.25 deep, so its
            // face is at z = 0.125; a socket 0.05 thick centred on 0.15 starts exactly there.
            Vector3 at = new(-0.3f + i * 0.2f, 1.55f, 0.15f);
            // The anchor takes the socket's position but hangs from the box, not from the socket
            // group, so hiding the group does not hide anything parented to the anchor.
            SceneObject anchor = new("FuseAnchor" + Index(i), box.transform);
            anchor.transform.localPosition = at;
            SceneObject s = new("FuseSocket" + Index(i), socketGroup.transform);
            s.transform.localPosition = at;
            Block(s, new Vector3(0.12f, 0.12f, 0.05f), new Color(0.9f, 0.8f, 0.1f, 0.6f));
            Reach(s, 1.8f);
            FuseTrigger socket = s.AddComponent<FuseTrigger>();
            socket.fuseParent = anchor.transform;
            socket.audioClip = Clip("Fuse in", 0.4f);
        }
        SceneObject switches = new("FuseSwitches", box.transform);
        school.fuseSwitches = switches.transform;
        for (int i = 0; i < 7; i++)
        {
            SceneObject lamp = new("FuseSwitch" + Index(i), switches.transform);
            // Seven lamps 0.08 wide at steps of 0.12 run from x = -0.36 to 0.36, leaving gaps of
            // 0.04 and staying within the case's half width of 0.45.
            lamp.transform.localPosition = new Vector3(-0.36f + i * 0.12f, 1.0f, 0.15f);
            lamp.transform.localScale = new Vector3(0.08f, 0.08f, 0.05f);
            lamp.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            // The lamps start out sharing one material object, so a lamp must be given another
            // material to change alone; recolouring this one would change all seven.
            lamp.AddComponent<MeshRenderer>().sharedMaterial = school.matFuseSwitchDEFAULT;
        }
        SceneObject station = new("FuseCombinationTrigger", box.transform);
        // Starts hidden; SchoolContent.SetActiveCombinationTrigger switches it through the
        // reference stored below.
        station.SetActive(false);
        station.transform.localPosition = new Vector3(0f, 1.0f, 0.2f);
        Block(station, new Vector3(0.9f, 0.2f, 0.05f), new Color(0.2f, 0.2f, 0.25f, 1f));
        Reach(station, 2f);
        station.AddComponent<FuseCombinationScript>();
        school.fuseBox = box.transform;
        school.fuseCombinationTrigger = station;

        // The token gate by the main gate: four slots, hidden until a token is in hand.
        SceneObject gate = new("TokenGate", root.transform);
        if (gatePoint is not null) gate.transform.SetPositionAndRotation(gatePoint.position, gatePoint.rotation);
        Block(new SceneObject("Pillar", gate.transform), new Vector3(1.2f, 1.4f, 0.3f), new Color(0.35f, 0.33f, 0.3f, 1f), new Vector3(0f, 0.7f, 0f));
        SceneObject gateGroup = new("TokenGates", gate.transform);
        gateGroup.SetActive(false);
        // Filled by the loop below before the tokens are made, because every token receives this
        // same array.
        var gates = new TokenTrigger[4];
        for (int i = 0; i < 4; i++)
        {
            // The slots sit on the pillar's negative z side, opposite to the fuse box's layout.
            // The pillar's face is at z = -0.15 and a slot spans -0.225 to -0.175, so it stands
            // 0.025 clear of it.
            Vector3 at = new(-0.45f + i * 0.3f, 1.1f, -0.2f);
            SceneObject anchor = new("TokenAnchor" + Index(i), gate.transform);
            anchor.transform.localPosition = at;
            SceneObject s = new("TokenGate" + Index(i), gateGroup.transform);
            s.transform.localPosition = at;
            Block(s, new Vector3(0.2f, 0.2f, 0.05f), new Color(0.7f, 0.6f, 0.2f, 0.6f));
            Reach(s, 2f);
            gates[i] = s.AddComponent<TokenTrigger>();
            gates[i].tokenParent = anchor.transform;
            gates[i].hintKey = GateHintKey;
            gates[i].audioClip = Clip("Token in", 0.4f);
            // Labels count from 1 while object names count from 0, so "TokenGate0" is marked "GATE
            // 1". The label hangs from the gate itself and stays visible while the slot group is
            // hidden.
            Label(gate, "GATE " + Index(i + 1), at + new Vector3(0f, 0.25f, -0.02f));
        }

        SceneObject fuses = new("Fuses", root.transform);
        school.fuses = fuses.transform;
        foreach (string name in FuseNames)
        {
            SceneObject fuse = Item(fuses, name, InventoryItemType.ItemType.Fuse, new Vector3(0.08f, 0.18f, 0.08f), new Color(0.85f, 0.75f, 0.1f, 1f));
            fuse.AddComponent<FuseScript>().fuseTriggers = socketGroup;
            fuse.AddComponent<InventoryItemFuse>().itemLocalizedKey = "fuse";
        }

        SceneObject tokens = new("Tokens", root.transform);
        school.tokens = tokens.transform;
        foreach (string name in TokenNames)
        {
            SceneObject token = Item(tokens, name, InventoryItemType.ItemType.Token, new Vector3(0.15f, 0.15f, 0.04f), new Color(0.75f, 0.55f, 0.2f, 1f));
            token.AddComponent<TokenScript>().tokenTriggers = gates;
            token.AddComponent<InventoryItemToken>().itemLocalizedKey = "token";
        }

        SceneObject keys = Item(root, KeysName, InventoryItemType.ItemType.Keys, new Vector3(0.12f, 0.03f, 0.06f), new Color(0.7f, 0.7f, 0.75f, 1f));
        KeysScript key = keys.AddComponent<KeysScript>();
        // The lock stands in the map rather than in this tree, so the link has to be handed in;
        // without a basement door keysColliders keeps its default.
        if (basementLock is not null) key.keysColliders = [basementLock];
        keys.AddComponent<InventoryItemKeys>().itemLocalizedKey = "basement_key";
        school.keys = keys.transform;

        // The clue papers: the gate each token belongs in, and the fuse pattern.
        SceneObject tokenPapers = new("TokenPapers", root.transform);
        school.tokensCombinationPapers = tokenPapers.transform;
        for (int t = 0; t < TokenNames.Length; t++)
        {
            string name = "TCP_" + TokenNames[t];
            var faces = new Material?[4];
            // Makes one face per possible gate, so faces[g] belongs to slot index g and the four
            // tokens need sixteen materials. The paper shows face 0 at first, and PaperMaterials
            // keeps all four for choosing another.
            for (int g = 0; g < 4; g++) faces[g] = PaperFaces.Material(PaperFaces.TokenGate(TokenMarks[t], g, name + " " + Index(g)));
            SceneObject paper = new(name, tokenPapers.transform);
            Sheet(paper, faces[0]!);
            paper.AddComponent<PaperMaterials>().materials = faces;
            InspectPaper clue = paper.AddComponent<InspectPaper>();
            clue.collectable = false;
            clue.journalTitles = [TokenMarks[t]];
            clue.journalDescriptions = ["The gate number is printed on the other side."];
        }
        SceneObject fusePaper = new("FuseCombinationPaper", root.transform);
        Reach(fusePaper, 1.5f);
        fusePaper.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.02f, 0.2f);
        // Only this child is scaled, unlike the papers made by Sheet, so the colliders on the
        // parent keep their sizes as written. Its renderer gets no material here; the candidates
        // go into fuseCombinationMaterials.
        SceneObject gfx = new("GFX", fusePaper.transform);
        gfx.transform.localScale = new Vector3(0.3f, 0.005f, 0.2f);
        gfx.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        gfx.AddComponent<MeshRenderer>();
        InspectPaper fuseClue = fusePaper.AddComponent<InspectPaper>();
        fuseClue.collectable = false;
        fuseClue.journalTitles = ["Fuse box"];
        fuseClue.journalDescriptions = ["Set the switches as drawn: green on, red off."];
        school.fuseCombinationPaper = fusePaper.transform;
        // Keeps the order of the server's combination rows, so a row's index there is also the
        // index to pass to GetFuseCombinationMaterial.
        school.fuseCombinationMaterials = GameServer.SchoolRoom.fusesCombinationArr
            .Select((row, r) => (Material?)PaperFaces.Material(PaperFaces.FusePattern(row, "FusePattern " + Index(r)))).ToArray();
        return root;
    }

    /// <summary>
    /// Builds what fuses, tokens and the key have in common: pick-up trigger, marker, hint ring,
    /// visible body, solid collider and kinematic body. The caller then adds the scripts for its
    /// own kind. The item itself stays unscaled and only Body is stretched, so the triggers keep
    /// their radii and the box collider can take the same size as the visible block.
    /// </summary>
    private static SceneObject Item(SceneObject parent, string name, InventoryItemType.ItemType kind, Vector3 size, Color color)
    {
        SceneObject item = new(name, parent.transform) { layer = QuestItem.LooseLayer };
        SceneObject pick = new("PickTrigger", item.transform);
        SphereCollider trigger = pick.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.5f;
        PickTrigger pickTrigger = pick.AddComponent<PickTrigger>();
        new SceneObject("Marker", item.transform).AddComponent<WorldSpaceOverlayUI>();
        // The hint ring: a flat disc under the item that grows when the survivor comes near.
        SceneObject hint = new("HintCircle", item.transform);
        SphereCollider hintReach = hint.AddComponent<SphereCollider>();
        hintReach.isTrigger = true;
        // Twice the pick-up radius of 1.5, so a survivor walking up enters the hint's range before
        // the item's.
        hintReach.radius = 3f;
        SceneObject ring = new("Ring", hint.transform);
        ring.SetActive(false);
        ring.transform.localScale = new Vector3(0.6f, 0.005f, 0.6f);
        ring.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        ring.AddComponent<MeshRenderer>().sharedMaterial = Colour(name + " ring", new Color(0.9f, 0.85f, 0.5f, 0.5f));
        CircleHintTrigger circle = hint.AddComponent<CircleHintTrigger>();
        circle.circle = ring;
        HintRing.Attach(circle);
        pickTrigger.circleHintTrigger = circle;
        SceneObject body = new("Body", item.transform) { layer = QuestItem.LooseLayer };
        body.transform.localScale = size;
        body.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        body.AddComponent<MeshRenderer>().sharedMaterial = Colour(name, color);
        item.AddComponent<BoxCollider>().size = size;
        Rigidbody rb = item.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 0.3f;
        item.AddComponent<AudioSource>().playOnAwake = false;
        item.AddComponent<InventoryValues>().itemType = kind;
        return item;
    }

    /// <summary>
    /// Turns the paper object itself into a thin sheet, so its colliders are scaled as well. A
    /// sphere follows the largest axis, here 0.3, which is how the radius of 6 becomes 1.8.
    /// </summary>
    private static void Sheet(SceneObject paper, Material face)
    {
        paper.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        paper.AddComponent<MeshRenderer>().sharedMaterial = face;
        paper.transform.localScale = new Vector3(0.3f, 0.005f, 0.22f);
        paper.AddComponent<BoxCollider>();
        // The reach volume sits on the sheet itself: a trigger on a child without a body of its own tells only the
        // child, and the paper would never learn that a survivor came near. Scaled with the sheet: 1.8 m.
        SphereCollider s = paper.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = 6f;
    }

    /// <summary>
    /// The mesh goes on a scaled child while obj keeps its own scale, so the box collider's size, a
    /// later Reach radius and other children are not stretched. A null position leaves obj where it
    /// is.
    /// </summary>
    private static void Block(SceneObject obj, Vector3 size, Color color, Vector3? at = null)
    {
        if (at is { } p) obj.transform.localPosition = p;
        SceneObject look = new("Look", obj.transform);
        look.transform.localScale = size;
        look.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        look.AddComponent<MeshRenderer>().sharedMaterial = Colour(obj.name, color);
        obj.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// The radius holds in world units only on an unscaled object, which is why it pairs with Block
    /// and not with Sheet.
    /// </summary>
    private static void Reach(SceneObject obj, float radius)
    {
        SphereCollider s = obj.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = radius;
    }

    private static void Label(SceneObject parent, string text, Vector3 at)
    {
        // The 64 by 12 texture is filled with a pale ground first, then lettered, and Apply comes
        // last because pixel changes reach the renderer only through it. The plate's 0.25 by 0.05
        // roughly keeps the texture's proportions.
        var face = new Texture2D(64, 12) { name = text, filterMode = FilterMode.Point };
        face.SetPixels(Enumerable.Repeat(new Color(0.9f, 0.88f, 0.8f, 1f), 64 * 12).ToArray());
        PaperFaces.Text(face, text, 2, 2, 1);
        face.Apply();
        SceneObject plate = new(text, parent.transform);
        plate.transform.localPosition = at;
        plate.transform.localScale = new Vector3(0.25f, 0.05f, 0.005f);
        plate.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        plate.AddComponent<MeshRenderer>().sharedMaterial = PaperFaces.Material(face);
    }

    private static Material Colour(string name, Color c) => new() { color = c, name = name };

    /// <summary>
    /// Creates a mono clip at 8000 samples a second and writes no samples into it, so 0.4 seconds
    /// gives a length of 3200 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 8000), 1, 8000, false);

    /// <summary>
    /// Invariant formatting keeps object names the same under any system culture, which matters
    /// because objects are looked up by name.
    /// </summary>
    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
