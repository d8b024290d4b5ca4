/*
 * Builds in code the objects a survivor's dying and death need, and hands them to the components
 * that use them. Equip serves the local player: it fills fields of the PlayerController, taking
 * the ghost from LocalFriendlyGhost and the scare heads from Face, which assembles them out of
 * Part pieces. EquipRemote serves the other survivors, hanging a revive station under each and
 * preparing the hips to fall. No state is kept here between calls; the results live in the scene
 * and in the fields they were assigned to.
 */
using Gloomvale.Engine;

/// <summary>
/// What a catch needs on the local survivor: the jumpscares in front of its camera (drawn alone while they
/// show), the jumpscare and death sounds, the ragdolls and the local friendly ghost it turns into.
/// </summary>
public static class DeathTemplates
{
    /// <summary>
    /// The length becomes a sample count at 8000 a second on one channel, so 2 seconds give 16000
    /// samples. The floor of 1 keeps a tiny or zero length from asking for an empty clip.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public static void Equip(SceneObject localSurvivor, SceneObject[] ragdolls)
    {
        PlayerController? pc = localSurvivor.GetComponent<PlayerController>();
        if (pc is null) return;
        // Ragdolls and ghost are replaced on each call, while the clips below are filled in only
        // where none is assigned yet.
        pc.ragdollPrefabs = ragdolls;
        pc.friendlyGhostPrefab = LocalFriendlyGhost();
        pc.ghostJumpscareAudioClip ??= Tone("Ghost jumpscare", 1.4f);
        pc.statueJumpscareAudioClip ??= Tone("Statue jumpscare", 1.6f);
        pc.crawlerJumpscareAudioClip ??= Tone("Crawler jumpscare", 1.4f);
        pc.deathClip ??= Tone("Death", 2f);
        // The search includes inactive children, so a camera that is switched off is still found.
        // Without a camera only the faces are left out; the ragdolls, ghost and clips are already
        // set by then.
        Transform? cam = localSurvivor.GetComponentInChildren<Camera>(true)?.transform;
        if (cam is null) return;
        pc.jumpscareStatue = Face(cam, "JumpscareStatue", new Color(0.55f, 0.54f, 0.5f, 1f));
        pc.jumpscareGhost = Face(cam, "JumpscareGhost", new Color(0.8f, 0.85f, 0.9f, 1f));
        pc.jumpscareCrawler = Face(cam, "JumpscareCrawler", new Color(0.35f, 0.3f, 0.28f, 1f));
    }

    /// <summary>Gives each remote survivor its revive station: a reach volume (off until it lies dying), a bar and sounds.</summary>
    public static void EquipRemote(IEnumerable<SceneObject> remoteSurvivors)
    {
        foreach (SceneObject root in remoteSurvivors)
        {
            PlayerManager? pm = root.GetComponent<PlayerManager>();
            // The revive script assigned at the end of the station's setup also marks the survivor
            // as done, so a second call adds no second station. The skip covers the hips setup
            // below as well.
            if (pm is null || pm.survivorReviveScript is not null) continue;
            var station = new SceneObject("ReviveStation", root.transform);
            CapsuleCollider reach = station.AddComponent<CapsuleCollider>();
            reach.isTrigger = true;
            reach.radius = 1.2f;
            // Centred at 0.5, a height of 2 spans from 0.5 below the station's origin to 1.5 above
            // it.
            reach.height = 2f;
            reach.center = new Vector3(0f, 0.5f, 0f);
            reach.enabled = false;
            station.AddComponent<AudioSource>().playOnAwake = false;
            var bar = new SceneObject("DyingBar", station.transform);
            bar.transform.localPosition = new Vector3(0f, 1.2f, 0f);
            // No image is given to this bar, so DyingUI keeps the level in its own fill field.
            DyingUI dying = bar.AddComponent<DyingUI>();
            ReviveScript revive = station.AddComponent<ReviveScript>();
            revive.clientPlayer = pm;
            revive.dyingUI = dying;
            revive.clips = [Tone("Reviving", 1f), Tone("Revived", 0.8f)];
            pm.survivorReviveScript = revive;

            // The body that falls when the player is killed; kinematic while alive, its collider out of every cast.
            if (root.transform.Find(CharacterRig.HipsPath) is { } hips && hips.GetComponent<Rigidbody>() is null)
            {
                // Hips that already carry a rigid body are left as they are, with their own
                // collider and layer.
                Rigidbody body = hips.gameObject.AddComponent<Rigidbody>();
                body.isKinematic = true;
                SphereCollider c = hips.gameObject.AddComponent<SphereCollider>();
                c.radius = 0.2f;
                hips.gameObject.layer = LayerMask.NameToLayer("Ignore Raycast");
            }
        }
    }

