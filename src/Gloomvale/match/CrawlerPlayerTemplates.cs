using Gloomvale.Engine;

/// <summary>
/// The sewers' crawler played by a person: its own phone's body (a sphere on a rigid body that takes no world
/// gravity, the wall-walking motor, a low camera at the body's middle) and the crawler the survivors see (a figure
/// of parts on all fours, its limbs swung by the received input, no name label).
/// </summary>
public static class CrawlerPlayerTemplates
{
    /// <summary>Layers the crawl button never jumps to: unaimable things, the monster itself, taken bodies and loose items.</summary>
    public static readonly int IgnoreWallJumpLayers =
        (1 << 2) | (1 << LayerMask.NameToLayer("Ghost")) | (1 << LayerMask.NameToLayer("IgnorePlayerCollision")) | (1 << 16);

    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public static SceneObject LocalCrawler()
    {
        SceneObject root = Template.Create("LocalCrawlerPlayer");
        root.tag = "Player";
        SphereCollider body = root.AddComponent<SphereCollider>();
        body.radius = FPSRigidCrawler.BodyRadius;
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<AudioSource>().playOnAwake = false;

        // Child 0 / child 0 / child 1: the camera rig, its head socket and the item socket beside the camera.
        var rig = new SceneObject("CameraRig", root.transform);
        var head = new SceneObject("HeadSocket", rig.transform);
        head.AddComponent<AudioSource>().playOnAwake = false;
        var cameraObject = new SceneObject("CrawlerCamera", head.transform) { tag = "MainCamera" };
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 75f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 40f;
        cam.backgroundColor = new Color(0.2784314f, 0.5803922f, 0.7058824f, 1f);
        cameraObject.AddComponent<AudioListener>();
        var socket = new SceneObject("ItemSocket", head.transform);
        socket.transform.localPosition = new Vector3(0.25f, -0.25f, 0.5f);
        var hint = new SceneObject("BearTrapHint", root.transform);
        hint.SetActive(false);

        FPSRigidCrawler motor = root.AddComponent<FPSRigidCrawler>();
        motor.m_Camera = cameraObject.transform;
        motor.ignoreWallJumpLayers = IgnoreWallJumpLayers;

        CrawlerPlayerController c = root.AddComponent<CrawlerPlayerController>();
        c.isFriendly = false;
        c.fpsRigidCrawler = motor;
        c.headSocket = head.transform;
        c.itemSocket = socket.transform;
        c.bearTrapHint = hint;
        c.heartBeatClip = Tone("Crawler heartbeat", 1f);
        root.AddComponent<MonsterDesktopKeys>();
        root.AddComponent<PlayerManager>();
        VoicePlayerTracker tracker = root.AddComponent<VoicePlayerTracker>();
        tracker.isLocal = true;
        return root;
    }

    public static SceneObject RemoteCrawler()
    {
        SceneObject root = Template.Create("ClientCrawlerPlayer");
        var skin = new Material { color = new Color(0.42f, 0.4f, 0.36f, 1f), name = "Crawler player skin" };
        var dark = new Material { color = new Color(0.16f, 0.14f, 0.13f, 1f), name = "Crawler player dark" };
        // The received position is the point on the surface: the figure stands on it along the root's up.
        Transform torso = CrawlerTemplate.Part(root.transform, "Torso", new Vector3(0f, 0.45f, 0f), new Vector3(0.42f, 0.26f, 0.95f), skin);
        CrawlerTemplate.Part(torso, "Spine", new Vector3(0f, 0.6f, 0f), new Vector3(0.25f, 0.3f, 0.9f), dark);
        Transform head = CrawlerTemplate.Part(root.transform, "Head", new Vector3(0f, 0.5f, 0.62f), new Vector3(0.24f, 0.22f, 0.3f), skin);
        CrawlerTemplate.Part(head, "Jaw", new Vector3(0f, -0.45f, 0.25f), new Vector3(0.8f, 0.3f, 0.6f), dark);
        for (int i = 0; i < limbs.Length; i++) CrawlerTemplate.Limb(root.transform, limbs[i], limbJoints[i], skin);
        // The limbs are moved by the frame's animation pass from "Horizontal" and "Vertical".
        root.AddComponent<Animator>().runtimeAnimatorController = CrawlController;
        // Survivors' casts (torch, sight) pass the figure.
        Constants.SetLayerRecursively(root, LayerMask.NameToLayer("Ignore Raycast"));
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.direction = 2;
        capsule.height = 1.3f;
        capsule.radius = 0.3f;
        capsule.center = new Vector3(0f, 0.4f, 0f);
        AudioSource steps = root.AddComponent<AudioSource>();
        steps.playOnAwake = false;
        steps.spatialBlend = 1f;
        ClientCrawlerController c = root.AddComponent<ClientCrawlerController>();
        c.isSurvivor = false;
        c.m_FootstepSounds = [Tone("Crawler step 0", 0.12f), Tone("Crawler step 1", 0.1f), Tone("Crawler step 2", 0.14f)];
        c.m_StepInterval = 1f;
        PlayerManager pm = root.AddComponent<PlayerManager>();
        pm.clientSurvivor = false;
        pm.voicePlayerTracker = new SceneObject("VoicePlayer", root.transform).AddComponent<VoicePlayerTracker>();
        return root;
    }

