using Gloomvale.Engine;

/// <summary>
/// The AI ghost's body: a pale robed figure built of parts with its sight sphere, kill volume, near-ghost volume
/// and room trigger. It is created under the map's spawned objects at its template pose, which is where every
/// reset brings it back.
/// </summary>
public static class GhostTemplate
{
    public const string Name = "GhostAI";
    public const float KillRadius = 0.8f;
    public const float KillHeight = 0.6f;
    public const float NearGhostRadius = 6f;

    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public static SceneObject Create()
    {
        SceneObject root = Template.Create(Name);
        var robe = new Material { color = new Color(0.16f, 0.17f, 0.2f, 1f), name = "Ghost robe" };
        var skin = new Material { color = new Color(0.78f, 0.8f, 0.84f, 1f), name = "Ghost skin" };
        var aura = new Material { color = new Color(1f, 0.3f, 0.2f, 1f), name = "Ghost aura" };
        aura.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.2f, 0.1f, 1f));

        // Neither its own eye line nor the survivors' looks stop at the ghost's body.
        root.layer = LayerMask.NameToLayer("Ignore Raycast");
        CharacterRig rig = CharacterRig.Build(root, null, robe, skin);
        Animator animator = root.AddComponent<Animator>();
        foreach (string p in new[] { "MovementType", "Vertical", "Horizontal", "InputY" })
            animator.AddParameter(p, AnimatorControllerParameterType.Float);
        PartFigure figure = root.AddComponent<PartFigure>();
        figure.hips = rig.hips;
        figure.leftArm = rig.leftArm;
        figure.rightArm = rig.rightArm;
        figure.leftLeg = rig.leftLeg;
        figure.rightLeg = rig.rightLeg;

        root.tag = Constants.GHOST_AI_TAG;
        // A trigger: doors and the aura sphere still meet it, but it never shoves a survivor; its touch is the kill volume's.
        CapsuleCollider body = root.AddComponent<CapsuleCollider>();
        body.isTrigger = true;
        body.height = 1.9f;
        body.radius = 0.3f;
        body.center = new Vector3(0f, 0.95f, 0f);
        // Room points, doors and the aura sphere are triggers: the body needs a (kinematic) body to meet them.
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        root.AddComponent<AIRoomTrigger>();

        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f;
        agent.height = 1.9f;
        agent.speed = GhostAI.DEFAULT_STANDARD_SPEED;

        AudioSource chase = root.AddComponent<AudioSource>();
        chase.clip = Tone("Ghost chase", 4f);
        chase.loop = true;
        chase.playOnAwake = true;
        chase.spatialBlend = 1f;
        chase.enabled = false;

        var sight = new SceneObject("GhostSightAI", root.transform) { layer = root.layer };
        sight.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        SphereCollider sightSphere = sight.AddComponent<SphereCollider>();
        sightSphere.isTrigger = true;
        sightSphere.radius = GhostSightAI.defaultSight;
        GhostSightAI sightAI = sight.AddComponent<GhostSightAI>();
        sightAI.sphereCollider = sightSphere;

        var kill = new SceneObject("GhostAIKillTrigger", root.transform) { layer = root.layer };
        kill.transform.localPosition = new Vector3(0f, KillHeight, 0f);
        SphereCollider killSphere = kill.AddComponent<SphereCollider>();
        killSphere.isTrigger = true;
        killSphere.radius = KillRadius;
        kill.AddComponent<GhostAIKillTrigger>();

        var near = new SceneObject("ClientGhostArea", root.transform) { layer = root.layer };
        near.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        SphereCollider nearSphere = near.AddComponent<SphereCollider>();
        nearSphere.isTrigger = true;
        nearSphere.radius = NearGhostRadius;
        AudioSource whisper = near.AddComponent<AudioSource>();
        whisper.clip = Tone("Ghost near", 3f);
        whisper.loop = true;
        whisper.playOnAwake = true;
        whisper.spatialBlend = 1f;
        whisper.enabled = false;
        ClientGhostArea area = near.AddComponent<ClientGhostArea>();
        area.audioSource = whisper;

        GhostAI ai = root.AddComponent<GhostAI>();
        ai.values = WalkPlanValues.Ghost;
        ai.navMeshAgent = agent;
        ai.animator = animator;
        ai.audioSource = chase;
        ai.chaseTrigger = sightSphere;
        sightAI.ghostAI = ai;
        ai.meshRenderers = root.GetComponentsInChildren<MeshRenderer>();
        var defaults = new List<Material>();
        var auras = new List<Material>();
        foreach (Renderer r in ai.meshRenderers)
        {
            for (int i = 0; i < r.materialCount; i++)
            {
                defaults.Add(r.GetSharedMaterial(i) ?? robe);
                auras.Add(aura);
            }
        }
        ai.defaultMeshMaterials = [.. defaults];
        ai.auraMeshMaterials = [.. auras];
        ai.defaultMeshLayer = "Ignore Raycast";
        rig.head.GetComponentInChildren<MeshRenderer>()!.gameObject.AddComponent<OnCameraRenderObject>().baseAI = ai;
        return root;
    }
}
