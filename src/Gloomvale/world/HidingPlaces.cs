/*
 * Moves the doors of lockers and wardrobes and decides when the AI may attack a hidden survivor. A
 * HideTrigger adds itself to the shared set on entry, removes itself on exit, then calls
 * OnEnterHide or OnExitHide, whose base versions switch the attack permission directly. HideLocker
 * passes both calls to its LockerScript, which also switches the permission as its door opens and
 * closes. In both door scripts a press sends the item's name and then starts a coroutine, while
 * OnInteractClient moves the door without sending.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A hiding volume: the local survivor who enters it unseen cannot be attacked until it leaves (crouching if
/// crouch is held).
/// </summary>
public class HideTrigger : GameComponent
{
    public bool crouchEnabled = true;

    /// <summary>The volumes that hold the local survivor now.</summary>
    private static readonly HashSet<HideTrigger> holding = [];

    internal static void ResetStatics() => holding.Clear();

    /// <summary>Whether the local survivor stands in a hiding volume other than <paramref name="except"/>.</summary>
    public static bool HiddenElsewhere(HideTrigger? except) => holding.Any(h => h != except && h);

    /// <summary>
    /// The truth test turns a destroyed AI into a plain null, so callers need a single null
    /// pattern.
    /// </summary>
    protected static BaseAI? Enemy => GameManager.Instance is { } gm && gm.baseAI ? gm.baseAI : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag) || GameManager.Instance?.playerController is not { } pc || !pc) return;
        holding.Add(this);
        if (crouchEnabled) pc.ShouldCrouchHide(true);
        OnEnterHide();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag) || GameManager.Instance?.playerController is not { } pc || !pc) return;
        holding.Remove(this);
        if (crouchEnabled) pc.ShouldCrouchHide(false);
        OnExitHide();
    }

    /// <summary>
    /// A volume destroyed around the survivor may get no exit call, and its entry would otherwise
    /// stay in the set.
    /// </summary>
    protected override void OnDestroy() => holding.Remove(this);

    public virtual void OnEnterHide()
    {
        // Entering in plain view hides nobody: if the AI sees the player at this moment the attack
        // stays allowed, and this volume tests again at the next entry.
        if (Enemy is { } ai && !ai.IsPlayerOnSight()) ai.CanAttackPlayer(false);
    }

    // Still inside another volume the survivor stays hidden.
    public virtual void OnExitHide()
    {
        if (Enemy is { } ai && !HiddenElsewhere(this)) ai.CanAttackPlayer(true);
    }
}

/// <summary>The volume inside a locker: it only notes that the survivor is in; the closed door hides.</summary>
public class HideLocker : HideTrigger
{
    public LockerScript? lockerScript;

    /// <summary>
    /// The locker script is looked for from the parent down, so it may sit on a sibling of this
    /// volume. With none found, the calls below do nothing.
    /// </summary>
    protected override void Start() => lockerScript ??= transform.parent?.GetComponentInChildren<LockerScript>();

    public override void OnEnterHide() => lockerScript?.IsInsideLocker(true, this);

    public override void OnExitHide() => lockerScript?.IsInsideLocker(false, this);
}

/// <summary>A locker whose door swings on the interact button, on every client.</summary>
public class LockerScript : Interact
{
    public Transform? door;
    public float openDegrees = 80f;
    public float openSpeed = 80f;
    public float timeSmooth = 3f;
    public AudioSource? audioSource;
    public AudioClip?[] lockerClips = new AudioClip?[3];
    public float doorAngle;
    public bool isInside;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
        door ??= transform;
    }

    protected override void Start()
    {
        // OnInteractDown takes exactly 0 as shut, so a door placed slightly ajar would match
        // neither of its branches and ignore presses.
        Vector3 e = door!.localEulerAngles;
        door.localEulerAngles = new Vector3(e.x, e.y, 0f);
    }

    private float Z => door!.localEulerAngles.z;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        // A press counts at either end of the swing: with openDegrees 80, angle 0 opens and 79 or
        // more closes, while 40 in mid-swing does nothing.
        float z = Z;
        if (z == 0f)
        {
            WorldSend.InteractItem(name);
            InteractItem();
        }
        else if (z >= openDegrees - 1f)
        {
            WorldSend.CloseItem(name);
            CloseItem();
        }
    }

    public override void OnInteractClient()
    {
        // Unlike a press, this acts in mid-swing too: a door at 40 degrees closes. Nothing is
        // sent, so a change does not echo between clients.
        if (Z != 0f) CloseItem();
        else InteractItem();
    }

    public void IsInsideLocker(bool value, HideLocker from)
    {
        // Entering just sets the flag, as an open door hides nobody; CloseItem withdraws the
        // permission later. Leaving gives it back at once unless another volume still holds the
        // survivor.
        isInside = value;
        if (!value && GameManager.Instance is { } gm && gm.baseAI && !HideTrigger.HiddenElsewhere(from)) gm.baseAI!.CanAttackPlayer(true);
    }

    // An open door exposes only a survivor hiding in this locker.
    public override void InteractItem()
    {
        StopAllCoroutines();
        StartCoroutine(Swing(openDegrees));
        if (isInside && GameManager.Instance is { } gm && gm.baseAI) gm.baseAI!.CanAttackPlayer(true);
        Sound(0);
    }

    public override void CloseItem()
    {
        StopAllCoroutines();
        StartCoroutine(Swing(0f));
        // Sight is tested as the door starts to close, not once it is shut.
        if (isInside && GameManager.Instance is { } gm && gm.baseAI && !gm.baseAI!.IsPlayerOnSight()) gm.baseAI.CanAttackPlayer(false);
        Sound(2);
    }

    private void Sound(int clip)
    {
        if (audioSource is null) return;
        audioSource.Stop();
        if (clip < lockerClips.Length && lockerClips[clip] is { } c) audioSource.PlayOneShot(c);
    }

    private IEnumerator Swing(float target)
    {
        Transform d = door!;
        // Each frame covers a share of the angle left, so the swing slows down and needs a
        // cut-off: 1 degree when opening, 0.5 when closing. With timeSmooth 3 and a frame of 0.02
        // s the share is 0.06, and opening to 80 runs 0, 4.8, 9.3. The cap of 1 keeps a long frame
        // from overshooting.
        while (target > 0f ? Z < target - 1f : Z > 0.5f)
        {
            float f = Math.Min(Time.deltaTime * timeSmooth, 1f);
            Vector3 e = d.localEulerAngles;
            d.localEulerAngles = new Vector3(e.x, e.y, e.z + (target - e.z) * f);
            yield return null;
        }
        if (target == 0f)
        {
            // Snaps the last half degree to the exact 0 that the next press tests for.
            Vector3 e = d.localEulerAngles;
            d.localEulerAngles = new Vector3(e.x, e.y, 0f);
            doorAngle = 0f;
            Sound(1);
        }
    }
}

/// <summary>A wardrobe whose door slides on the interact button, on every client.</summary>
public class WardrobeScript : Interact
{
    public Transform? slider;
    public Vector3 openedWardrobePos;
    public Vector3 closedWardrobePos;
    public float elapsed;
    public AudioSource? audioSource;
    public AudioClip?[] wardrobeClips = new AudioClip?[2];

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
        slider ??= transform;
        // The pose at wake is taken as shut, so the slider has to be placed closed.
        closedWardrobePos = slider.localPosition;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    /// <summary>
    /// Squared lengths are compared, which gives a tolerance of 0.00001 units. So tight a match
    /// works because SlideTo ends on the exact target.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 0.00001f * 0.00001f;

    public override void OnInteractDownCheck() => OnInteractDown();

    /// <summary>A slide runs: its first frames have not left the end it started from, so a press is told apart here.</summary>
    public bool isSliding;

    public override void OnInteractDown()
    {
        if (isSliding) return;
        Vector3 p = slider!.localPosition;
        if (Same(p, closedWardrobePos))
        {
            WorldSend.InteractItem(name);
            InteractItem();
        }
        else if (Same(p, openedWardrobePos))
        {
            WorldSend.CloseItem(name);
            CloseItem();
        }
    }

    public override void OnInteractClient()
    {
        if (Same(slider!.localPosition, closedWardrobePos)) InteractItem();
        else CloseItem();
    }

    public override void InteractItem() => Slide(openedWardrobePos, 0);

    public override void CloseItem() => Slide(closedWardrobePos, 1);

    private void Slide(Vector3 target, int clip)
    {
        StopAllCoroutines();
        StartCoroutine(SlideTo(target, 1f));
        if (audioSource is null) return;
        audioSource.Stop();
        if (clip < wardrobeClips.Length && wardrobeClips[clip] is { } c) audioSource.PlayOneShot(c);
    }

    private IEnumerator SlideTo(Vector3 target, float duration)
    {
        elapsed = 0f;
        isSliding = true;
        Transform s = slider!;
        while (elapsed < duration)
        {
            // The share of the way left grows with time: 0 in the first frame, a tenth at 0.1 s,
            // half at 0.5 s of a 1 s slide. The door is therefore close to its target well before
            // the end, and the assignment after the loop removes the remainder.
            s.localPosition += (target - s.localPosition) * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
            elapsed += Time.deltaTime;
        }
        s.localPosition = target;
        isSliding = false;
    }
}