    private static readonly string[] limbs = ["LeftArm", "RightArm", "LeftLeg", "RightLeg"];

    private static readonly Vector3[] limbJoints =
        [new(-0.26f, 0.5f, 0.38f), new(0.26f, 0.5f, 0.38f), new(-0.24f, 0.48f, -0.4f), new(0.24f, 0.48f, -0.4f)];

    private static AnimatorController? crawlController;

    /// <summary>
    /// The figure's one controller: a blend over ("Horizontal", "Vertical") of a rest and four crawls, at the
    /// remote controller's scale (a full stick reads 3).
    /// </summary>
    public static AnimatorController CrawlController => crawlController ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Crawler player");
        c.AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        var blend = new BlendTree("Crawl") { blendType = BlendTreeType.FreeformCartesian2D, blendParameter = "Horizontal", blendParameterY = "Vertical" };
        float full = ClientCrawlerController.AnimationScale;
        blend.AddChild(Crawl("Rest", 0f, 0f), new Vector2(0f, 0f));
        blend.AddChild(Crawl("CrawlForward", 1f, 0f), new Vector2(0f, full));
        blend.AddChild(Crawl("CrawlBack", -1f, 0f), new Vector2(0f, -full));
        blend.AddChild(Crawl("CrawlLeft", 0f, -1f), new Vector2(-full, 0f));
        blend.AddChild(Crawl("CrawlRight", 0f, 1f), new Vector2(full, 0f));
        c.baseStateMachine.AddState("Crawl", blend);
        return c;
    }

    /// <summary>One crawl cycle: the limbs swing in diagonal pairs, fore and aft by <paramref name="forward"/>, outward by <paramref name="side"/>.</summary>
    private static AnimationClip Crawl(string name, float forward, float side)
    {
        const int keys = 8;
        const float cycle = 0.5f;
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        for (int i = 0; i < limbs.Length; i++)
        {
            float splay = (i % 2 == 0 ? -1f : 1f) * 35f;
            // Left arm with right leg, right arm with left leg.
            float pair = i == 0 || i == 3 ? 1f : -1f;
            var x = new Keyframe[keys + 1];
            var z = new Keyframe[keys + 1];
            for (int k = 0; k <= keys; k++)
            {
                float p = (float)k / keys, t = p * cycle, c = MathF.Cos(2f * MathF.PI * p);
                x[k] = new Keyframe(t, pair * 40f * forward * c);
                z[k] = new Keyframe(t, splay + pair * 15f * side * c);
            }
            clip.SetCurve(limbs[i], AnimatedChannel.RotationX, new AnimationCurve(x));
            clip.SetCurve(limbs[i], AnimatedChannel.RotationZ, new AnimationCurve(z));
        }
        return clip;
    }

    /// <summary>Poses the local template at the first monster point, its body's middle resting above the floor.</summary>
    public static void PoseAt(SceneObject local, Transform? points)
    {
        ArgumentNullException.ThrowIfNull(local);
        if (points is not { childCount: > 0 }) return;
        Transform at = points.GetChild(0);
        local.transform.SetPositionAndRotation(at.position + at.up * (FPSRigidCrawler.BodyRadius + 0.02f), at.rotation);
    }
}
