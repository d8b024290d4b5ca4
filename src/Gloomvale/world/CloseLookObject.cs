/*
 * Runs the close look at an object, for the player holding it and for those watching. A button
 * press or a tap only sends a message; the look starts when InspectObjectLocal is called and ends
 * in CancelInspectingObjectLocal, which listens to the cancel event for as long as the look lasts.
 * In between, Update turns the object by the panel's drag delta. For the watchers, the two Client
 * methods reparent the object and switch isAvailable. The static LocalInspections is shared by all
 * the objects and has to rise and fall together with isInspecting.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// An object a survivor takes into view: it glides before the camera, the HUD gives way to the close-up panel,
/// movement stops and dragging turns it. The others see it float before the head of the player holding it.
/// </summary>
public class InspectObject : Interact
{
    public const int InspectLayer = 19;

    public float smoothGrab = 10f;
    public bool isInspecting;
    public bool isAvailable = true;
    public Rigidbody? rb;
    public Transform? originalParent;
    public Vector3 originalPosition;
    public Quaternion originalRotation = Quaternion.identity;
    public Vector3 grabPosition = new(0f, 0f, 0.5f);

    /// <summary>How many objects the local player holds up to the camera (a tap never starts a second).</summary>
    public static int LocalInspections { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        RecordRestingPose();
    }

    protected override void Start() => rb ??= GetComponent<Rigidbody>();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The event outlives the object, so a handler left on it would still be called after the
        // object is gone.
        UIManager.OnCancelInspectEvent -= CancelInspectingObjectLocal;
        // An object destroyed in mid-look gives its count back here; otherwise the count would
        // stay above zero and OnPointerTapped would refuse taps on all the objects.
        if (isInspecting) LocalInspections = Math.Max(0, LocalInspections - 1);
    }

    protected virtual void RecordRestingPose() => ResetOriginalValues();

    /// <summary>
    /// The pose is kept relative to the parent, so it stays right if the parent moves, but it only
    /// has meaning once the object is back under originalParent.
    /// </summary>
    public void ResetOriginalValues()
    {
        originalParent = transform.parent;
        originalPosition = transform.localPosition;
        originalRotation = transform.localRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) OnPlayerInReach();
    }

    protected virtual void OnPlayerInReach() => ReportEnter();

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportExit();
    }

    public override void ShowInteractUI()
    {
        if (!isInspecting && isAvailable) base.ShowInteractUI();
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck()
    {
        if (isInspecting || !isAvailable) return;
        // A press from nearer than 0.8 units is dropped. The tap path has no distance test and
        // checks the movement lock and the count instead.
        if (GameManager.Instance?.PlayerCam is { } cam && cam && Vector3.Distance(cam.transform.position, transform.position) < 0.8f) return;
        WorldSend.InspectObject(name);
    }

    // A tap is ignored while an object is held up, so no second one joins the first before the camera.
    protected override void OnPointerTapped()
    {
        if (!TapEnabled || LocalInspections > 0 || (GameManager.Instance?.movementLocked ?? false)) return;
        WorldSend.InspectObject(name);
    }

    public virtual void InspectObjectLocal()
    {
        if (isInspecting || !isAvailable) return;
        WorldUi.InspectPanel?.InspectItem();
        UIManager.SetMainGameUIActive(false, true);
        isInspecting = true;
        LocalInspections++;
        rb ??= GetComponent<Rigidbody>();
        // An object with a body may have moved since Awake, so its place is taken again. This has
        // to come before the reparenting below, after which localPosition is measured from the
        // camera.
        if (rb is not null) originalPosition = transform.localPosition;
        // Removing before adding leaves one subscription, so one cancel event runs the handler
        // once.
        UIManager.OnCancelInspectEvent -= CancelInspectingObjectLocal;
        UIManager.OnCancelInspectEvent += CancelInspectingObjectLocal;
        // A kinematic body is not moved by gravity or contacts, which would otherwise pull it away
        // from the camera.
        if (rb is not null) rb.isKinematic = true;
        if (GameManager.Instance?.PlayerCam is { } cam && cam) transform.SetParent(cam.transform, true);
        // Stops a glide back that is still running from an earlier look, which would fight the new
        // one over the position.
        StopAllCoroutines();
        MoveTo(grabPosition, endKinematic: true, back: false);
        if (GameManager.Instance is { } gm) gm.movementLocked = true;
        if (SettingsManager.PostProcessing) TorchFocus()?.EnablePostProcess();
        if (!HideItemMarker()) Log.Info("WorldSpaceOverlayUI: " + name + " has no marker");
    }

    private static DepthOfFieldController? TorchFocus() =>
        GameManager.Instance?.playerController is { } pc && pc && pc.flashlight is { } torch && torch ? torch.GetComponent<DepthOfFieldController>() : null;

    /// <summary>A close look that went with its map unheard (the object was never woken): its count is given back.</summary>
    internal void ForgetInspection()
    {
        // Clearing isInspecting along with the count keeps a later OnDestroy from lowering the
        // count a second time.
        if (!isInspecting) return;
        isInspecting = false;
        LocalInspections = Math.Max(0, LocalInspections - 1);
    }

    public virtual void CancelInspectingObjectLocal(bool shouldSendTcp)
    {
        if (!isInspecting) return;
        UIManager.SetMainGameUIActive(true, true);
        if (UIManager.Instance?.inspectUI is { } panel && panel) panel.SetActive(false);
        isInspecting = false;
        LocalInspections = Math.Max(0, LocalInspections - 1);
        // The old parent comes back before the move, because originalPosition is local to it.
        transform.SetParent(originalParent, true);
        StopAllCoroutines();
        MoveTo(originalPosition, endKinematic: false, back: true);
        if (GameManager.Instance is { } gm) gm.movementLocked = false;
        TorchFocus()?.DisablePostProcess();
        if (shouldSendTcp) WorldSend.CancelInspectingObject(name);
        UIManager.OnCancelInspectEvent -= CancelInspectingObjectLocal;
        ShowItemMarker();
    }

    /// <summary>
    /// While another player holds the object, isAvailable is false, which makes the prompt, the
    /// button press and InspectObjectLocal refuse it here.
    /// </summary>
    public void InspectObjectClient(Transform clientHeadSocket)
    {
        isAvailable = false;
        transform.SetParent(clientHeadSocket, true);
    }

    public void CancelInspectingObjectClient()
    {
        isAvailable = true;
        transform.SetParent(originalParent, true);
    }

    protected override void Update()
    {
        if (!isInspecting) return;
        Vector2 delta = WorldUi.InspectPanel?.DeltaPosition ?? Vector2.zero;
        if (delta == Vector2.zero) return;
        // The settings are scaled down to degrees per unit of drag: a sensitivity of 50000 gives
        // 0.05, so a drag of 100 turns the object 5 degrees.
        float vertical = SettingsManager.VerticalSensitivity / 1000000f;
        float horizontal = SettingsManager.HorizontalSensitivity / 1000000f;
        transform.Rotate(new Vector3(delta.y * vertical, 0f, 0f), Space.Self);
        transform.Rotate(new Vector3(0f, delta.x * horizontal, 0f), Space.Self);
    }

    // An object not shown in the map (a host may name one) runs no routines: it is put in place at once.
    private void MoveTo(Vector3 target, bool endKinematic, bool back)
    {
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(Glide(target, endKinematic, back));
            return;
        }
        // Only an object without a body gets its resting rotation back; one with a body keeps the
        // turn the player gave it.
        if (back && rb is null) transform.localRotation = originalRotation;
        transform.localPosition = target;
        if (rb is not null) rb.isKinematic = endKinematic;
    }

    /// <summary>
    /// Each frame covers a share of the distance left, so the glide slows as it nears the target.
    /// With smoothGrab 10 at 60 frames a second the share is 1/6: from 1 unit away the distance
    /// goes 0.83, 0.69 and so on, drops below 0.1 after 13 frames, and the rest is snapped. The
    /// clamp keeps a frame longer than 0.1 seconds from overshooting.
    /// </summary>
    private IEnumerator Glide(Vector3 target, bool endKinematic, bool back)
    {
        if (back && rb is null) transform.localRotation = originalRotation;
        while (Vector3.Distance(transform.localPosition, target) > 0.1f)
        {
            float f = Mathf.Clamp01(smoothGrab * Time.deltaTime);
            transform.localPosition += (target - transform.localPosition) * f;
            yield return null;
        }
        transform.localPosition = target;
        // Set only at the end, so a body on its way back stays kinematic until it has arrived.
        if (rb is not null) rb.isKinematic = endKinematic;
    }
}
