using Gloomvale.Engine;

/// <summary>
/// The local controller of a monster player or of a friendly ghost: touch input to the motor, aiming at usable
/// objects, at survivors to kill and at trap floors, the five action buttons, the heart-beat while survivors are
/// near and the 30 Hz movement sends. A friendly ghost never hunts: it has no trap, fly or kill actions and hears
/// no heartbeat. The statue and crawler players derive from it.
/// </summary>
public class GhostPlayerController : GameComponent
{
    public const float SendInterval = 0.033333f;
    public const float LookRange = 2f;
    public const float TrapRange = 3f;
    public const int TrapCooldownSeconds = 15;
    public const int KillCooldownSeconds = 15;
    public const int FlyCooldownSeconds = 30;
    public const float FlySeconds = 7f;
    public const string SenseTag = "GPlayerTrigger";
    public const string KillReachTag = "KillPlayerTrigger";
    public const float BodyHeight = 1f;

    /// <summary>Layer 18 only: the floors a trap may be laid on.</summary>
    public static int trapLayerMask = 0x40000;

    public bool isFriendly;
    public FirstPersonController? fps;
    public Transform? headSocket;
    public Transform? fpsCam;
    public SceneObject? bearTrapHint;
    public Transform? itemSocket;
    public int interactLayerMask = (1 << 0) | (1 << 16) | (1 << 19);
    public AudioClip? heartBeatClip;
    public AudioSource? heartBeatSource;
    public int killHitLayer;
    public Quaternion lastRotation = Quaternion.identity;
    public RaycastHit hit;
    public RaycastHit killHit;
    public long lastTrapPlaceTime;
    public Vector3 trapPointPos = Vector3.zero;
    public readonly Dictionary<string, ObjectInteractType> currTriggerObjs = new(StringComparer.Ordinal);
    public readonly List<Transform> currTriggerPlayers = [];
    public readonly List<Transform> currTriggerKillPlayers = [];
    public Transform? currLookObj;
    public Transform? currLookPlayer;
    public Transform? currPickedObj;

    /// <summary>Movement messages sent so far (read by tests).</summary>
    public int movementSends;

    protected override void Awake()
    {
        GameManager.OnTriggerEnterObjectEvent += OnTriggerEnterObject;
        GameManager.OnTriggerExitObjectEvent += OnTriggerExitObject;
        killHitLayer = ~(1 << (LayerMask.NameToLayer("Ghost") & 31));
    }

    protected override void Start()
    {
        fps ??= GetComponent<FirstPersonController>();
        if (headSocket && headSocket!.childCount > 0) fpsCam = headSocket.GetChild(0);
        if (headSocket) heartBeatSource = headSocket!.GetComponent<AudioSource>();
        if (heartBeatSource is not null) heartBeatSource.clip = heartBeatClip;
        UIManager.SetMonsterButtons(!isFriendly, !isFriendly);
        UIManager.HideSurvivorOnlyButtons();
        UIManager.SetActiveFlashlightButton(false);
        UIManager.SetActiveBatteryBar(false);
        InvokeRepeating(MatchSend.Local ? nameof(CustomFixedUpdate) : nameof(CustomGameliftFixedUpdate), SendInterval, SendInterval);
        UIManager.SetGameUIActive(true);
    }

    protected override void OnDestroy()
    {
        GameManager.OnTriggerEnterObjectEvent -= OnTriggerEnterObject;
        GameManager.OnTriggerExitObjectEvent -= OnTriggerExitObject;
        CancelInvoke(nameof(CustomFixedUpdate));
        CancelInvoke(nameof(CustomGameliftFixedUpdate));
    }

