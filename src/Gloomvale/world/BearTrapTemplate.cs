using Gloomvale.Engine;

/// <summary>The bear-trap template every map with traps places copies of.</summary>
public static class BearTrapTemplate
{
    public const string Name = "BearTrap";
    public const float CatchRadius = 0.35f;

    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public static SceneObject Create()
    {
        SceneObject root = Template.Create(Name);
        var jaws = new SceneObject("Jaws", root.transform);
        jaws.transform.localScale = new Vector3(0.5f, 0.08f, 0.5f);
        jaws.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        var steel = new Material(Gloomvale.Scenes.MapMaterials.Shader) { color = new Color(0.35f, 0.33f, 0.3f, 1f), name = "Trap steel" };
        steel.SetFloat("_Alpha", 0f);
        jaws.AddComponent<MeshRenderer>().sharedMaterial = steel;
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.4f, 1f, 1.4f);
        box.center = new Vector3(0f, 0.5f, 0f);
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
