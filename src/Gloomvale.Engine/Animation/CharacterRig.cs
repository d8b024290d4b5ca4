namespace Gloomvale.Engine;

/// <summary>
/// A character built from parts: joints (pivots at the hips, shoulders, elbows, hips and knees, neck) each carrying
/// a box or sphere as its visible part, so rotating a joint swings the limb below it. The object it is built on
/// stands at the feet and faces +Z. <see cref="CharacterAnimation"/> holds the clips that move these joints.
/// </summary>
public sealed class CharacterRig
{
    public const string HipsPath = "Hips";
    public const string SpinePath = "Hips/Spine";
    public const string HeadPath = "Hips/Spine/Head";
    public const string LeftArmPath = "Hips/Spine/LeftArm";
    public const string LeftForearmPath = "Hips/Spine/LeftArm/LeftForearm";
    public const string RightArmPath = "Hips/Spine/RightArm";
    public const string RightForearmPath = "Hips/Spine/RightArm/RightForearm";
    public const string LeftLegPath = "Hips/LeftLeg";
    public const string LeftShinPath = "Hips/LeftLeg/LeftShin";
    public const string RightLegPath = "Hips/RightLeg";
    public const string RightShinPath = "Hips/RightLeg/RightShin";

    /// <summary>Height of the hip joint above the feet, standing.</summary>
    public const float HipHeight = 0.95f;

    private CharacterRig(Transform root) { this.root = root; }

    public Transform root { get; }
    public Transform hips { get; private set; } = null!;
    public Transform spine { get; private set; } = null!;
    public Transform head { get; private set; } = null!;
    public Transform leftArm { get; private set; } = null!;
    public Transform leftForearm { get; private set; } = null!;
    public Transform rightArm { get; private set; } = null!;
    public Transform rightForearm { get; private set; } = null!;
    public Transform leftLeg { get; private set; } = null!;
    public Transform leftShin { get; private set; } = null!;
    public Transform rightLeg { get; private set; } = null!;
    public Transform rightShin { get; private set; } = null!;

    /// <summary>The animator on the root, when <see cref="Build"/> added one.</summary>
    public Animator? animator { get; private set; }

    /// <summary>
    /// Builds the parts under <paramref name="root"/>. With <paramref name="controller"/> (for example
    /// <see cref="CharacterAnimation.SharedController"/>) an animator that plays it is added to the root.
    /// Parts use <paramref name="body"/> and the head <paramref name="skin"/> (the body's material when absent).
    /// </summary>
    public static CharacterRig Build(SceneObject root, AnimatorController? controller = null, Material? body = null, Material? skin = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        Transform r = root.transform;
        var rig = new CharacterRig(r);
        skin ??= body;

        rig.hips = Joint(r, "Hips", new Vector3(0f, HipHeight, 0f));
        Part(rig.hips, "HipsShape", PrimitiveType.Cube, new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.18f, 0.2f), body);

        rig.spine = Joint(rig.hips, "Spine", new Vector3(0f, 0.08f, 0f));
        Part(rig.spine, "TorsoShape", PrimitiveType.Cube, new Vector3(0f, 0.28f, 0f), new Vector3(0.4f, 0.52f, 0.22f), body);

        rig.head = Joint(rig.spine, "Head", new Vector3(0f, 0.6f, 0f));
        Part(rig.head, "HeadShape", PrimitiveType.Sphere, new Vector3(0f, 0.13f, 0f), new Vector3(0.24f, 0.26f, 0.24f), skin);
        // The nose shows which way the head turns.
        Part(rig.head, "NoseShape", PrimitiveType.Cube, new Vector3(0f, 0.12f, 0.12f), new Vector3(0.04f, 0.05f, 0.06f), skin);

        rig.leftArm = Joint(rig.spine, "LeftArm", new Vector3(-0.25f, 0.52f, 0f));
        Part(rig.leftArm, "LeftArmShape", PrimitiveType.Cube, new Vector3(0f, -0.14f, 0f), new Vector3(0.1f, 0.3f, 0.1f), body);
        rig.leftForearm = Joint(rig.leftArm, "LeftForearm", new Vector3(0f, -0.29f, 0f));
        Part(rig.leftForearm, "LeftForearmShape", PrimitiveType.Cube, new Vector3(0f, -0.14f, 0f), new Vector3(0.09f, 0.28f, 0.09f), skin);