    protected override void Update()
    {
        if (fps is null) return;
        GameManager? gm = GameManager.Instance;
        if (gm is not null && gm.movementLocked)
        {
            fps.MoveAxis = Vector2.zero;
            return;
        }
        fps.MoveAxis = UIManager.MoveInput;
        fps.mouseLook.LookAxis = UIManager.LookAxis;
        if (gm is null || !gm.gameHasStarted) return;
        if (!isFriendly) IsLookingAtFloor();
        if (!isFriendly && currTriggerKillPlayers.Count > 0)
        {
            IsLookingAtPlayer();
            return;
        }
        currLookPlayer = null;
        if (UIManager.KillButtonShown)
        {
            UIManager.HideKillButton();
            UIManager.ShrinkDot();
        }
        if (currTriggerObjs.Count > 0 && !currPickedObj) IsLookingAtObj();
        else if (UIManager.InteractButtonShown)
        {
            UIManager.HideInteractButton();
            UIManager.ShrinkDot();
        }
    }

    public void IsLookingAtObj()
    {
        Transform origin = fpsCam ?? transform;
        Transform? match = null;
        if (Physics.Raycast(origin.position, origin.forward, out hit, LookRange, interactLayerMask))
        {
            foreach (KeyValuePair<string, ObjectInteractType> e in currTriggerObjs)
            {
                Transform t = e.Value.transform;
                bool matches = e.Value.hitType == ObjectInteractType.HitType.parent ? t == hit.transform : t == hit.collider?.transform;
                if (matches) { match = t; break; }
            }
        }
        if (match is null)
        {
            currLookObj = null;
            if (UIManager.InteractButtonShown)
            {
                UIManager.HideInteractButton();
                UIManager.ShrinkDot();
            }
            return;
        }
        if (match == currLookObj) return;
        currLookObj = match;
        if (UIManager.KillButtonShown)
        {
            UIManager.HideKillButton();
            UIManager.ShrinkDot();
        }
        if (!UIManager.InteractButtonShown)
        {
            UIManager.ShowInteractButton();
            UIManager.ExpandDot();
        }
    }

    /// <summary>The first survivor in kill reach whose body is the first thing a line from the camera meets.</summary>
    public virtual void IsLookingAtPlayer()
    {
        Transform origin = fpsCam ?? transform;
        Transform? seen = null;
        foreach (Transform survivor in currTriggerKillPlayers)
        {
            if (!survivor) continue;
            // To the body's middle: a line to the feet ends in the floor. Casts pass trigger volumes, so a clear
            // line, or one that meets the survivor's own body first, is a clear view.
            Vector3 body = survivor.position + new Vector3(0f, BodyHeight, 0f);
            if (!Physics.Linecast(origin.position, body, out killHit, killHitLayer) || IsOf(killHit, survivor))
            {
                seen = survivor;
                break;
            }
        }
        if (seen is null)
        {
            currLookPlayer = null;
            if (UIManager.KillButtonShown)
            {
                UIManager.HideKillButton();
                UIManager.ShrinkDot();
            }
            if (UIManager.InteractButtonShown)
            {
                UIManager.HideInteractButton();
                UIManager.ShrinkDot();
            }
            return;
        }
        // The same survivor still in view: a press that was refused (held, resting) hid the button, which comes
        // back while the survivor stays there, or it could never be taken without looking away first.
        if (seen == currLookPlayer && UIManager.KillButtonShown) return;
        if (!UIManager.KillButtonShown)
        {
            UIManager.ShowKillButton();
            UIManager.ExpandDot();
        }
        if (UIManager.InteractButtonShown) UIManager.HideInteractButton();
        currLookPlayer = seen;
    }

    // A hit on any collider of the survivor's own body counts; the reach volumes are triggers and casts pass them.
    private static bool IsOf(RaycastHit h, Transform survivor)
    {
        Transform? t = h.transform;
        return t is not null && t.IsChildOf(survivor);
    }

    /// <summary>A trap floor ahead within 3 m, unless a trap went down less than 15 s ago.</summary>
    public virtual void IsLookingAtFloor()
    {
        Transform origin = fpsCam ?? transform;
        if (Physics.Raycast(origin.position, origin.forward, out hit, TrapRange, trapLayerMask))
        {
            if (Time.UnixSeconds - lastTrapPlaceTime < TrapCooldownSeconds) return;
            trapPointPos = hit.point;
            if (bearTrapHint is not null)
            {
                bearTrapHint.transform.position = hit.point;
                bearTrapHint.SetActive(true);
            }
            return;
        }
        bearTrapHint?.SetActive(false);
        trapPointPos = Vector3.zero;
    }

