using Gloomvale.Engine;

/// <summary>The bear-trap template every map with traps places copies of.</summary>
public static class BearTrapTemplate
{
    public const string Name = "BearTrap";
    public const float CatchRadius = 0.35f;

    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public const float SnapSeconds = 0.15f;
    public const float ShutAngle = 85f;
    private const float JawReach = 0.25f;

    /// <summary>The look plate: as wide as the reach box, a step no one notices above the floor, and sunk a little into it.</summary>
    public const float PlateWidth = 1.4f;
    public const float PlateTop = 0.04f;
    private const float PlateDepth = 0.05f;

    /// <summary>The jaws' hinges and the side each blade lies on when open.</summary>
    public static readonly (string Name, float Side)[] Jaws = [("JawLeft", -1f), ("JawRight", 1f)];

    /// <summary>The jaws swing from flat to shut, and hold there.</summary>
    public static AnimationClip SnapClip()
    {
        var clip = new AnimationClip("Snap") { wrapMode = WrapMode.Once };
        foreach ((string name, float side) in Jaws)
            clip.SetRotationKeys(name, (0f, Vector3.zero), (SnapSeconds, new Vector3(0f, 0f, -side * ShutAngle)));
        return clip;
    }

    public static SceneObject Create()
    {
        SceneObject root = Template.Create(Name);
        var jaws = new SceneObject("Jaws", root.transform);
        jaws.transform.localScale = new Vector3(0.5f, 0.08f, 0.5f);
        jaws.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        var steel = new Material(Gloomvale.Scenes.MapMaterials.Shader) { color = new Color(0.35f, 0.33f, 0.3f, 1f), name = "Trap steel" };
        steel.SetFloat("_Alpha", 0f);
        jaws.AddComponent<MeshRenderer>().sharedMaterial = steel;
        // Two jaws lie open on either side of the plate and snap up to meet above it.
        foreach ((string name, float side) in Jaws)
        {
            var hinge = new SceneObject(name, root.transform);
            hinge.transform.localPosition = new Vector3(0f, 0.05f, 0f);
            var blade = new SceneObject("Blade", hinge.transform);
            blade.transform.localPosition = new Vector3(side * JawReach * 0.5f, 0f, 0f);
            blade.transform.localScale = new Vector3(JawReach, 0.02f, 0.45f);
            blade.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            blade.AddComponent<MeshRenderer>().sharedMaterial = steel;
        }
        LegacyAnimation snap = root.AddComponent<LegacyAnimation>();
        snap.defaultClip = SnapClip();
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.4f, 1f, 1.4f);
        box.center = new Vector3(0f, 0.5f, 0f);
        // Looks pass through trigger volumes, so the reach box alone can never be aimed at: a low solid plate under
        // the jaws, as wide as the reach, is what a survivor standing in the trap sees when looking down.
        BoxCollider plate = root.AddComponent<BoxCollider>();
        plate.size = new Vector3(PlateWidth, PlateTop + PlateDepth, PlateWidth);
        plate.center = new Vector3(0f, (PlateTop - PlateDepth) * 0.5f, 0f);
        root.AddComponent<AudioSource>().playOnAwake = false;
        root.AddComponent<AudioSource>().playOnAwake = false;
        var catcher = new SceneObject("Catch", root.transform);
        catcher.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        SphereCollider sphere = catcher.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = CatchRadius;
        catcher.AddComponent<BearTrapTrigger>();
        BearTrap trap = root.AddComponent<BearTrap>();
        trap.clips = [Tone("Trap placed", 0.5f), Tone("Trap removing", 4f), Tone("Trap destroyed", 0.6f), Tone("Trap snap", 0.4f)];
        return root;
    }
}
