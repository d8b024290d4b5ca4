using Gloomvale.Engine;

/// <summary>
/// A station looked at close: a use glides the camera in to <see cref="camPos"/> and locks movement, with the close
/// look's overlay, until the look is cancelled; uses a second apart at most; a fixed one takes no more.
/// </summary>
public abstract class CloseLookStation : Interact
{
    public Transform? camPos;
    public AudioSource? audioSource;
    public bool interactionCooldown;
    public bool isInspecting;
    public bool itemFixed;

    private readonly StationGlide station = new();

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        UIManager.OnCancelInspectEvent -= CancelInspectingPuzzle;
        base.OnDestroy();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor && !itemFixed) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDownCheck()
    {
        if (interactionCooldown) return;
        interactionCooldown = true;
        Invoke(nameof(EndInteractionCooldown), 1f);
        OnInteractDown();
    }

    public void EndInteractionCooldown() => interactionCooldown = false;

    public override void OnInteractDown()
    {
        if (isInspecting || itemFixed) return;
        isInspecting = true;
        StationGlide.LockMovement(true);
        if (GetComponent<BoxCollider>() is { } box) box.enabled = false;
        StartCoroutine(station.GlideIn(camPos, () =>
        {
            UIManager.OnCancelInspectEvent += CancelInspectingPuzzle;
            StationGlide.ShowOverlay();
        }));
    }

    public void CancelInspectingPuzzle(bool sendTcp)
    {
        _ = sendTcp;
        UIManager.OnCancelInspectEvent -= CancelInspectingPuzzle;
        StartCoroutine(station.GlideOut(() =>
        {
            StationGlide.HideOverlay();
            if (GetComponent<BoxCollider>() is { } box) box.enabled = true;
            StationGlide.LockMovement(false);
            isInspecting = false;
        }));
    }
}
