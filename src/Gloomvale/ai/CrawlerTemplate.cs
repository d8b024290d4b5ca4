/*
 * Builds the crawler's whole object tree in code and returns its root. Create makes the visible
 * parts first, then the body, agent and sounds, then the three trigger volumes, and adds CrawlerAI
 * near the end, so that the references it is given already exist. Part and Limb make the cubes,
 * OwnBody gives a wide volume its own rigid body, and Tone makes the clips. The renderers are
 * gathered after the last part is made, since the aura material lists are built from them.
 */
using Gloomvale.Engine;

/// <summary>
/// The crawler: a low, long-limbed figure of parts on all fours, with its area, chase sphere and kill volume as
/// child triggers. Its body and figure stand along the up of whatever surface carries it.
/// </summary>
public static class CrawlerTemplate
{
    /// <summary>
    /// Must reach well past ChaseRadius: CrawlerAI.GetPlayer starts a chase only once the area has
    /// slowed the crawler, so a survivor walking in should cross 12 before 6.
    /// </summary>
    public const float AreaRadius = 12f;
    /// <summary>
    /// Only the starting size: CrawlerAI.DecreaseChaseRadius divides the sphere's radius, so a
    /// divisor of 2 leaves 3.
    /// </summary>
    public const float ChaseRadius = 6f;
    /// <summary>
    /// With its centre 0.3 ahead of the root, the sphere reaches 1.2 in front and 0.6 behind.
    /// </summary>
    public const float KillRadius = 0.9f;

