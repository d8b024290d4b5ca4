using Gloomvale.Engine;

/// <summary>
/// The hospital's ghost played by a person: its own phone's object (the flying motor, a camera at its eyes, the trap
/// preview and the controller) and the ghost the survivors see (a robed figure of parts moved by the animation pass,
/// with the flying sound and the near-ghost volume, and no name label). The local template's pose is the monster's
/// start.
/// </summary>
public static class HospitalMonsterTemplates
{
    public const string LocalName = "LocalGhostPlayer";
    public const string RemoteName = "ClientGhostPlayer";

    /// <summary>Eye height of the ghost's camera above its feet.</summary>
    public const float EyeHeight = 1.7f;

    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public static SceneObject LocalGhost()
    {
        SceneObject root = Template.Create(LocalName);
        root.tag = "Player";
        CharacterController cc = root.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.3f;
        cc.center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<AudioSource>().playOnAwake = false;
        FPSGhost motor = root.AddComponent<FPSGhost>();

        // Child 0 / child 0 / child 1: the camera rig, its head socket and the item socket beside the camera.
        var rig = new SceneObject("CameraRig", root.transform);
        var head = new SceneObject("HeadSocket", rig.transform);
        head.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        AudioSource heart = head.AddComponent<AudioSource>();
        heart.playOnAwake = false;
        var cameraObject = new SceneObject("GhostCamera", head.transform) { tag = "MainCamera" };
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 30f;
        cam.backgroundColor = new Color(0.2784314f, 0.5803922f, 0.7058824f, 1f);
        cameraObject.AddComponent<AudioListener>();
        motor.m_Camera = cam;
        var socket = new SceneObject("ItemSocket", head.transform);
        socket.transform.localPosition = new Vector3(0.25f, -0.25f, 0.5f);

        GhostPlayerController g = root.AddComponent<GhostPlayerController>();
        g.isFriendly = false;
        g.fps = motor;
        g.headSocket = head.transform;
        g.itemSocket = socket.transform;
        g.bearTrapHint = TrapPreview(root.transform);
        g.heartBeatClip = Tone("Ghost player heartbeat", 1f);
        root.AddComponent<MonsterDesktopKeys>();
        root.AddComponent<PlayerManager>();
        VoicePlayerTracker tracker = root.AddComponent<VoicePlayerTracker>();
        tracker.isLocal = true;
        return root;
    }

    // A faint disc where the trap would close; it follows the aimed floor point and carries no collider.
    private static SceneObject TrapPreview(Transform parent)
    {
        var hint = new SceneObject("BearTrapHint", parent);
        var look = new Material { color = new Color(0.9f, 0.25f, 0.2f, 0.5f), name = "Trap preview" };
        var disc = new SceneObject("Disc", hint.transform);
        disc.transform.localScale = new Vector3(0.5f, 0.02f, 0.5f);
        disc.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        disc.AddComponent<MeshRenderer>().sharedMaterial = look;
        hint.SetActive(false);
        return hint;
    }

    public static SceneObject RemoteGhost()
    {
        SceneObject root = Template.Create(RemoteName);
        var robe = new Material { color = new Color(0.16f, 0.17f, 0.2f, 1f), name = "Ghost player robe" };
        var skin = new Material { color = new Color(0.78f, 0.8f, 0.84f, 1f), name = "Ghost player skin" };
        // The shared controller reads "MovementType": above 0.5 the figure floats with its arms reaching forward.
        CharacterRig.Build(root, CharacterAnimation.SharedController, robe, skin);
        // Survivors' looks and aims pass through it, as through the AI ghost.
        Constants.SetLayerRecursively(root, LayerMask.NameToLayer("Ignore Raycast"));
        CapsuleCollider body = root.AddComponent<CapsuleCollider>();
        body.isTrigger = true;
        body.height = 1.9f;
        body.radius = 0.3f;
        body.center = new Vector3(0f, 0.95f, 0f);
        // Moved by its messages: a kinematic body lets its volumes meet the survivor standing still.
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;

        // The flying sound: the controller switches it on exactly while the ghost flies.
        AudioSource flying = root.AddComponent<AudioSource>();
        flying.clip = Tone("Ghost player flying", 2.5f);
        flying.loop = true;
        flying.playOnAwake = true;
        flying.spatialBlend = 1f;
        flying.enabled = false;
        ClientGhostController c = root.AddComponent<ClientGhostController>();
        c.isSurvivor = false;
        c.isGhost = true;

        var near = new SceneObject("ClientGhostArea", root.transform) { layer = root.layer };
        near.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        SphereCollider nearSphere = near.AddComponent<SphereCollider>();
        nearSphere.isTrigger = true;
        nearSphere.radius = GhostTemplate.NearGhostRadius;
        AudioSource whisper = near.AddComponent<AudioSource>();
        whisper.clip = Tone("Ghost player near", 3f);
        whisper.loop = true;
        whisper.playOnAwake = true;
        whisper.spatialBlend = 1f;
        whisper.enabled = false;
        near.AddComponent<ClientGhostArea>().audioSource = whisper;

        PlayerManager pm = root.AddComponent<PlayerManager>();
        pm.clientSurvivor = false;
        pm.voicePlayerTracker = new SceneObject("VoicePlayer", root.transform).AddComponent<VoicePlayerTracker>();
        return root;
    }
}
