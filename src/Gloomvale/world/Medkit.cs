/*
 * Lets a player inspect a box and open its lid. InspectMedkit enables the lid's collider for the
 * length of the inspection and swaps the manager's target between box and lid. OpenMedkitScript
 * checks for the lockpick, announces the opening and runs the swing; a message from another player
 * enters at OnInteractClient and joins the same InteractItem path. The open and close coroutines
 * share the hinge and elapsed, so only one may run at a time.
 */
using System.Collections;
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The lid of a lockable box, opened with a lockpick anywhere in the hotbar (it stays there): it swings open in
/// half a second on every client, the item inside can be aimed at while the box is inspected, and the lid goes
/// once its sound ends.
/// </summary>
public class OpenMedkitScript : Interact
{
    public const float SwingSeconds = 0.5f;
    public const int InsideLayer = 19;

    public Quaternion closeDegrees = Quaternion.identity;
    public Vector3 openDegrees = new(0f, 0f, -80f);
    public AudioSource? audioSource;
    public AudioClip?[] medkitClips = new AudioClip?[2];
    public Transform? medkitHinge;
    public Transform? insideItem;
    public string hintKey = string.Empty;
    public string hint = string.Empty;
    public float elapsed;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
        enabled = true;
        medkitHinge ??= transform;
        // Whatever rotation the hinge has here counts as closed from now on: Closed compares
        // against it, the opening starts from it and the closing ends on it.
        closeDegrees = medkitHinge.localRotation;
        if (string.IsNullOrEmpty(hintKey)) Log.Error("FORGOT TO LOCALIZE HINT FOR: " + name);
        GetLocalization();
    }

    public void GetLocalization()
    {
        if (!string.IsNullOrEmpty(hintKey)) hint = SettingsManager.GetLocalizedValue(hintKey, hintKey);
    }

    private static bool HasLockpick => WorldUi.Inventory?.HasItem(InventoryItemType.ItemType.Lockpick) ?? false;

    /// <summary>
    /// The small tolerance absorbs rounding. From an identity start with the default 80 degree
    /// pose, 0.1 s into the swing is t = 0.2, about 16 degrees, so a further use is ignored.
    /// </summary>
    private bool Closed => Quaternion.Angle(medkitHinge!.localRotation, closeDegrees) < 0.01f;

    public override void OnInteractDownCheck()
    {
        if (!HasLockpick)
        {
            WorldUi.ShowHint(hint, 1);
            return;
        }
        if (Closed) OnInteractDown();
    }

    protected override void OnPointerTapped()
    {
        if (TapEnabled) OnInteractDownCheck();
    }

    /// <summary>
    /// Sends first and then opens locally without waiting for an answer. OnInteractClient skips the
    /// send, so a received opening is not echoed back.
    /// </summary>
    public override void OnInteractDown()
    {
        WorldSend.InteractItem(name);
        InteractItem();
    }

    public override void OnInteractClient() => InteractItem();

    public override void InteractItem()
    {
        if (insideItem is not null) insideItem.gameObject.layer = InsideLayer;
        // Ends any swing in progress, which would otherwise write to the same hinge and elapsed.
        StopAllCoroutines();
        StartCoroutine(IOpenMedkit(SwingSeconds));
        Play(0);
    }

    public override void CloseItem()
    {
        // Besides stopping the opening motion, this cancels its last step, so a lid closed in time
        // is not destroyed.
        StopAllCoroutines();
        StartCoroutine(ICloseMedkit(SwingSeconds));
        Play(1);
    }

    private void Play(int clip)
    {
        if (audioSource is null) return;
        audioSource.Stop();
        // Slot 0 is the opening sound and slot 1 the closing one. A short array or an empty slot
        // gives null, and then nothing plays.
        audioSource.clip = clip < medkitClips.Length ? medkitClips[clip] : null;
        if (audioSource.clip is not null) audioSource.Play();
    }

    // No final snap: the last step is the one of the last frame inside the swing.
    private IEnumerator IOpenMedkit(float duration)
    {
        Transform hinge = medkitHinge!;
        Quaternion open = Quaternion.Euler(openDegrees);
        elapsed = 0f;
        while (elapsed < duration)
        {
            hinge.localRotation = Quaternion.Slerp(closeDegrees, open, elapsed / duration);
            yield return null;
            elapsed += Time.deltaTime;
        }
        // The lid leaves the manager's reach as soon as the swing ends, so it is no target while
        // its sound plays out. Destruction waits for the sound, which would be cut off if the
        // source sits on this object.
        GameManager.OnTriggerExitObject(name);
        while (audioSource is not null && audioSource.isPlaying) yield return null;
        EngineObject.Destroy(gameObject);
    }

    // The close ends exactly closed, so the lid can be opened again.
    private IEnumerator ICloseMedkit(float duration)
    {
        Transform hinge = medkitHinge!;
        // Starting from the current rotation avoids a jump when a half-open lid is closed; the
        // motion still takes the full duration.
        Quaternion from = hinge.localRotation;
        elapsed = 0f;
        while (elapsed < duration)
        {
            hinge.localRotation = Quaternion.Slerp(from, closeDegrees, elapsed / duration);
            yield return null;
            elapsed += Time.deltaTime;
        }
        hinge.localRotation = closeDegrees;
    }
}

/// <summary>A lockable box taken into view: while it is inspected its lid can be aimed at and opened.</summary>
public class InspectMedkit : InspectObject
{
    public BoxCollider? openMedkitCollider;
    public Collider[] disableOnInspect = [];
    /// <summary>
    /// Set before the base call on inspecting and cleared before it on cancelling, so
    /// OnPlayerInReach already sees the new state if the base call triggers it.
    /// </summary>
    public bool inspecting;

    protected override void OnPlayerInReach()
    {
        if (!inspecting) base.OnPlayerInReach();
    }

    public override void InspectObjectLocal()
    {
        if (isInspecting || !isAvailable) return;
        inspecting = true;
        base.InspectObjectLocal();
        if (openMedkitCollider is not null && openMedkitCollider) openMedkitCollider.enabled = true;
        // Without a local survivor only the lid's collider is switched; the steps below concern
        // that player's own targets.
        if (!HasSurvivor) return;
        foreach (Collider c in disableOnInspect) if (c) c.enabled = false;
        // Registers the lid as a target directly, since the player already stands at the box; the
        // box itself is then withdrawn by ReportExit.
        if (openMedkitCollider is not null && openMedkitCollider)
            GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.collider, openMedkitCollider.transform));
        ReportExit();
    }

    public override void CancelInspectingObjectLocal(bool shouldSendTcp)
    {
        if (!isInspecting) return;
        inspecting = false;
        base.CancelInspectingObjectLocal(shouldSendTcp);
        // The second test catches a destroyed collider: an opened lid removes its object, possibly
        // before the inspection ends.
        if (openMedkitCollider is not null && openMedkitCollider) openMedkitCollider.enabled = false;
        if (!HasSurvivor) return;
        foreach (Collider c in disableOnInspect) if (c) c.enabled = true;
        if (openMedkitCollider is not null && openMedkitCollider) GameManager.OnTriggerExitObject(openMedkitCollider.name);
        // Offers the box again; the colliders must be back on and the lid withdrawn by then.
        ReportEnter();
    }
}