    public void OnTriggerEnterObject(ObjectInteractType obj) => currTriggerObjs.TryAdd(obj.transform.name, obj);

    public void OnTriggerExitObject(string objectName)
    {
        if (currLookObj && currLookObj!.name == objectName) currLookObj = null;
        currTriggerObjs.Remove(objectName);
    }

    private Vector3 SentEuler()
    {
        Vector3 e = transform.eulerAngles;
        float pitch = fpsCam ? fpsCam!.eulerAngles.x : 0f;
        return new Vector3(pitch, e.y, e.z);
    }

    public void CustomFixedUpdate()
    {
        movementSends++;
        if (isFriendly)
        {
            Vector3 e = SentEuler();
            LocalClient.ClientSendNetLib.FriendlyGhostMovement(transform.position, Quaternion.Euler(e.x, e.y, e.z));
            return;
        }
        Vector3 v = fps?.m_CharacterController?.velocity ?? Vector3.zero;
        if (v != Vector3.zero && new Vector3(v.x, 0f, v.z).sqrMagnitude > 1e-6f) lastRotation = Quaternion.LookRotation(new Vector3(v.x, 0f, v.z));
        Vector2 axes = fps?.MoveAxis ?? Vector2.zero;
        LocalClient.ClientSendNetLib.PlayerMovement(transform.position, lastRotation, axes.y, axes.x, fps is { m_IsFlying: true } ? 1f : 0f);
    }

    public void CustomGameliftFixedUpdate()
    {
        movementSends++;
        if (isFriendly)
        {
            GameliftClient.ClientSendNetLib.PlayerMovement(transform.position, SentEuler(), 2, 0, 0, 0);
            return;
        }
        Vector3 v = fps?.m_CharacterController?.velocity ?? Vector3.zero;
        if (new Vector3(v.x, 0f, v.z).sqrMagnitude > 1e-6f) lastRotation = Quaternion.LookRotation(new Vector3(v.x, 0f, v.z));
        Vector2 axes = fps?.MoveAxis ?? Vector2.zero;
        GameliftClient.ClientSendNetLib.PlayerMovement(transform.position, lastRotation.eulerAngles, 0,
            MatchSend.Axis(axes.y), MatchSend.Axis(axes.x), (sbyte)(fps is { m_IsFlying: true } ? 1 : 0));
    }

    public virtual void CanStatueMove(bool value) => _ = value;

    /// <summary>The local monster killed a survivor: its body falls and a friendly ghost takes its place.</summary>
    public virtual void OnKillPlayer(int clientPlayerId)
    {
        GameManager? gm = GameManager.Instance;
        if (gm?.FindPlayer(clientPlayerId) is not { } p) return;
        Constants.SetLayerRecursively(p.gameObject, LayerMask.NameToLayer("IgnorePlayerCollision"));
        p.EnableClientSight(false);
        if (p.usernameText) p.usernameText!.gameObject.SetActive(false);
        gm.DropClientItems(p, false);
        gm.SpawnClientFriendlyGhost(clientPlayerId, p.username, p.transform.position, p.transform.rotation);
        gm.KillPlayerAnimation(p);
        UIManager.UpdateSurvivorsKilled();
        currTriggerPlayers.Remove(p.transform);
        // A body left in reach must never be named again.
        currTriggerKillPlayers.Remove(p.transform);
        currLookPlayer = null;
    }

    public virtual void OnInteractDown()
    {
        if (!currLookObj) return;
        foreach (Interact i in currLookObj!.GetComponents<Interact>())
        {
            if (!i.enabled) continue;
            i.OnInteractDownCheck();
            return;
        }
    }

    public virtual void OnInteractUp() { }

