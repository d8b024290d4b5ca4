/*
 * Builds two object trees in code for a person playing the statue: LocalStatue, with camera, motor
 * and controller, and RemoteStatue, with a stone figure, colliders and sounds. Each method starts
 * from a fresh Template.Create root, adds children and components, sets the references between
 * them and returns the root. Tone supplies clips to both, while Stone colours the remote figure.
 */
using Gloomvale.Engine;

/// <summary>
/// The school's statue played by a person: its own phone's object (a stone figure with a camera at its eyes, the
/// statue's motor and controller) and the statue the survivors see (no name label, reporting their sight of it).
/// </summary>
public static class StatuePlayerTemplates
{
    /// <summary>
    /// Makes a one-channel clip at 8000 samples a second, so 0.25 seconds gives 2000 samples. The
    /// lower bound of 1 keeps a zero or tiny length from asking for an empty clip.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    private static (Material stone, Material dark) Stone() =>
        (new Material { color = new Color(0.55f, 0.54f, 0.5f, 1f), name = "Stone" },
         new Material { color = new Color(0.4f, 0.39f, 0.36f, 1f), name = "Stone dark" });

    public static SceneObject LocalStatue()
    {
        SceneObject root = Template.Create("LocalStatuePlayer");
        root.tag = "Player";
        CharacterController cc = root.AddComponent<CharacterController>();
        cc.height = 1.9f;
        cc.radius = 0.3f;
        // Half of the 1.9 height, so the capsule spans 0 to 1.9 and the root's origin lies at the
        // feet.
        cc.center = new Vector3(0f, 0.95f, 0f);
        root.AddComponent<AudioSource>().playOnAwake = false;
        FPSStatue motor = root.AddComponent<FPSStatue>();

        // Child 0 / child 0 / child 1: the camera rig, its head socket and the item socket beside the camera.
        var rig = new SceneObject("CameraRig", root.transform);
        var head = new SceneObject("HeadSocket", rig.transform);
        // The eye height follows the controller's own offset constant, so a change there moves the
        // camera and the item socket with it.
        head.transform.localPosition = new Vector3(0f, StatuePlayerController.statueYOffset + 0.3f, 0f);
        head.AddComponent<AudioSource>().playOnAwake = false;
        var cameraObject = new SceneObject("StatueCamera", head.transform) { tag = "MainCamera" };
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 40f;
        cam.backgroundColor = new Color(0.2784314f, 0.5803922f, 0.7058824f, 1f);
        cameraObject.AddComponent<AudioListener>();
        motor.m_Camera = cam;
        // Created after the camera so that it becomes child 1 of the head; swapping the two would
        // break the child order noted above.
        var socket = new SceneObject("ItemSocket", head.transform);
        socket.transform.localPosition = new Vector3(0.25f, -0.25f, 0.5f);
        var hint = new SceneObject("BearTrapHint", root.transform);
        hint.SetActive(false);

        StatuePlayerController s = root.AddComponent<StatuePlayerController>();
        s.isFriendly = false;
        s.fps = motor;
        s.headSocket = head.transform;
        s.itemSocket = socket.transform;
        s.bearTrapHint = hint;
        s.heartBeatClip = Tone("Statue heartbeat", 1f);
        root.AddComponent<MonsterDesktopKeys>();
        root.AddComponent<PlayerManager>();
        VoicePlayerTracker tracker = root.AddComponent<VoicePlayerTracker>();
        tracker.isLocal = true;
        return root;
    }

    public static SceneObject RemoteStatue()
    {
        SceneObject root = Template.Create("ClientStatuePlayer");
        (Material stone, Material dark) = Stone();
        // No animation controller is passed, unlike for the remote survivor, and the animator is
        // then switched off, so the figure is not animated by it.
        CharacterRig rig = CharacterRig.Build(root, null, stone, dark);
        if (rig.animator is not null) rig.animator.enabled = false;
        // The survivors' sight casts pass through the figure to reach the sight object behind it.
        Constants.SetLayerRecursively(root, LayerMask.NameToLayer("Ignore Raycast"));
        // Sits on the root, whose layer was set just above, so sight casts pass through this
        // capsule too. It has the same size as the local statue's CharacterController.
        CapsuleCollider body = root.AddComponent<CapsuleCollider>();
        body.height = 1.9f;
        body.radius = 0.3f;
        body.center = new Vector3(0f, 0.95f, 0f);
        AudioSource steps = root.AddComponent<AudioSource>();
        steps.playOnAwake = false;
        steps.spatialBlend = 1f;
        ClientStatueController c = root.AddComponent<ClientStatueController>();
        c.isSurvivor = false;
        c.m_FootstepSounds = [Tone("Stone step 0", 0.3f), Tone("Stone step 1", 0.35f), Tone("Stone step 2", 0.25f)];
        c.m_StepInterval = 2f;
        c.lookAtStatueClips = [Tone("Look at statue 0", 2.5f), Tone("Look at statue 1", 3f)];
        PlayerManager pm = root.AddComponent<PlayerManager>();
        pm.clientSurvivor = false;
        pm.voicePlayerTracker = new SceneObject("VoicePlayer", root.transform).AddComponent<VoicePlayerTracker>();
        return root;
    }
}
