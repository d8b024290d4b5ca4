/*
 * Assembles in code the object trees for players on the survivors' side: LocalSurvivor for this
 * phone's player, RemoteSurvivor and Ragdoll per character number, and FriendlyGhost. Part makes
 * one coloured block and serves the hats, the hair, the shroud and BuildFigure. Ragdoll takes its
 * whole body from BuildFigure, while RemoteSurvivor takes its joints from CharacterRig and copies
 * them into the same Figure holder. Child objects are made before the controllers and managers
 * that are handed references to them, so keep that order when adding a piece.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The player templates every map uses: the local survivor, one remote survivor and one ragdoll per
/// character, and another player's friendly ghost. Models are figures built from parts (hips, torso, head,
/// arms, legs): the remote survivors use the engine's character rig, the ragdolls the same parts with bodies.
/// </summary>
public static class SurvivorTemplates
{
    /// <summary>
    /// Equals the number of entries in clothes, so characters 0 to 3 each have their own colour; a
    /// higher number wraps round to an earlier one.
    /// </summary>
    public const int CharacterCount = 4;
    public const int ClientPlayerLayer = 0;
    /// <summary>The hats earned by playing; the only ones the join record carries, and only once owned.</summary>
    public static readonly string[] EarnedHatIds = [Constants.WINNER_CAP, Constants.MECHANIC_CAP, Constants.SEEKER_CAP, Constants.KILLER_CAP, Constants.LOSER_CAP];

    /// <summary>Every hat a remote survivor can wear, so any hat a peer sends has its model.</summary>
    public static readonly string[] HatIds = ["cap", "beanie", "hood", .. EarnedHatIds];

    /// <summary>How far the held item lags against the look motion.</summary>
    public const float ItemSwayAmount = 0.002f;
    public const float ItemSwaySmoothing = 0.15f;

    /// <summary>
    /// The character number is the index, so reordering these entries recolours remote survivors,
    /// ragdolls and the hats that borrow a clothes colour.
    /// </summary>
    private static readonly Color[] clothes =
    [
        new(0.25f, 0.3f, 0.45f, 1f), new(0.45f, 0.18f, 0.15f, 1f), new(0.22f, 0.35f, 0.22f, 1f), new(0.4f, 0.35f, 0.2f, 1f),
    ];

    /// <summary>
    /// Used for both the remote survivor's rig and the ragdoll's skull, so the standing and the
    /// fallen body have the same skin.
    /// </summary>
    private static readonly Color skin = new(0.78f, 0.62f, 0.5f, 1f);

    /// <summary>
    /// The second modulo keeps the index in range for negative numbers, because % keeps the sign in
    /// C#: -1 gives -1, then 3, then 3. A character of 5 gives 1.
    /// </summary>
    public static Color ClothesOf(int character) => clothes[((character % clothes.Length) + clothes.Length) % clothes.Length];

    public static Color Skin => skin;

    /// <summary>Caps leave the hair showing; the beanie and the hood cover it.</summary>
    public static bool HairShowsUnder(string hat) => hat == "cap" || hat.StartsWith("hat_cap", StringComparison.Ordinal);

    /// <summary>
    /// Each earned cap has a fixed colour whoever wears it. Other hats take the next character's
    /// clothes colour, so they stand out from the wearer's own: character 3 asks for 4, which wraps
    /// to entry 0.
    /// </summary>
    private static Color HatColour(string hat, int character) => hat switch
    {
        Constants.WINNER_CAP => new Color(0.85f, 0.68f, 0.15f, 1f),
        Constants.MECHANIC_CAP => new Color(0.8f, 0.4f, 0.1f, 1f),
        Constants.SEEKER_CAP => new Color(0.2f, 0.55f, 0.3f, 1f),
        Constants.KILLER_CAP => new Color(0.6f, 0.05f, 0.05f, 1f),
        Constants.LOSER_CAP => new Color(0.45f, 0.45f, 0.45f, 1f),
        _ => ClothesOf(character + 1),
    };

    /// <summary>One hat on a head, named by its id and switched off: a crown, and a brim for the caps.</summary>
    public static SceneObject HatModel(Transform head, string hat, int character)
    {
        var mask = new SceneObject(hat, head);
        mask.AddComponent<MaskValues>().isHairVisible = HairShowsUnder(hat);
        Color c = HatColour(hat, character);
        // The hair test also picks the shape: a hat that shows the hair is built as a cap, with a
        // lower crown and a brim.
        bool cap = HairShowsUnder(hat);
        // With a cube of one unit a side, a cap's crown spans 0.12 to 0.22 above the head joint
        // and the other hats 0.07 to 0.23. The hair block spans 0.09 to 0.17, so a cap leaves its
        // lower edge showing and the taller hats enclose its height. Check these ranges together
        // when resizing any of them.
        Part(mask.transform, "Hat", PrimitiveType.Cube, new Vector3(0f, cap ? 0.17f : 0.15f, 0f), new Vector3(0.3f, cap ? 0.1f : 0.16f, 0.3f), c);
        if (cap) Part(mask.transform, "Brim", PrimitiveType.Cube, new Vector3(0f, 0.13f, 0.17f), new Vector3(0.28f, 0.03f, 0.14f), c);
        mask.SetActive(false);
        return mask;
    }

    /// <summary>
    /// The length is cut to whole samples at 8000 a second, so 1.5 seconds gives 12000, and is at
    /// least one sample.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    /// <summary>
    /// Numbers the clips from 0, as in "Step ground 0" to "Step ground 3" for a count of 4. A count
    /// of zero gives an empty array.
    /// </summary>
    private static AudioClip[] Clips(string name, int count, float seconds)
    {
        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++) clips[i] = Tone(name + " " + i, seconds);
        return clips;
    }

    /// <summary>
    /// Builds the moving parts first (motor, camera, torch, lights, triggers, UI camera, extra
    /// sound sources), then the PlayerController and PlayerManager, which are given references to
    /// them. A new piece that either of them needs must be created above that point.
    /// </summary>
    public static SceneObject LocalSurvivor()
    {
        SceneObject root = Template.Create("LocalSurvivor");
        root.tag = "Player";
        CharacterController cc = root.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.35f;
        // With a height of 1.8 this puts the capsule from 0.1 to 1.9 above the root's origin.
        cc.center = new Vector3(0f, 1f, 0f);
        cc.stepOffset = 0.35f;
        root.AddComponent<AudioSource>().playOnAwake = false;
        FirstPersonController motor = root.AddComponent<FirstPersonController>();
        motor.m_FootstepGroundSounds = Clips("Step ground", 4, 0.25f);
        motor.m_FootstepMetalSounds = Clips("Step metal", 4, 0.25f);
        motor.m_JumpSound = Tone("Jump", 0.3f);

        var rig = new SceneObject("CameraRig", root.transform);
        var head = new SceneObject("HeadSocket", rig.transform);
        // Uses the motor's own standing height, so the view starts where the motor expects a
        // standing player's camera.
        head.transform.localPosition = new Vector3(0f, FirstPersonController.standCameraPosition, 0f);
        head.AddComponent<AudioSource>().playOnAwake = false;
        // The MainCamera tag is how Camera.main finds this camera, and ThrowObject asks
        // Camera.main first for the view to carry an object before.
        var cameraObject = new SceneObject("PlayerCamera", head.transform) { tag = "MainCamera" };
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 40f;
        cam.backgroundColor = new Color(0.01f, 0.01f, 0.015f, 1f);
        // Draws every layer but UI. If UI were layer 5, 1 << 5 would be 32 and ~ would clear that
        // one bit. The UI camera below has the opposite mask, so no layer is drawn by both.
        cam.cullingMask = ~(1 << LayerMask.NameToLayer("UI"));
        cameraObject.AddComponent<AudioListener>();
        motor.m_Camera = cam;
        // Hangs from the head and not from the camera, so the sway moves the held item without
        // moving the view.
        var itemSocket = new SceneObject("ItemSocket", head.transform);
        // The held item lags a little behind the look motion and settles back.
        SmoothFollowSocket sway = itemSocket.AddComponent<SmoothFollowSocket>();
        sway.amount = ItemSwayAmount;
        sway.smoothSpeed = ItemSwaySmoothing;

        // A child of the camera, so the beam turns with the view; the small offset places it to
        // the lower right of the eye.
        var torch = new SceneObject("Flashlight", cameraObject.transform);
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        Light spot = torch.AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.color = new Color(1f, 0.93f, 0.8f, 1f);
        spot.intensity = 4f;
        spot.range = 18f;
        spot.spotAngle = 45f;
        torch.AddComponent<AudioSource>().playOnAwake = false;
        FlashlightProgressBar battery = torch.AddComponent<FlashlightProgressBar>();
        // Only this component starts disabled; the torch object and its Light are left as they
        // are.
        battery.enabled = false;
        battery.flickeringClips = Clips("Flicker", 3, 0.15f);
        battery.flashlightOnClip = Tone("Torch on", 0.1f);
        battery.flashlightOffClip = Tone("Torch off", 0.1f);
        TorchEffects.Equip(torch, cameraObject);

        var pointObject = new SceneObject("PointLight", head.transform);
        Light point = pointObject.AddComponent<Light>();
        point.range = 2.5f;
        point.shadows = LightShadows.None;
        point.intensity = 0.4f;
        // Switched off through its object and not through the Light's own flag, so enabling the
        // Light held in pm.pointLight does not show it: the object has to be activated.
        pointObject.SetActive(false);

        var sight = new SceneObject("PlayerSight", root.transform);
        // The same 1.6 height as the HeadSocket of a remote survivor.
        sight.transform.localPosition = new Vector3(0f, 1.6f, 0f);

        var hint = new SceneObject("ItemTriggerPerk", root.transform) { tag = "HintTriggerPerk" };
        SphereCollider hintSphere = hint.AddComponent<SphereCollider>();
        hintSphere.isTrigger = true;
        // A radius this small touches practically nothing, although the collider is active. The
        // PlayerController holds the sphere as itemTriggerPerk, so its reach can be changed
        // through that reference.
        hintSphere.radius = 0.0001f;
        var aura = new SceneObject("AuraTrigger", root.transform);
        SphereCollider auraSphere = aura.AddComponent<SphereCollider>();
        auraSphere.isTrigger = true;
        auraSphere.radius = 1f;
        // This sphere has its full radius from the start and is held back by its inactive object
        // instead, the other way round from the hint sphere above.
        aura.SetActive(false);

        var uiCamObject = new SceneObject("UICamera", cameraObject.transform);
        Camera uiCam = uiCamObject.AddComponent<Camera>();
        // A depth of 1 draws after a camera of depth 0, and clearing only the depth buffer keeps
        // the picture already drawn, so the UI layer lands on top of the scene.
        uiCam.depth = 1f;
        uiCam.clearFlags = CameraClearFlags.Depth;
        uiCam.cullingMask = 1 << LayerMask.NameToLayer("UI");
        uiCamObject.SetActive(false);

        // The death sound and the other sounds get sources of their own, so a clip set on one does
        // not replace what another is playing.
        var died = new SceneObject("SurvivorDiedAudio", root.transform);
        AudioSource diedSource = died.AddComponent<AudioSource>();
        diedSource.playOnAwake = false;
        diedSource.clip = Tone("Survivor died", 1.5f);
        var other = new SceneObject("OtherAudio", root.transform);
        other.AddComponent<AudioSource>().playOnAwake = false;

        PlayerController controller = root.AddComponent<PlayerController>();
        root.AddComponent<DesktopKeys>();
        controller.headSocket = head.transform;
        controller.heartBeatClip = Tone("Heartbeat", 1f);
        controller.spookAudioClip = Tone("Spook", 2f);
        controller.powerOffClip = Tone("Power off", 1f);
        controller.survivorDiedAudioSource = diedSource;
        controller.otherAudioSource = other.GetComponent<AudioSource>();
        controller.itemTriggerPerk = hintSphere;
        controller.auraTrigger = auraSphere;
        // Takes the object and not its Camera, because it is the object that was switched off
        // above.
        controller.uiCam = uiCamObject;
        controller.flashlight = spot;

        PlayerManager pm = root.AddComponent<PlayerManager>();
        // The manager holds the torch's battery component while the controller holds its Light.
        // Both sit on the same Flashlight object, so a replaced torch needs both references
        // updated.
        pm.localPlayerFlashlight = battery;
        pm.pointLight = point;
        pm.playerSight = sight;
        VoicePlayerTracker tracker = root.AddComponent<VoicePlayerTracker>();
        // Marks this tracker as the phone's own player; the remote templates leave the flag unset.
        tracker.isLocal = true;
        pm.voicePlayerTracker = tracker;
        return root;
    }

    /// <summary>Another player's survivor as this phone shows it.</summary>
    public static SceneObject RemoteSurvivor(int character)
    {
        // The character must be zero or more: the colour is picked with a plain %, which would
        // give a negative index for a negative number. Numbers past the last colour wrap round.
        SceneObject root = Template.Create("Survivor" + character);
        root.AddComponent<AudioSource>().playOnAwake = false;
        CapsuleCollider body = root.AddComponent<CapsuleCollider>();
        body.height = 1.8f;
        body.radius = 0.35f;
        body.center = new Vector3(0f, 0.9f, 0f);
        // The root's capsule starts disabled, so at first it blocks nothing. The ClientPlayer
        // capsule below has the same height but is a trigger, which detects without blocking.
        body.enabled = false;

        // The engine's character rig: its animator reads "Horizontal", "Vertical", "InputY", "ObjectType", "MovementType".
        var bodyMaterial = new Material { color = clothes[character % clothes.Length], name = "Clothes" + character };
        var skinMaterial = new Material { color = skin, name = "Skin" };
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController, bodyMaterial, skinMaterial);
        var aura = new Material { color = new Color(1f, 0.3f, 0.2f, 1f), name = "Aura" };
        aura.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.2f, 0.1f, 1f));
        // Collected straight after the rig is built, so the hats, the hair and the label added
        // later are not in the list and get no aura material. Passing true includes renderers on
        // inactive objects. Each entry keeps its own normal material, while one aura material is
        // shared by them all.
        PlayerManager.ClientMesh[] meshes = root.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => new PlayerManager.ClientMesh { meshRenderer = r, defaultMaterials = [r.sharedMaterial!], auraMaterials = [aura] })
            .ToArray();
        // Made under the right forearm so that whatever it holds follows the arm. It later serves
        // as both the item socket and the throw socket.
        var rightHand = new SceneObject("RightHand", rig.rightForearm);
        rightHand.transform.localPosition = new Vector3(0f, -0.3f, 0.05f);
        // Copies the rig's joints into the holder BuildFigure also returns, so the wiring below
        // reads one type.
        var figure = new Figure
        {
            hips = rig.hips, spine = rig.spine, head = rig.head, leftArm = rig.leftArm, rightArm = rig.rightArm,
            leftLeg = rig.leftLeg, rightLeg = rig.rightLeg, rightHand = rightHand.transform, meshes = meshes,
        };

        var masks = new SceneObject("PlayerMasks", figure.head);
        // Builds each known hat up front, eight in all and all inactive, so putting one on only
        // means activating the child named by its id.
        foreach (string hat in HatIds) HatModel(masks.transform, hat, character);
        var hair = Part(figure.head, "Hair", PrimitiveType.Cube, new Vector3(0f, 0.13f, -0.02f), new Vector3(0.27f, 0.08f, 0.28f), new Color(0.2f, 0.13f, 0.08f, 1f));

        var client = new SceneObject("ClientPlayer", root.transform) { tag = "ClientPlayer", layer = ClientPlayerLayer };
        CapsuleCollider clientCapsule = client.AddComponent<CapsuleCollider>();
        clientCapsule.height = 1.8f;
        clientCapsule.radius = 0.3f;
        clientCapsule.center = new Vector3(0f, 0.9f, 0f);
        clientCapsule.isTrigger = true;
        // These spheres share a centre one unit above the root's origin and differ in reach: 6 and
        // 1.5 for the two tagged ones, and 4 for the proximity volume, which keeps the default
        // tag.
        Trigger(root.transform, "GPlayerTrigger", "GPlayerTrigger", 6f);
        Trigger(root.transform, "KillPlayerTrigger", "KillPlayerTrigger", 1.5f);
        SceneObject near = Trigger(root.transform, "ProximityVolume", SceneObject.DefaultTag, 4f);
        near.AddComponent<VolumetricLightTrigger>();

        (Text label, SceneObject speaker, Transform badge) = NameLabel(root.transform);

        ClientPlayerController cpc = root.AddComponent<ClientPlayerController>();
        cpc.playerMasks = masks.transform;
        cpc.m_FootstepSounds = Clips("Remote step", 4, 0.25f);
        cpc.m_StepInterval = 2f;
        cpc.isSurvivor = true;
        AimIKClient aim = root.AddComponent<AimIKClient>();
        aim.spine = figure.spine;
        aim.head = figure.head;
        aim.hips = figure.hips;
        // A child of the root and not of the head joint, so the rig's animation does not move it.
        // The aim component, the PlayerManager and the radio sound source all use this one object,
        // so moving it affects all three.
        var headSocket = new SceneObject("HeadSocket", root.transform);
        headSocket.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        aim.headSocket = headSocket.transform;

        PlayerManager pm = root.AddComponent<PlayerManager>();
        pm.clientSurvivor = true;
        pm.clientHair = [hair.gameObject];
        pm.survivorMesh = [figure.hips.gameObject];
        pm.usernameText = label;
        pm.volumeImg = speaker;
        pm.leagueImage = badge;
        pm.clientHeadSocket = headSocket.transform;
        pm.itemSocket = figure.rightHand;
        pm.clientThrowSocket = figure.rightHand;
        pm.clientSpineSocket = figure.spine;
        pm.clientMeshes = figure.meshes;
        pm.walkieTalkieOverSource = headSocket.AddComponent<AudioSource>();
        pm.walkieTalkieOverSource.playOnAwake = false;
        pm.walkieTalkieOverSource.clip = Tone("Radio over", 0.4f);
        // On its own child: a kill switches the voice off without hiding the falling body.
        VoicePlayerTracker tracker = new SceneObject("VoicePlayer", root.transform).AddComponent<VoicePlayerTracker>();
        pm.voicePlayerTracker = tracker;
        return root;
    }

    /// <summary>The character's body as it falls: the same parts, each with its own rigid body and box.</summary>
    public static SceneObject Ragdoll(int character)
    {
        SceneObject root = Template.Create("Ragdoll" + character);
        // Uses the same colour index as RemoteSurvivor, so the falling body wears the same
        // clothes, and the character must likewise be zero or more. The returned Figure is dropped
        // because only the object tree is needed.
        BuildFigure(root.transform, clothes[character % clothes.Length], withBodies: true);
        return root;
    }

    /// <summary>Another player's friendly ghost: a pale floating figure without a name label.</summary>
    public static SceneObject FriendlyGhost()
    {
        SceneObject root = Template.Create("ClientFriendlyGhost");
        Animator animator = root.AddComponent<Animator>();
        // The parameters are added by hand because this Animator is given no controller here. They
        // are three of the five names the survivor's animator reads.
        foreach (string p in new[] { "Horizontal", "Vertical", "MovementType" })
            animator.AddParameter(p, AnimatorControllerParameterType.Float);
        var body = new SceneObject("GhostBody", root.transform);
        // With a capsule two units tall scaled by 0.7, the shroud is 1.4 high and spans 0.5 to
        // 1.9, which leaves it hanging half a unit above the ground.
        body.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        Part(body.transform, "Shroud", PrimitiveType.Capsule, Vector3.zero, new Vector3(0.6f, 0.7f, 0.6f), new Color(0.7f, 0.8f, 0.9f, 0.5f));
        ClientPlayerController cpc = root.AddComponent<ClientPlayerController>();
        cpc.isGhost = true;
        cpc.isSurvivor = false;
        // The ghost is given no footstep clips, and its step cycle is turned off to match.
        cpc.progressStepCycle = false;
        root.AddComponent<PlayerManager>();
        root.AddComponent<VoicePlayerTracker>();
        return root;
    }

    /// <summary>
    /// Puts a trigger sphere one unit above the parent's origin, about the middle of a standing
    /// body, so the radius is measured from there and not from the feet.
    /// </summary>
    private static SceneObject Trigger(Transform parent, string name, string tag, float radius)
    {
        var o = new SceneObject(name, parent) { tag = tag };
        o.transform.localPosition = new Vector3(0f, 1f, 0f);
        SphereCollider s = o.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = radius;
        return o;
    }

    private static (Text label, SceneObject speaker, Transform badge) NameLabel(Transform parent)
    {
        var labelObject = new SceneObject("NameLabel", parent);
        RectTransform rt = labelObject.AddComponent<RectTransform>();
        Canvas canvas = labelObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        rt.sizeDelta = new Vector2(200f, 40f);
        rt.localPosition = new Vector3(0f, 2.1f, 0f);
        // Scales canvas units down to world units: 200 by 40 becomes 1.2 by 0.24. Centred at a
        // height of 2.1, the label starts at about 1.98, clear of the 1.8 high body capsule.
        rt.localScale = new Vector3(0.006f, 0.006f, 0.006f);
        labelObject.AddComponent<LookAtUsername>();
        var textObject = new SceneObject("Username", labelObject.transform);
        RectTransform trt = textObject.AddComponent<RectTransform>();
        trt.sizeDelta = new Vector2(200f, 40f);
        Text text = textObject.AddComponent<Text>();
        text.fontSize = 28;
        text.alignment = TextAnchor.MiddleCenter;
        // A player's name that contains markup tags is shown as typed and cannot change the
        // label's size or colour.
        text.supportRichText = false;
        text.color = new Color(0.9f, 0.9f, 0.85f, 1f);
        var speaker = new SceneObject("Speaker", labelObject.transform);
        speaker.AddComponent<RectTransform>().sizeDelta = new Vector2(24f, 24f);
        speaker.AddComponent<Image>().color = new Color(0.4f, 0.9f, 0.5f, 1f);
        // The speaker icon starts hidden, while the league badge stays active. Both hang under the
        // label and so move and turn with it.
        speaker.SetActive(false);
        var badge = new SceneObject("League", labelObject.transform);
        badge.AddComponent<RectTransform>().sizeDelta = new Vector2(30f, 30f);
        badge.AddComponent<Image>().color = new Color(0.8f, 0.6f, 0.3f, 1f);
        return (text, speaker, badge.transform);
    }

    /// <summary>The parts of a figure and its meshes.</summary>
    public sealed class Figure
    {
        /// <summary>
        /// These start as null despite their types, so a Figure is usable only once its builder has
        /// set them all, as BuildFigure and RemoteSurvivor do.
        /// </summary>
        public Transform hips = null!, spine = null!, head = null!, leftArm = null!, rightArm = null!, leftLeg = null!, rightLeg = null!, rightHand = null!;
        public PlayerManager.ClientMesh[] meshes = [];
    }

    /// <summary>
    /// Nests the joints so that turning one carries what hangs from it: the spine, with head and
    /// arms, and the legs hang from the hips. Positions add up along the chain: the head joint is
    /// at 0.95 + 0.1 + 0.68 = 1.73, and a trouser leg spans 0.025 to 0.875, so the feet end just
    /// above the parent's origin.
    /// </summary>
    public static Figure BuildFigure(Transform parent, Color clothes, bool withBodies)
    {
        var f = new Figure();
        var meshes = new List<PlayerManager.ClientMesh>();
        var aura = new Material { color = new Color(1f, 0.3f, 0.2f, 1f), name = "Aura" };
        aura.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.2f, 0.1f, 1f));
        // A joint here is an empty transform that acts as a pivot, not a physics joint.
        Transform Joint(string name, Transform p, Vector3 at)
        {
            var o = new SceneObject(name, p);
            o.transform.localPosition = at;
            return o.transform;
        }
        // Size goes on the piece and not on its joint, because children inherit scale and a scaled
        // joint would stretch everything nested below it.
        void Piece(Transform joint, string name, Vector3 centre, Vector3 size, Color c)
        {
            Transform t = Part(joint, name, PrimitiveType.Cube, centre, size, c);
            MeshRenderer r = t.GetComponent<MeshRenderer>()!;
            meshes.Add(new PlayerManager.ClientMesh { meshRenderer = r, defaultMaterials = [r.sharedMaterial!], auraMaterials = [aura] });
            if (!withBodies) return;
            t.gameObject.AddComponent<BoxCollider>();
            // Each piece gets a separate body and nothing here ties the bodies together, so
            // physics moves each one by itself.
            t.gameObject.AddComponent<Rigidbody>();
        }
        // A darker shade of the clothes that keeps slightly more blue: character 0's (0.25, 0.3,
        // 0.45) becomes (0.125, 0.15, 0.27).
        Color trousers = new(clothes.r * 0.5f, clothes.g * 0.5f, clothes.b * 0.6f, 1f);
        f.hips = Joint("Hips", parent, new Vector3(0f, 0.95f, 0f));
        Piece(f.hips, "Pelvis", new Vector3(0f, 0f, 0f), new Vector3(0.38f, 0.2f, 0.22f), trousers);
        f.spine = Joint("Spine", f.hips, new Vector3(0f, 0.1f, 0f));
        Piece(f.spine, "Torso", new Vector3(0f, 0.3f, 0f), new Vector3(0.44f, 0.55f, 0.24f), clothes);
        f.head = Joint("Head", f.spine, new Vector3(0f, 0.68f, 0f));
        Piece(f.head, "Skull", new Vector3(0f, 0.05f, 0f), new Vector3(0.24f, 0.26f, 0.25f), skin);
        // The pivot is at the shoulder. The sleeve is 0.6 long and centred 0.3 below it, so its
        // top meets the pivot and the arm swings from there; the legs are built in a similar way.
        f.leftArm = Joint("LeftArm", f.spine, new Vector3(-0.28f, 0.52f, 0f));
        Piece(f.leftArm, "LeftSleeve", new Vector3(0f, -0.3f, 0f), new Vector3(0.12f, 0.6f, 0.13f), clothes);
        f.rightArm = Joint("RightArm", f.spine, new Vector3(0.28f, 0.52f, 0f));
        Piece(f.rightArm, "RightSleeve", new Vector3(0f, -0.3f, 0f), new Vector3(0.12f, 0.6f, 0.13f), clothes);
        f.rightHand = Joint("RightHand", f.rightArm, new Vector3(0f, -0.62f, 0.05f));
        f.leftLeg = Joint("LeftLeg", f.hips, new Vector3(-0.11f, -0.08f, 0f));
        Piece(f.leftLeg, "LeftTrouser", new Vector3(0f, -0.42f, 0f), new Vector3(0.15f, 0.85f, 0.16f), trousers);
        f.rightLeg = Joint("RightLeg", f.hips, new Vector3(0.11f, -0.08f, 0f));
        Piece(f.rightLeg, "RightTrouser", new Vector3(0f, -0.42f, 0f), new Vector3(0.15f, 0.85f, 0.16f), trousers);
        // Must stay after the last Piece call, since a piece added later would be missing from the
        // array.
        f.meshes = meshes.ToArray();
        return f;
    }

    /// <summary>
    /// Position and scale are local to the parent. A new material is made on each call, so
    /// recolouring one part leaves the others alone. No collider is added; BuildFigure adds its own
    /// where needed.
    /// </summary>
    public static Transform Part(Transform parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Color c)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = c, name = name };
        return o.transform;
    }
}
