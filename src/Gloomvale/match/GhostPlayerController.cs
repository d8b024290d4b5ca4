using Gloomvale.Engine;

/// <summary>
/// The local controller of a monster player or of a friendly ghost: touch input to the motor, aiming at usable
/// objects, the interact button and the 30 Hz movement sends. A friendly ghost never hunts: it has no trap,
/// fly or kill actions and hears no heartbeat.
/// </summary>
public class GhostPlayerController : GameComponent
{
    public const float SendInterval = 0.033333f;
    public const float LookRange = 2f;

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
        currLookPlayer = null;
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
        if (!UIManager.InteractButtonShown)
        {
            UIManager.ShowInteractButton();
            UIManager.ExpandDot();
        }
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
        currTriggerPlayers.Remove(p.transform);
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
    public virtual void OnThrowClick() { }
    public virtual void OnKillCheck() { }
    public virtual void OnTrapClick() { }
    public virtual void OnFlyClick() { }
    public void OnCrouch() { }
    public void OnLostCarriedObject() => currPickedObj = null;
}
