/*
 * Runs a keypad safe from key press to open door. A tapped NumpadScript key plays its push and
 * calls the safe, which edits currentCode or compares it with correctCode. A match is sent out and
 * applied locally through OnPlaceItem, while OnPlaceItemClient applies it for other players; both
 * end in Solve, which itemFixed limits to one run. SafeDoor holds the door swing as a coroutine,
 * shared with the dial safe, so a change there affects both.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// The keypad safe: looked at close like a panel, its keys typed; a confirmed code equal to <see cref="correctCode"/>
/// opens it, announced by name and opened on every player when the server echoes it.
/// </summary>
public class SafeboxNumpadScript : CloseLookStation
{
    public const int MaxDigits = 4;

    public Transform? door;
    public AudioClip? puzzleSolvedClip;
    public float openDoorDegrees = 75f;
    public float timeSmooth = 3f;
    public string correctCode = string.Empty;
    public string currentCode = string.Empty;
    public bool isOpening;

    public void OnPushButton(int number)
    {
        // Digits past the limit are ignored: with 1234 entered, a 5 leaves 1234.
        if (currentCode.Length < MaxDigits) currentCode += number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ClearNumber()
    {
        if (currentCode.Length > 0) currentCode = currentCode[..^1];
    }

    public void ConfirmCode()
    {
        // Codes are compared as text, so 0123 and 123 differ. A wrong code stays entered and has
        // to be deleted key by key.
        if (!string.Equals(currentCode, correctCode, StringComparison.Ordinal)) return;
        WorldSend.ItemPlaced(name);
        OnPlaceItem();
    }

    public override void OnPlaceItem()
    {
        if (itemFixed) return;
        base.OnPlaceItem();
        // Only the solver is credited; the echo reaches everyone.
        UIManager.UpdatePartsFixed();
        Solve();
    }

    public override void OnPlaceItemClient(Transform? item)
    {
        // The solver has already set itemFixed in OnPlaceItem, so an echo that reaches them stops
        // here.
        if (itemFixed) return;
        base.OnPlaceItemClient(item);
        Solve();
    }

    private void Solve()
    {
        itemFixed = true;
        if (GetComponent<BoxCollider>() is { } box) box.size = Vector3.zero;
        if (GetComponent<SphereCollider>() is { } reach) reach.enabled = false;
        // The colliders no longer provide reach, so the exit is reported directly.
        ReportExit();
        // A player still looking at the keypad is taken out of the close view before the door
        // opens.
        if (isInspecting) CancelInspectingPuzzle(false);
        OpenItemOutside();
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = puzzleSolvedClip;
            audioSource.Play();
        }
    }

    public override void OpenItemOutside()
    {
        // Has its own guard because it can be called without Solve; the door coroutine must not
        // run twice on one door.
        if (isOpening) return;
        isOpening = true;
        if (door is not null) StartCoroutine(SafeDoor.Open(door, SafeDoor.Axis.Z, -openDoorDegrees, timeSmooth, openDoorDegrees));
    }
}

/// <summary>A key of the keypad: a digit, delete (-1) or confirm (10).</summary>
public class NumpadScript : GameComponent
{
    public const int Delete = -1;
    public const int Confirm = 10;
    public const float pushSec = 0.2f;
    public const float pushbackSec = 0.4f;

    public SafeboxNumpadScript? safeboxNumpad;
    public AudioSource? audioSource;
    public AudioClip? pushClip;
    /// <summary>
    /// A local position the key moves to, not an offset from its rest.
    /// </summary>
    public Vector3 buttonPushPosition;
    public int buttonNumber;
    public Vector3 defaultPos;
    public bool isPushing;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        // The rest position is taken once, before any push, so repeated pushes cannot make the key
        // drift.
        defaultPos = transform.localPosition;
    }

    protected override void OnPointerTapped() => Push();

    public void Push()
    {
        // Taps during a push are dropped; a key accepts the next one after about 0.6 s, 0.2 in and
        // 0.4 back.
        if (isPushing) return;
        isPushing = true;
        StartCoroutine(IPush());
    }

    private IEnumerator IPush()
    {
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = pushClip;
            audioSource.Play();
        }
        // The key takes effect as the push begins, not when it is fully in. Any number other than
        // -1 and 10 is typed as a digit.
        switch (buttonNumber)
        {
            case Delete: safeboxNumpad?.ClearNumber(); break;
            case Confirm: safeboxNumpad?.ConfirmCode(); break;
            default: safeboxNumpad?.OnPushButton(buttonNumber); break;
        }
        for (float t = 0f; t < 1f; t += Time.deltaTime / pushSec)
        {
            transform.localPosition = defaultPos + (buttonPushPosition - defaultPos) * Mathf.Clamp01(t);
            yield return null;
        }
        transform.localPosition = buttonPushPosition;
        for (float t = 0f; t < 1f; t += Time.deltaTime / pushbackSec)
        {
            transform.localPosition = buttonPushPosition + (defaultPos - buttonPushPosition) * Mathf.Clamp01(t);
            yield return null;
        }
        transform.localPosition = defaultPos;
        isPushing = false;
    }
}

/// <summary>The swing of a safe's door: smoothed toward the target until it is within a degree of the opening.</summary>
public static class SafeDoor
{
    public enum Axis { Y, Z }

    /// <summary>
    /// Euler angles read back as 0 to 360, so a door swung to -75 reads 285; this turns it into -75
    /// again.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    public static IEnumerator Open(Transform door, Axis axis, float target, float timeSmooth, float openDegrees)
    {
        float Read() => Signed(axis == Axis.Y ? door.localEulerAngles.y : door.localEulerAngles.z);
        float angle = Read();
        // Works for either direction by using the absolute angle: with 75 degrees it ends at 74 or
        // more and does not snap to the target. The target has to lie beyond that limit, or the
        // loop would not end.
        while (MathF.Abs(angle) < openDegrees - 1f)
        {
            Vector3 e = door.localEulerAngles;
            // Each frame covers a share of what remains, so the door slows as it opens. With
            // timeSmooth 3 and a 0.02 s frame the factor is 0.18, which SmoothStep turns into
            // about 0.086: the first step from 0 toward -75 is about -6.4 degrees.
            float next = Mathf.SmoothStep(angle, target, Time.deltaTime * timeSmooth * 3f);
            door.localEulerAngles = axis == Axis.Y ? new Vector3(e.x, next, e.z) : new Vector3(e.x, e.y, next);
            angle = Read();
            yield return null;
        }
    }
}
