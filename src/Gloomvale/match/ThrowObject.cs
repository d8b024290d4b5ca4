/*
 * Moves an object between lying, carried and thrown by changing its parent, which is also what
 * IsLying tests. Picking is a request: the interact and tap handlers only send ObjectPicked, and
 * the hold begins when PickObjectLocal or PickObjectClient is called. Both use Hold, which freezes
 * the body and starts the glides, and every ending goes through Release, which undoes that. Only
 * the local pick sets beingCarried, the flag that lets contact with walls knock the object loose.
 * Local endings are reported through WorldSend, while the Client methods send nothing.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A loose object any player, survivor or monster, carries before its camera and throws. The room server
/// reserves it for the first picker; the others see it float before the carrier's head and fly off.
/// </summary>
public class ThrowObject : Interact
{
    public const float GlideSeconds = 1f;
    public const float NearestDepth = 1f;
    public const float DepthPull = 0.5f;

    public float throwForce = 5f;
    public float smoothGrab = 10f;
    public bool beingCarried;
    public Rigidbody? rb;
    public AudioSource? audioSource;
    public Transform? originalParent;
    /// <summary>
    /// Hold uses only x and y; it works out the depth from where the object was picked up.
    /// </summary>
    public Vector3 grabPosition = new(0f, 0f, 1.1f);
    public Quaternion grabRotation = Quaternion.Euler(-119f, -1.5f, 125f);
    public AudioClip[] throwClip = [];

    /// <summary>Where the glide into the hands ends (local to the carrier's camera or head).</summary>
    public Vector3 GrabTarget { get; private set; }

    /// <summary>Nobody carries it.</summary>
    public bool IsLying => transform.parent == originalParent;

    protected override void Awake()
    {
        base.Awake();
        rb ??= GetComponent<Rigidbody>();
        audioSource ??= GetComponent<AudioSource>();
        // Recorded before any pick, because IsLying compares against it and Release returns the
        // object to it. Null is valid and means the scene's top level.
        originalParent = transform.parent;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportExit();
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck()
    {
        if (!IsLying) return;
        WorldSend.ObjectPicked(name);
    }

    // A tap asks as the button does, and only for an object lying free.
    protected override void OnPointerTapped()
    {
        if (TapEnabled && IsLying) WorldSend.ObjectPicked(name);
    }

    /// <summary>The pick echo for the local player.</summary>
    public void PickObjectLocal()
    {
        // A repeated echo, or one for an object already held, ends here before the buttons or the
        // parent change.
        if (!IsLying) return;
        UIManager.HideInteractButton();
        UIManager.Instance?.throwButton?.gameObject.SetActive(true);
        UIManager.ShrinkDot();
        Transform? cam = Camera.main is { } c && c ? c.transform : GameManager.Instance?.PlayerCam?.transform;
        if (cam is null)
        {
            Log.Warning("PickObjectLocal: no camera to carry " + name + " before");
            return;
        }
        Hold(cam);
        Log.Info("Parent: " + cam.name);
        beingCarried = true;
        if (GameManager.Instance is { } gm)
        {
            if (gm.ghostPlayerController is { } ghost && ghost)
            {
                ghost.currPickedObj = transform;
                ghost.currLookObj = null;
            }
            else if (gm.playerController is { } pc && pc)
            {
                pc.currPickedObj = transform;
                pc.currLookObj = null;
            }
        }
    }

    /// <summary>Another player picked it: it floats before that player's head.</summary>
    public void PickObjectClient(Transform clientParent)
    {
        ArgumentNullException.ThrowIfNull(clientParent);
        Hold(clientParent);
    }

    private void Hold(Transform parent)
    {
        if (rb is not null) rb.constraints = RigidbodyConstraints.FreezeAll;
        // Keeps the world position, so the local z read below is the object's real distance in
        // front of the carrier.
        transform.SetParent(parent, true);
        StopAllCoroutines();
        float depth = transform.localPosition.z;
        // Draws the object half a unit closer but never nearer than 1: a depth of 2.2 ends at 1.7,
        // and 1.2 ends at 1 instead of 0.7.
        GrabTarget = new Vector3(grabPosition.x, grabPosition.y, MathF.Max(depth - DepthPull, NearestDepth));
        StartCoroutine(GlidePosition());
        StartCoroutine(GlideRotation(GlideSeconds));
    }

    // Eases towards the hands and stops within 0.1 of them, without a final snap.
    private IEnumerator GlidePosition()
    {
        while (Vector3.Distance(transform.localPosition, GrabTarget) > 0.1f)
        {
            // The share of the remaining way covered this frame: 0.2 at 0.02 seconds. The clamp
            // stops a frame longer than 0.1 seconds from overshooting.
            float f = Math.Clamp(smoothGrab * Time.deltaTime, 0f, 1f);
            transform.localPosition += (GrabTarget - transform.localPosition) * f;
            yield return null;
        }
    }

    private IEnumerator GlideRotation(float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            // Turns from the current rotation, not the starting one, so the steps compound and
            // most of the turn is done early.
            transform.localRotation = Quaternion.Slerp(transform.localRotation, grabRotation, elapsed / duration);
            yield return null;
            elapsed += Time.deltaTime;
        }
    }

    public override void OnThrowItemCheck()
    {
        // The order matters: a glide left running would keep moving the object after its parent
        // changes, and a body still frozen would ignore the push, so Release comes before
        // AddForce.
        StopAllCoroutines();
        UIManager.Instance?.throwButton?.gameObject.SetActive(false);
        Release();
        beingCarried = false;
        PlayThrow();
        Transform? cam = GameManager.Instance?.PlayerCam is { } c && c ? c.transform : Camera.main?.transform;
        rb?.AddForce((cam?.forward ?? transform.forward) * throwForce, ForceMode.Impulse);
        WorldSend.ObjectThrown(name);
    }

    public override void OnThrowItemClient(Transform clientHeadSocket, Transform? clientThrowSocket)
    {
        ArgumentNullException.ThrowIfNull(clientHeadSocket);
        base.OnThrowItemClient(clientHeadSocket, clientThrowSocket);
        StopAllCoroutines();
        Release();
        PlayThrow();
        // Pushes along the carrier's head direction, since the local camera belongs to someone
        // else.
        rb?.AddForce(clientHeadSocket.forward * throwForce, ForceMode.Impulse);
    }

    /// <summary>
    /// Does nothing for an object that is not carried here, so a thrown one can land and bounce
    /// freely.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => LoseCarried();

    // Held by the camera the body does not move by itself, so its meeting with walls is looked for here.
    protected override void FixedUpdate()
    {
        if (!beingCarried) return;
        Physics.OverlapSphere(transform.position, HoldRadius, touching);
        foreach (Collider c in touching)
        {
            // Skips triggers, the object's own colliders and the local carrier's body, which would
            // otherwise knock it loose at once.
            if (c.isTrigger || c.transform.IsChildOf(transform) || CarrierOwns(c)) continue;
            LoseCarried();
            return;
        }
    }

    public const float HoldRadius = 0.1f;
    /// <summary>
    /// One list shared by all these objects, so read it right after the query and keep nothing in
    /// it.
    /// </summary>
    private static readonly List<Collider> touching = [];

    private static bool CarrierOwns(Collider c)
    {
        if (GameManager.Instance is not { } gm) return false;
        if (gm.playerController is { } pc && pc && c.transform.IsChildOf(pc.transform)) return true;
        return gm.ghostPlayerController is { } g && g && c.transform.IsChildOf(g.transform);
    }

    private void LoseCarried()
    {
        // Collisions and FixedUpdate can both report the same contact; the flag lets only the
        // first through, so ObjectLost is sent once per carry.
        if (!beingCarried) return;
        StopAllCoroutines();
        UIManager.Instance?.throwButton?.gameObject.SetActive(false);
        if (GameManager.Instance is { } gm)
        {
            if (gm.playerController is { } pc && pc) pc.OnLostCarriedObject();
            else if (gm.ghostPlayerController is { } ghost && ghost) ghost.OnLostCarriedObject();
        }
        Release();
        beingCarried = false;
        WorldSend.ObjectLost(name);
    }

    /// <summary>Drops it where it is, free for everyone: a carrier's loss, death or departure.</summary>
    public virtual void LostObjectClient()
    {
        StopAllCoroutines();
        Release();
        beingCarried = false;
    }

    private void Release()
    {
        if (rb is not null) rb.constraints = RigidbodyConstraints.None;
        // Keeps the world position, so the object drops from where it was held.
        transform.SetParent(originalParent, true);
    }

    private void PlayThrow()
    {
        if (audioSource is null || audioSource.isPlaying || throwClip.Length == 0) return;
        audioSource.clip = throwClip[Rng.Range(0, throwClip.Length)];
        audioSource.Play();
    }
}