    /// <summary>Throws what is carried, or with nothing carried lays a trap as the trap button does.</summary>
    public virtual void OnThrowClick()
    {
        if (currPickedObj)
        {
            foreach (Interact i in currPickedObj!.GetComponents<Interact>())
            {
                if (!i.enabled) continue;
                i.OnThrowItemCheck();
                break;
            }
            currPickedObj = null;
            return;
        }
        OnTrapClick();
    }

    /// <summary>Kills the survivor the kill button shows for; with none aimed, or while cooling down, nothing.</summary>
    public virtual void OnKillCheck()
    {
        if (isFriendly || currTriggerKillPlayers.Count == 0 || UIManager.IsKillCooldown) return;
        if (currLookPlayer is null || !currLookPlayer || currLookPlayer.GetComponent<PlayerManager>() is not { } victim) return;
        UIManager.StartKillCooldown(KillCooldownSeconds);
        SendKill(victim.id);
    }

    protected void SendKill(int victimId)
    {
        if (MatchSend.Local) LocalClient.ClientSendNetLib.KilledByPlayer(victimId, transform.position);
        else GameliftClient.ClientSendNetLib.KilledByPlayer(victimId, transform.position);
    }

    public virtual void OnTrapClick()
    {
        if (isFriendly || trapPointPos == Vector3.zero) return;
        UIManager.StartTrapCooldown(TrapCooldownSeconds);
        Quaternion rotation = bearTrapHint is not null ? bearTrapHint.transform.rotation : Quaternion.identity;
        if (MatchSend.Local) LocalClient.ClientSendNetLib.SpawnBearTrap(trapPointPos, rotation, LocalClient.ClientPackets.playerSpawnBearTrap);
        else GameliftClient.ClientSendNetLib.SpawnBearTrap(trapPointPos, rotation, GameliftClient.ClientPackets.playerSpawnBearTrap);
        lastTrapPlaceTime = Time.UnixSeconds;
        bearTrapHint?.SetActive(false);
        trapPointPos = Vector3.zero;
    }

    public virtual void OnFlyClick()
    {
        if (isFriendly || UIManager.IsFlyCooldown || fps is null) return;
        fps.m_IsFlying = true;
        CancelInvoke(nameof(StopFly));
        Invoke(nameof(StopFly), FlySeconds);
        UIManager.StartFlyCooldown(FlyCooldownSeconds);
    }

    public void StopFly()
    {
        if (fps is not null) fps.m_IsFlying = false;
    }

    public void OnCrouch() { }
    public void OnLostCarriedObject() => currPickedObj = null;

    // The sense volume and kill reach of each remote survivor meet the monster's body.
    protected override void OnTriggerEnter(Collider other)
    {
        if (isFriendly || other.transform.parent is not { } survivor) return;
        // A body left lying where it fell is nobody to sense or take.
        if (survivor.GetComponent<PlayerManager>() is { killedPlayer: true }) return;
        if (other.CompareTag(SenseTag))
        {
            if (!currTriggerPlayers.Contains(survivor)) currTriggerPlayers.Add(survivor);
            if (heartBeatSource is not null && !heartBeatSource.isPlaying)
            {
                heartBeatSource.Stop();
                heartBeatSource.volume = 1f;
                heartBeatSource.loop = true;
                heartBeatSource.Play();
            }
        }
        else if (other.CompareTag(KillReachTag) && !currTriggerKillPlayers.Contains(survivor))
        {
            currTriggerKillPlayers.Add(survivor);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isFriendly || other.transform.parent is not { } survivor) return;
        if (other.CompareTag(SenseTag))
        {
            currTriggerPlayers.Remove(survivor);
            if (currTriggerPlayers.Count == 0 && heartBeatSource is not null)
            {
                heartBeatSource.Stop();
                heartBeatSource.loop = false;
            }
        }
        else if (other.CompareTag(KillReachTag))
        {
            currTriggerKillPlayers.Remove(survivor);
        }
    }
}