    /// <summary>A face close in front of the camera, on the layer the camera keeps during the scare.</summary>
    private static SceneObject Face(Transform cam, string name, Color c)
    {
        var o = new SceneObject(name, cam);
        o.transform.localPosition = new Vector3(0f, -0.05f, 0.45f);
        // The half turn points the face's +z side, where the eyes and mouth sit, back at the
        // camera. With the head 0.45 ahead and the eyes 0.13 out from its middle, the eyes end up
        // 0.32 in front of the lens.
        o.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var skin = new Material { color = c, name = name };
        var dark = new Material { color = new Color(0.02f, 0.02f, 0.02f, 1f), name = name + " eyes" };
        Part(o.transform, "Head", PrimitiveType.Sphere, Vector3.zero, new Vector3(0.32f, 0.4f, 0.3f), skin);
        Part(o.transform, "EyeL", PrimitiveType.Sphere, new Vector3(-0.07f, 0.05f, 0.13f), new Vector3(0.07f, 0.05f, 0.04f), dark);
        Part(o.transform, "EyeR", PrimitiveType.Sphere, new Vector3(0.07f, 0.05f, 0.13f), new Vector3(0.07f, 0.05f, 0.04f), dark);
        Part(o.transform, "Mouth", PrimitiveType.Cube, new Vector3(0f, -0.1f, 0.13f), new Vector3(0.12f, 0.05f, 0.03f), dark);
        // The layer is set after the parts are attached, because only children that exist by now
        // can receive it.
        Constants.SetLayerRecursively(o, LayerMask.NameToLayer("JumpscareLayer"));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Adds a mesh and a renderer but no collider, so a face takes no part in physics. The material
    /// is shared: the eyes and mouth of one face use the same dark one, and tinting it changes all
    /// three.
    /// </summary>
    private static void Part(Transform parent, string name, PrimitiveType shape, Vector3 at, Vector3 size, Material m)
    {
        var p = new SceneObject(name, parent);
        p.transform.localPosition = at;
        p.transform.localScale = size;
        p.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
        p.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    /// <summary>The local player after death: a slow floating watcher with its own camera, tagged "Player".</summary>
    public static SceneObject LocalFriendlyGhost()
    {
        SceneObject root = Template.Create("LocalFriendlyGhost");
        root.tag = "Player";
        root.layer = LayerMask.NameToLayer("Ghost");
        CharacterController cc = root.AddComponent<CharacterController>();
        // A height of 1.8 around a centre at 1 runs from 0.1 to 1.9 above the root.
        cc.height = 1.8f;
        cc.radius = 0.3f;
        cc.center = new Vector3(0f, 1f, 0f);
        root.AddComponent<AudioSource>().playOnAwake = false;
        // FPSGhost inherits FirstPersonController's Start, which looks for the CharacterController
        // and AudioSource on its own object, so both belong on the root and not on a child.
        FPSGhost motor = root.AddComponent<FPSGhost>();

        var rig = new SceneObject("CameraRig", root.transform);
        var head = new SceneObject("HeadSocket", rig.transform);
        head.transform.localPosition = new Vector3(0f, FirstPersonController.standCameraPosition, 0f);
        head.AddComponent<AudioSource>().playOnAwake = false;
        var cameraObject = new SceneObject("GhostCamera", head.transform) { tag = "MainCamera" };
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        // Geometry more than 14 away is cut off, and the background drawn there has the ghost's
        // fog colour.
        cam.farClipPlane = 14f;
        cam.backgroundColor = PlayerController.FriendlyGhostFog;
        cameraObject.AddComponent<AudioListener>();
        // Without this link the look code would fall back to the root and pitch the whole body
        // instead of the camera alone.
        motor.m_Camera = cam;
        var socket = new SceneObject("ItemSocket", head.transform);
        var hint = new SceneObject("BearTrapHint", root.transform);
        hint.SetActive(false);

        GhostPlayerController g = root.AddComponent<GhostPlayerController>();
        g.isFriendly = true;
        g.fps = motor;
        g.headSocket = head.transform;
        g.itemSocket = socket.transform;
        g.bearTrapHint = hint;
        g.heartBeatClip = Tone("Ghost heartbeat", 1f);
        root.AddComponent<PlayerManager>();
        VoicePlayerTracker tracker = root.AddComponent<VoicePlayerTracker>();
        tracker.isLocal = true;
        return root;
    }
}