    /// <summary>
    /// Length is in samples at 8000 a second on one channel, so 2 seconds give 16000; Max keeps at
    /// least one sample for a very short or zero length.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    /// <summary>The template; <paramref name="defaultTriggeredRooms"/> are the room indices it may walk from the start (room 0 by default).</summary>
    public static SceneObject Create(int[]? defaultTriggeredRooms = null)
    {
        SceneObject root = Template.Create("CrawlerAI");
        root.tag = Constants.GHOST_AI_TAG;
        var skin = new Material { color = new Color(0.42f, 0.4f, 0.36f, 1f), name = "Crawler skin" };
        var dark = new Material { color = new Color(0.16f, 0.14f, 0.13f, 1f), name = "Crawler dark" };
        var aura = new Material { color = new Color(1f, 0.3f, 0.2f, 1f), name = "Crawler aura" };
        aura.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.2f, 0.1f, 1f));

        CrawlerFigure figure = root.AddComponent<CrawlerFigure>();
        Transform body = Part(root.transform, "Torso", new Vector3(0f, 0.45f, 0f), new Vector3(0.42f, 0.26f, 0.95f), skin);
        // A child of the torso lives in the torso's scaled space: 0.6 up becomes 0.6 * 0.26 =
        // 0.156, and the length 0.9 becomes 0.9 * 0.95 = 0.855. Resizing the torso therefore
        // resizes the spine.
        Part(body, "Spine", new Vector3(0f, 0.6f, 0f), new Vector3(0.25f, 0.3f, 0.9f), dark);
        Transform head = Part(root.transform, "Head", new Vector3(0f, 0.5f, 0.62f), new Vector3(0.24f, 0.22f, 0.3f), skin);
        // Scaled by the head in the same way: -0.45 * 0.22 puts it about 0.1 below the head's
        // centre.
        Part(head, "Jaw", new Vector3(0f, -0.45f, 0.25f), new Vector3(0.8f, 0.3f, 0.6f), dark);
        // The order matters: CrawlerFigure swings entries 0 and 3 against 1 and 2, takes even
        // entries as left, and does nothing with fewer than four.
        figure.limbs =
        [
            Limb(root.transform, "LeftArm", new Vector3(-0.26f, 0.5f, 0.38f), skin),
            Limb(root.transform, "RightArm", new Vector3(0.26f, 0.5f, 0.38f), skin),
            Limb(root.transform, "LeftLeg", new Vector3(-0.24f, 0.48f, -0.4f), skin),
            Limb(root.transform, "RightLeg", new Vector3(0.24f, 0.48f, -0.4f), skin),
        ];

        // Room points and doors are triggers: the body needs a (kinematic) rigid body to meet them.
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        // Lays the capsule along z, the length of the body, so a height of 1.3 runs from 0.65
        // behind the root to 0.65 ahead.
        capsule.direction = 2;
        capsule.height = 1.3f;
        capsule.radius = 0.3f;
        capsule.center = new Vector3(0f, 0.4f, 0f);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        root.AddComponent<AIRoomTrigger>();

        Animator animator = root.AddComponent<Animator>();
        // CrawlerAI writes the agent's speed under this name and CrawlerFigure reads it to pace
        // the limbs, so all three must agree.
        animator.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f;
        agent.height = 0.8f;
        agent.speed = CrawlerAI.STANDARD_SPEED;
        // CrawlerAI.Face turns the body and CrossLink lands it at a link's end, so the agent must
        // do neither itself.
        agent.updateRotation = false;
        agent.updateUpAxis = false;
        agent.autoTraverseOffMeshLink = false;
        agent.followSurfaceSeams = true;
        // The one source on the root itself, which is what CrawlerAI.Awake would pick up if
        // offmeshAudioSource were null; the others sit on child objects.
        AudioSource linkSound = root.AddComponent<AudioSource>();
        linkSound.playOnAwake = false;
        linkSound.spatialBlend = 1f;
        linkSound.clip = Tone("Crawler leap", 0.4f);

        var areaObject = new SceneObject("CrawlerArea", root.transform);
        SphereCollider areaSphere = areaObject.AddComponent<SphereCollider>();
        areaSphere.isTrigger = true;
        areaSphere.radius = AreaRadius;
        AudioSource areaSource = areaObject.AddComponent<AudioSource>();
        areaSource.playOnAwake = false;
        areaSource.spatialBlend = 1f;
        // Starts off: CrawlerArea switches it on when the living local survivor enters, and its
        // screams are skipped while it is off.
        areaSource.enabled = false;
        // The wide volumes carry bodies of their own: on the enemy's body they would tell its room trigger of
        // every room point within their reach, not only those the crawler passes through.
        OwnBody(areaObject);
        CrawlerArea area = areaObject.AddComponent<CrawlerArea>();
        area.audioSource = areaSource;
        area.periodicScreams = [Tone("Crawler scream 0", 1.6f), Tone("Crawler scream 1", 2f), Tone("Crawler scream 2", 1.3f)];
        area.loopScream = Tone("Crawler loop", 3f);

        var sightObject = new SceneObject("CrawlerAISight", root.transform);
        sightObject.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        SphereCollider chase = sightObject.AddComponent<SphereCollider>();
        chase.isTrigger = true;
        chase.radius = ChaseRadius;
        OwnBody(sightObject);
        sightObject.AddComponent<CrawlerAISight>();

        // Gets no OwnBody, so it counts as part of the root's body; its small radius adds little
        // to what the room trigger meets.
        var killObject = new SceneObject("KillTrigger", root.transform);
        killObject.transform.localPosition = new Vector3(0f, 0.4f, 0.3f);
        SphereCollider kill = killObject.AddComponent<SphereCollider>();
        kill.isTrigger = true;
        kill.radius = KillRadius;
        killObject.AddComponent<GhostAIKillTrigger>();

        var attackObject = new SceneObject("AttackAudio", root.transform);
        AudioSource attack = attackObject.AddComponent<AudioSource>();
        attack.playOnAwake = false;
        attack.spatialBlend = 1f;
        attack.clip = Tone("Crawler attack", 1.8f);

        CrawlerAI ai = root.AddComponent<CrawlerAI>();
        ai.values = WalkPlanValues.Crawler;
        ai.navMeshAgent = agent;
        ai.animator = animator;
        ai.offmeshAudioSource = linkSound;
        ai.crawlerArea = area;
        ai.chaseTrigger = chase;
        ai.attackAudioSource = attack;
        ai.intenseClips = [Tone("Intense 0", 6f), Tone("Intense 1", 6f)];
        // Null means room 0 alone, while an empty array is kept as it is. Indices outside the
        // map's rooms are skipped with a warning in CrawlerAI.FillStartRooms.
        ai.defaultTriggeredRooms = defaultTriggeredRooms ?? [0];
        ai.meshRenderers = root.GetComponentsInChildren<MeshRenderer>(true);
        var defaults = new List<Material>();
        var auras = new List<Material>();
        // The two lists run in step, one entry per material slot in renderer order, so the same
        // index names a slot's normal and aura material. A slot without a material gets the skin
        // in the normal list.
        foreach (Renderer r in ai.meshRenderers)
        {
            for (int i = 0; i < r.materialCount; i++)
            {
                defaults.Add(r.GetSharedMaterial(i) ?? skin);
                auras.Add(aura);
            }
        }
        ai.defaultMeshMaterials = [.. defaults];
        ai.auraMeshMaterials = [.. auras];
        body.gameObject.AddComponent<OnCameraRenderObject>().baseAI = ai;
        return root;
    }

    private static void OwnBody(SceneObject o)
    {
        // Kinematic and without gravity, so the volume stays with its parent and does not fall
        // away as a body of its own.
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
    }

    internal static Transform Part(Transform parent, string name, Vector3 at, Vector3 scale, Material material)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localScale = scale;
        // The cube has sides of 1, so the scale is the part's size. No collider is added: the
        // parts are only seen, and the volumes in Create do the touching.
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        return o.transform;
    }

    // A joint at the shoulder or hip with a long upper part reaching down and out, and a shorter lower part.
    internal static Transform Limb(Transform parent, string name, Vector3 at, Material material)
    {
        // The joint keeps a scale of 1, so the two parts below it have their true sizes, and
        // turning it swings the whole limb about the shoulder or hip.
        var joint = new SceneObject(name, parent);
        joint.transform.localPosition = at;
        // -1 on the left, 1 on the right; an x of 0 would give 0 and a limb hanging straight down.
        float side = MathF.Sign(at.x);
        // The same 35 degrees CrawlerFigure adds to each swing, so a limb does not jump when the
        // figure takes over; change both together. At x = 0.26 the turn is +35, which carries the
        // lower end outwards.
        joint.transform.localRotation = Quaternion.Euler(0f, 0f, side * 35f);
        Part(joint.transform, name + "Upper", new Vector3(0f, -0.22f, 0f), new Vector3(0.09f, 0.46f, 0.09f), material);
        Part(joint.transform, name + "Lower", new Vector3(side * -0.12f, -0.46f, 0.05f), new Vector3(0.07f, 0.3f, 0.07f), material);
        return joint.transform;
    }
}
