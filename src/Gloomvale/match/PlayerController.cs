/*
 * Runs the local survivor's input, aiming, movement messages and close-range sounds. Trigger
 * events fill currTriggerObjs, Update feeds the input axes to FirstPersonController, and Aim picks
 * currLookObj from that set for the interact buttons to act on. Start schedules one of two send
 * methods, for LocalClient or GameliftClient, and both include the crouch value that CrouchRoutine
 * eases. Killed, InDyingState and heartBeatSource are shared with the death sequence, which
 * decides when sending stops and when this object is destroyed.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// The local survivor's controller: hands the touch input to the motor, aims a 4 m ray at the usable objects
/// in reach, serves the interact, throw and crouch buttons, sends the movement 30 times a second and plays
/// the heartbeat and scare sounds.
/// </summary>
public partial class PlayerController : GameComponent
{
    public const float SendInterval = 0.033333f;
    public const float LookRange = 4f;
    public static int inspectLayer = 19;

    public FirstPersonController? fps;
    public Transform? headSocket;
    public Transform? fpsCam;
    /// <summary>
    /// Usable objects now in reach, keyed by transform name, so objects that can be in reach
    /// together need different names.
    /// </summary>
    public readonly Dictionary<string, ObjectInteractType> currTriggerObjs = new(StringComparer.Ordinal);
    public Transform? currLookObj;
    public Transform? currPickedObj;
    public RaycastHit hit;
    /// <summary>
    /// Aim's ray hits only layers 0, 16 and 19; an inspectable object whose colliders lie on other
    /// layers would not be found.
    /// </summary>
    public int interactLayerMask = (1 << 0) | (1 << 16) | (1 << 19);
    /// <summary>
    /// Crouch amount: 0 standing, -1 fully down, and in between only while CrouchRoutine is easing
    /// it.
    /// </summary>
    public float InputY;
    public bool shouldCrouchHide;
    public readonly Dictionary<string, int> bearTrapsCaptured = new(StringComparer.Ordinal);
    public bool nearGhost;
    public bool isPlayingSpookySound;
    public bool Killed { get; set; }
    public bool InDyingState { get; set; }
    public AudioClip? heartBeatClip;
    public AudioClip? spookAudioClip;
    public AudioClip? powerOffClip;
    public AudioClip? ghostJumpscareAudioClip;
    public AudioClip? statueJumpscareAudioClip;
    public AudioSource? heartBeatSource;
    public AudioSource? survivorDiedAudioSource;
    public AudioSource? otherAudioSource;
    public SphereCollider? itemTriggerPerk;
    public SphereCollider? auraTrigger;
    public SceneObject? uiCam;
    public Light? flashlight;

    /// <summary>Movement messages sent so far (read by tests and the bench).</summary>
    public int movementSends;

    protected override void Awake()
    {
        GameManager.OnTriggerEnterObjectEvent += OnTriggerEnterObject;
        GameManager.OnTriggerExitObjectEvent += OnTriggerExitObject;
        UIManager.CrouchPressed += OnCrouchPressed;
    }

    protected override void Start()
    {
        fps = GetComponent<FirstPersonController>();
        if (headSocket && headSocket!.childCount > 0) fpsCam = headSocket.GetChild(0);
        if (headSocket) heartBeatSource = headSocket!.GetComponent<AudioSource>();
        if (heartBeatSource is not null) heartBeatSource.clip = heartBeatClip;
        UIManager.SetSurvivorButtons();
        // The method is chosen once, by name, for the life of this object; code that stops sending
        // cancels both names and need not know which one runs.
        InvokeRepeating(MatchSend.Local ? nameof(CustomFixedUpdate) : nameof(CustomGameliftFixedUpdate), SendInterval, SendInterval);
        UIManager.SetGameUIActive(true);
    }

    protected override void OnDestroy()
    {
        // These are static events, which would go on holding and calling a destroyed player, so
        // each subscription made in Awake is undone here.
        GameManager.OnTriggerEnterObjectEvent -= OnTriggerEnterObject;
        GameManager.OnTriggerExitObjectEvent -= OnTriggerExitObject;
        UIManager.CrouchPressed -= OnCrouchPressed;
        CancelInvoke(nameof(CustomFixedUpdate));
        CancelInvoke(nameof(CustomGameliftFixedUpdate));
    }

    protected override void Update()
    {
        if (fps is null) return;
        GameManager? gm = GameManager.Instance;
        // A dying player can look but not walk, and RotateView is called from here because
        // PreDeathCleaning disabled the motor.
        if (InDyingState)
        {
            fps.MoveAxis = Vector2.zero;
            fps.mouseLook.LookAxis = UIManager.LookAxis;
            fps.RotateView();
            return;
        }
        // Runs before the movement lock is tested, so the heartbeat keeps following the distance
        // while the player is locked; 10 m gives a pitch of 1.
        if (nearGhost && gm?.ghostPosition is { } ghost && ghost && heartBeatSource is not null)
            heartBeatSource.pitch = HeartbeatPitch(Vector3.Distance(transform.position, ghost.position));
        if (gm is not null && gm.movementLocked)
        {
            fps.MoveAxis = Vector2.zero;
            Aim(inspectOnly: true);
            return;
        }
        // One captured trap is enough to stop walking, while looking and aiming go on.
        fps.MoveAxis = bearTrapsCaptured.Count > 0 ? Vector2.zero : UIManager.MoveInput;
        fps.mouseLook.LookAxis = UIManager.LookAxis;
        if (gm is not null && gm.gameHasStarted) Aim(inspectOnly: false);
    }

    /// <summary>Heartbeat pitch: 1.4 at 6 m or nearer, 0.6 at 14 m or farther.</summary>
    public static float HeartbeatPitch(float distance) => 2f - Mathf.Clamp(distance / 10f, 0.6f, 1.4f);

    /// <summary>
    /// Finds the object that is both in reach and under the ray. With nothing in reach, or with
    /// something carried, it skips the raycast and only hides the button.
    /// </summary>
    private void Aim(bool inspectOnly)
    {
        if (currTriggerObjs.Count == 0 || currPickedObj)
        {
            HideInteract();
            return;
        }
        Transform origin = fpsCam ?? transform;
        if (!Physics.Raycast(origin.position, origin.forward, out hit, LookRange, interactLayerMask))
        {
            currLookObj = null;
            HideInteract();
            return;
        }
        Transform? hitTransform = hit.transform;
        Transform? hitCollider = hit.collider?.transform;
        // With movement locked, the hit counts if either the hit transform or the collider's own
        // object is on the inspect layer.
        if (inspectOnly && hitTransform?.gameObject.layer != inspectLayer && hitCollider?.gameObject.layer != inspectLayer)
        {
            currLookObj = null;
            HideInteract();
            return;
        }
        Transform? match = null;
        foreach (KeyValuePair<string, ObjectInteractType> e in currTriggerObjs)
        {
            Transform t = e.Value.transform;
            // Entries of type parent are compared with the hit's transform and the others with the
            // collider's own, so an object whose colliders sit on its children can still be
            // matched.
            bool matches = e.Value.hitType == ObjectInteractType.HitType.parent ? t == hitTransform : t == hitCollider;
            if (matches) { match = t; break; }
        }
        if (match is null)
        {
            currLookObj = null;
            HideInteract();
            return;
        }
        // The button is shown only when the target changes. Misses set currLookObj to null, so
        // looking away and back counts as a change and shows it again.
        if (match != currLookObj)
        {
            currLookObj = match;
            FirstEnabledInteract(match)?.ShowInteractUI();
        }
    }

    private static void HideInteract()
    {
        // Aim can get here every frame, so the UI is touched only if the button is showing.
        if (UIManager.InteractButtonShown)
        {
            UIManager.HideInteractButton();
            UIManager.ShrinkDot();
        }
    }

    /// <summary>
    /// Takes the first enabled Interact in component order, so enabling and disabling them selects
    /// the active behaviour. Null means none is enabled, and callers then do nothing.
    /// </summary>
    private static Interact? FirstEnabledInteract(Transform t)
    {
        foreach (Interact i in t.GetComponents<Interact>())
            if (i.enabled) return i;
        return null;
    }

    public void OnTriggerEnterObject(ObjectInteractType obj) => currTriggerObjs.TryAdd(obj.transform.name, obj);

    public void OnTriggerExitObject(string objectName)
    {
        // An object that leaves reach must also stop being the target, or the interact buttons
        // would still act on it.
        if (currLookObj && currLookObj!.name == objectName) currLookObj = null;
        currTriggerObjs.Remove(objectName);
    }

    public void OnInteractDown()
    {
        if (currPickedObj || !currLookObj) return;
        FirstEnabledInteract(currLookObj!)?.OnInteractDownCheck();
    }

    public void OnInteractUp()
    {
        if (currPickedObj || !currLookObj) return;
        FirstEnabledInteract(currLookObj!)?.OnInteractUp();
    }

    public void OnThrowClick()
    {
        // One button serves two purposes: with empty hands it drops the selected item, otherwise
        // it throws the carried object.
        if (!currPickedObj)
        {
            UIManager.DropSelectedItem();
            return;
        }
        currPickedObj!.GetComponent<Interact>()?.OnThrowItemCheck();
        currPickedObj = null;
    }

    public void OnLostCarriedObject() => currPickedObj = null;

    private void OnCrouchPressed() => OnCrouch();

    public void OnCrouch()
    {
        if (fps is null || fps.m_IsCrouchHiding) return;
        StartCoroutine(CrouchRoutine());
    }

    private IEnumerator CrouchRoutine()
    {
        if (fps is null || headSocket is null) yield break;
        // A value strictly between -1 and 0 means an ease is under way, so a press at -0.4, for
        // example, is ignored.
        if (InputY > -1f && InputY < 0f) yield break;
        if (InputY >= 0f)
        {
            fps.SetIsCrouching(true);
            while (true)
            {
                // Easing closes only part of the gap each frame, so the value is snapped once it
                // is near enough. It must land on exactly -1, because ShouldCrouchHide compares
                // for equality.
                if (InputY < -0.99f)
                {
                    InputY = -1f;
                    if (shouldCrouchHide) fps.SetIsCrouchHiding(true);
                    yield break;
                }
                float t = 10f * Time.deltaTime;
                headSocket.localPosition = new Vector3(0f, SmoothStep(headSocket.localPosition.y, FirstPersonController.crouchCameraPosition, t), 0f);
                InputY = SmoothStep(InputY, -1f, t);
                yield return null;
            }
        }
        fps.SetIsCrouching(false);
        while (true)
        {
            if (InputY > -0.01f)
            {
                InputY = 0f;
                yield break;
            }
            float t = 10f * Time.deltaTime;
            headSocket.localPosition = new Vector3(0f, SmoothStep(headSocket.localPosition.y, FirstPersonController.standCameraPosition, t), 0f);
            InputY = SmoothStep(InputY, 0f, t);
            yield return null;
        }
    }

    /// <summary>
    /// Moves a towards b by the smooth-step weight of t: 0.4 covers 0.352 of the gap and 0.5 covers
    /// half. Clamping t makes a long frame land on b instead of passing it.
    /// </summary>
    public static float SmoothStep(float a, float b, float t)
    {
        float u = Mathf.Clamp01(t);
        return a + (b - a) * (3f * u * u - 2f * u * u * u);
    }

    public void ShouldCrouchHide(bool newValue)
    {
        shouldCrouchHide = newValue;
        if (fps is null) return;
        // Hiding starts only when fully crouched; if the ease is still running, CrouchRoutine
        // reads the flag when it reaches the bottom.
        if (newValue && InputY == -1f) fps.SetIsCrouchHiding(true);
        else if (!newValue && fps.m_IsCrouching) fps.SetIsCrouchHiding(false);
    }

    public void CustomFixedUpdate()
    {
        if (InDyingState) return;
        movementSends++;
        Vector3 e = transform.eulerAngles;
        // The body carries the yaw and the camera the pitch, so the sent rotation is put together
        // from both.
        float pitch = fpsCam ? fpsCam!.eulerAngles.x : 0f;
        Vector2 axes = fps?.MoveAxis ?? Vector2.zero;
        LocalClient.ClientSendNetLib.PlayerMovement(transform.position, Quaternion.Euler(pitch, e.y, e.z), axes.y, axes.x, InputY);
    }

    public void CustomGameliftFixedUpdate()
    {
        if (InDyingState) return;
        movementSends++;
        Vector3 e = transform.eulerAngles;
        float pitch = fpsCam ? fpsCam!.eulerAngles.x : 0f;
        Vector2 axes = fps?.MoveAxis ?? Vector2.zero;
        // Sends the same pose as CustomFixedUpdate, but with the rotation as Euler angles and each
        // axis passed through MatchSend.Axis.
        GameliftClient.ClientSendNetLib.PlayerMovement(transform.position, new Vector3(pitch, e.y, e.z), 0,
            MatchSend.Axis(axes.y), MatchSend.Axis(axes.x), MatchSend.Axis(InputY));
    }

    public void OnNearGhost()
    {
        if (heartBeatSource is not null)
        {
            heartBeatSource.Stop();
            heartBeatSource.clip = heartBeatClip;
            heartBeatSource.volume = 1f;
            // Loops until OnLostGhost stops it; the pitch is left to Update, which sets it from
            // the distance once nearGhost is true.
            heartBeatSource.loop = true;
            heartBeatSource.Play();
        }
        nearGhost = true;
        GameManager.OnFlashlightFlicker(true);
    }

    public void OnLostGhost()
    {
        nearGhost = false;
        GameManager.OnFlashlightFlicker(false);
        // During a scare the source belongs to Spook, which stops it and resets volume and loop
        // itself when it finishes.
        if (isPlayingSpookySound || heartBeatSource is null) return;
        heartBeatSource.Stop();
        heartBeatSource.volume = 0.2f;
        heartBeatSource.loop = false;
    }

    public void SpookPlayer() => StartCoroutine(Spook());

    private IEnumerator Spook()
    {
        if (heartBeatSource is null) yield break;
        isPlayingSpookySound = true;
        heartBeatSource.Stop();
        heartBeatSource.clip = spookAudioClip;
        heartBeatSource.loop = false;
        heartBeatSource.volume = 1f;
        heartBeatSource.pitch = 1f;
        heartBeatSource.Play();
        while (heartBeatSource.isPlaying && heartBeatSource.clip == spookAudioClip) yield return null;
        isPlayingSpookySound = false;
        heartBeatSource.Stop();
        heartBeatSource.volume = 0.2f;
        heartBeatSource.loop = false;
    }

    public void PlayPowerOffSound()
    {
        if (heartBeatSource is null) return;
        // A power cut must not break off a ghost or statue jumpscare that is playing through the
        // same source.
        if (heartBeatSource.isPlaying && heartBeatSource.clip is { } c && (c == ghostJumpscareAudioClip || c == statueJumpscareAudioClip)) return;
        heartBeatSource.Stop();
        heartBeatSource.clip = powerOffClip;
        heartBeatSource.Play();
    }

    public void SurvivorDied()
    {
        WorldPerks.UsePerk("sole_survivor");
        WorldPerks.UsePerk("death_revenge");
        WorldPerks.EndUsePerk("good_start");
        // A second death while the sound is still playing does not restart it.
        if (survivorDiedAudioSource is not null && !survivorDiedAudioSource.isPlaying) survivorDiedAudioSource.Play();
    }

    public void SetActiveUICamera()
    {
        if (uiCam) uiCam!.SetActive(true);
        // Clears only the UI bit, so the player camera keeps its other layers and the UI layer is
        // left to uiCam.
        if (GameManager.Instance?.PlayerCam is { } cam && cam) cam.cullingMask &= ~(1 << LayerMask.NameToLayer("UI"));
    }

    public SphereCollider? GetItemTrigger() => itemTriggerPerk;
    public SphereCollider? GetAuraTrigger() => auraTrigger;
}