        rig.rightArm = Joint(rig.spine, "RightArm", new Vector3(0.25f, 0.52f, 0f));
        Part(rig.rightArm, "RightArmShape", PrimitiveType.Cube, new Vector3(0f, -0.14f, 0f), new Vector3(0.1f, 0.3f, 0.1f), body);
        rig.rightForearm = Joint(rig.rightArm, "RightForearm", new Vector3(0f, -0.29f, 0f));
        Part(rig.rightForearm, "RightForearmShape", PrimitiveType.Cube, new Vector3(0f, -0.14f, 0f), new Vector3(0.09f, 0.28f, 0.09f), skin);

        rig.leftLeg = Joint(rig.hips, "LeftLeg", new Vector3(-0.1f, -0.06f, 0f));
        Part(rig.leftLeg, "LeftLegShape", PrimitiveType.Cube, new Vector3(0f, -0.21f, 0f), new Vector3(0.13f, 0.44f, 0.13f), body);
        rig.leftShin = Joint(rig.leftLeg, "LeftShin", new Vector3(0f, -0.44f, 0f));
        Part(rig.leftShin, "LeftShinShape", PrimitiveType.Cube, new Vector3(0f, -0.21f, 0.02f), new Vector3(0.12f, 0.44f, 0.14f), body);

        rig.rightLeg = Joint(rig.hips, "RightLeg", new Vector3(0.1f, -0.06f, 0f));
        Part(rig.rightLeg, "RightLegShape", PrimitiveType.Cube, new Vector3(0f, -0.21f, 0f), new Vector3(0.13f, 0.44f, 0.13f), body);
        rig.rightShin = Joint(rig.rightLeg, "RightShin", new Vector3(0f, -0.44f, 0f));
        Part(rig.rightShin, "RightShinShape", PrimitiveType.Cube, new Vector3(0f, -0.21f, 0.02f), new Vector3(0.12f, 0.44f, 0.14f), body);

        if (controller is not null)
        {
            rig.animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
            rig.animator.runtimeAnimatorController = controller;
        }
        return rig;
    }

    /// <summary>Finds the parts of a rig built earlier (for example on a template's copy); null when one is missing.</summary>
    public static CharacterRig? Find(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Transform r = root.transform;
        var rig = new CharacterRig(r);
        Transform? Get(string path) => PoseMixer.Resolve(r, path);
        if (Get(HipsPath) is not { } hips || Get(SpinePath) is not { } spine || Get(HeadPath) is not { } head ||
            Get(LeftArmPath) is not { } la || Get(LeftForearmPath) is not { } lf || Get(RightArmPath) is not { } ra ||
            Get(RightForearmPath) is not { } rf || Get(LeftLegPath) is not { } ll || Get(LeftShinPath) is not { } ls ||
            Get(RightLegPath) is not { } rl || Get(RightShinPath) is not { } rs)
            return null;
        rig.hips = hips;
        rig.spine = spine;
        rig.head = head;
        rig.leftArm = la;
        rig.leftForearm = lf;
        rig.rightArm = ra;
        rig.rightForearm = rf;
        rig.leftLeg = ll;
        rig.leftShin = ls;
        rig.rightLeg = rl;
        rig.rightShin = rs;
        rig.animator = root.GetComponent<Animator>();
        return rig;
    }

    private static Transform Joint(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.layer = parent.gameObject.layer;
        o.transform.localPosition = localPosition;
        return o.transform;
    }

    private static void Part(Transform joint, string name, PrimitiveType shape, Vector3 center, Vector3 size, Material? material)
    {
        var o = new SceneObject(name, joint);
        o.layer = joint.gameObject.layer;
        o.transform.localPosition = center;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        if (material is not null) r.sharedMaterial = material;
    }
}
