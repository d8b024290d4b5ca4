/*
 * Swings a door about its vertical axis and tells the other players of each swing the local player
 * starts. A press or a tap enters OnInteractDownCheck, which gives the locked hint or goes on to
 * OnInteractDown; that picks opening or closing from the present Angle, sends the message and runs
 * the same swing here. OpenItemInside, OpenItemOutside and CloseItem move the door without sending
 * anything. No flag records whether the door is open: the transform's angle is the only state, and
 * a new swing stops the one before it.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A hinged door: the survivor opens it away from the side it stands on and closes it again; a locked door tells
/// its hint. Every other player sees the same swing through the relayed messages.
/// </summary>
public class DoorScript : Interact
{
    public const string DoorTag = "Door";
    public const string EnemyTag = "GhostAI";

    public AudioSource? audioSource;
    public AudioClip?[] doorClips = new AudioClip?[3];
    public AudioClip? lockedDoorClip;
    public Transform? insidePoint;
    public Transform? outsidePoint;
    public float openDoorDegrees = 75f;
    public float openDoorSpeed = 75f;
    public float timeSmooth = 3f;
    public bool openAtStart;
    public bool unlocked = true;
    public string hintKey = string.Empty;
    public string lockedHint = "Find door keys";

    protected override void Awake()
    {
        base.Awake();
        // Zero has to mean closed, since both the press logic and the closing swing measure from
        // it.
        Angle = 0f;
        audioSource ??= GetComponent<AudioSource>();
        insidePoint ??= transform.Find("InsidePoint");
        outsidePoint ??= transform.Find("OutsidePoint");
        if (openAtStart) GameManager.GameStartedEvent += OpenItemInside;
        if (!unlocked && hintKey.Length == 0) Log.ContractError("FORGOT TO LOCALIZE HINT FOR: " + name);
        GetLocalization();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Removing a handler that was never added does nothing, so openAtStart needs no test here.
        GameManager.GameStartedEvent -= OpenItemInside;
    }

    public void GetLocalization()
    {
        if (hintKey.Length > 0) lockedHint = SettingsManager.GetLocalizedValue(hintKey, hintKey);
    }

    public void UpdateHint(string key)
    {
        hintKey = key ?? string.Empty;
        GetLocalization();
    }

    /// <summary>The signed swing angle about the door's own vertical axis: 0 closed, + inward, - outward.</summary>
    public float Angle
    {
        get
        {
            float y = transform.localEulerAngles.y;
            // Euler angles read back from 0 to 360, so an outward swing of -75 comes back as 285
            // and is turned into -75 again; 75 stays 75.
            return y > 180f ? y - 360f : y;
        }
        set
        {
            Vector3 e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.x, value, e.z);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The enemy's touch opens the door inward whichever side it comes from, and sends no
        // message; a locked door stays shut.
        if (other.CompareTag(PlayerTag)) ReportEnter();
        else if (other.CompareTag(EnemyTag) && unlocked) OpenItemInside();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportExit();
    }

    public override void OnInteractDownCheck()
    {
        if (unlocked)
        {
            OnInteractDown();
            return;
        }
        // The tables may have loaded after the door was made.
        GetLocalization();
        WorldUi.ShowHint(lockedHint, 1);
        if (lockedDoorClip is not null && audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = lockedDoorClip;
            audioSource.Play();
        }
    }

    // A tap runs the same lock test as the button: a locked door gives its hint and sends nothing.
    protected override void OnPointerTapped()
    {
        if (TapEnabled) OnInteractDownCheck();
    }

    public override void OnInteractDown()
    {
        float angle = Angle;
        if (angle != 0f)
        {
            // Only a door within one degree of fully open can be closed: at 75 degrees, that is
            // from 74 on. A press at any other angle but 0 is ignored, so a swing in progress is
            // not reversed.
            if (Mathf.Abs(angle) >= openDoorDegrees - 1f)
            {
                WorldSend.CloseItem(name);
                CloseItem();
            }
            return;
        }
        Vector3 player = GameManager.Instance?.playerManager is { } pm && pm ? pm.transform.position : transform.position;
        // A missing point counts as infinitely far, so the other one wins. On a tie, or with both
        // missing, the door opens outward.
        float toInside = insidePoint is not null ? Vector3.Distance(player, insidePoint.position) : float.MaxValue;
        float toOutside = outsidePoint is not null ? Vector3.Distance(player, outsidePoint.position) : float.MaxValue;
        if (toInside < toOutside)
        {
            WorldSend.OpenItemInside(name);
            OpenItemInside();
        }
        else
        {
            WorldSend.OpenItemOutside(name);
            OpenItemOutside();
        }
    }

    public override void OpenItemInside() => Open(openDoorDegrees);

    public override void OpenItemOutside() => Open(-openDoorDegrees);

    private void Open(float degrees)
    {
        // The lock is tested here as well because callers can reach the open methods without
        // passing OnInteractDownCheck.
        if (!unlocked) return;
        // A door hidden on this phone (the monster's, where locked doors are taken away) follows the others at once
        // and silently: a hidden object runs no swing.
        if (!gameObject.activeInHierarchy)
        {
            Angle = degrees;
            return;
        }
        // Two swings running together would both write Angle each frame and pull the door to and
        // fro.
        StopAllCoroutines();
        StartCoroutine(IEOpenDoor(degrees));
        Play(0);
    }

    public override void CloseItem()
    {
        if (!gameObject.activeInHierarchy)
        {
            Angle = 0f;
            return;
        }
        StopAllCoroutines();
        StartCoroutine(IECloseDoor());
        Play(2);
    }

    public IEnumerator IEOpenDoor(float openDegrees)
    {
        float r = Angle;
        // Stops within one degree of full, the same limit OnInteractDown uses to allow closing. If
        // this one alone were loosened, the door could come to rest at an angle where presses are
        // ignored.
        while (Mathf.Abs(r) < openDoorDegrees - 1f)
        {
            // Each frame eases from the present angle. With timeSmooth 3 at 60 frames a second t
            // is 0.15, which SmoothStep turns into about 0.061, so a closed door first moves about
            // 4.6 of its 75 degrees.
            Angle = SmoothStep(r, openDegrees, Time.deltaTime * timeSmooth * 3f);
            r = Angle;
            yield return null;
        }
    }

    public IEnumerator IECloseDoor()
    {
        float r = Angle;
        while (Mathf.Abs(r) > 0.5f)
        {
            Angle = SmoothStep(r, 0f, Time.deltaTime * timeSmooth * 3f);
            r = Angle;
            yield return null;
        }
        // The exact zero matters: OnInteractDown takes any other angle for a door not closed and
        // would not open it.
        Angle = 0f;
        Play(1);
    }

    /// <summary>
    /// Clip 0 sounds as the door opens, 2 as it starts to close and 1 once it is shut. An index
    /// past the end of the array gives no clip instead of an exception.
    /// </summary>
    private void Play(int clip)
    {
        if (audioSource is null) return;
        audioSource.Stop();
        audioSource.clip = clip < doorClips.Length ? doorClips[clip] : null;
        audioSource.Play();
    }

    public static float SmoothStep(float from, float to, float t)
    {
        // The clamp keeps the result between from and to on a long frame. A t of 0.25 moves about
        // 0.16 of the way, and 0.5 moves half.
        float u = Mathf.Clamp01(t);
        return from + (to - from) * (3f * u * u - 2f * u * u * u);
    }
}
