using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The sewers' dial safe: a two-dial code panel, 00 to 99 each. Every confirmation starts a 30 s cooldown; the right
/// code opens the safe for everyone with a notice, and moves the objective on to the construction area.
/// </summary>
public class SafeboxScript : Interact
{
    public const float CooldownSeconds = 30f;
    public const float HoldDelay = 0.2f;
    public const string CooldownHint = "30 seconds cooldown";

    public Transform? parent;
    public Transform? keyParent;
    public string code = string.Empty;
    public SceneObject? codeUI;
    public AudioSource? uiSafeAudioSource;
    public Text? leftCodeTxt;
    public Text? rightCodeTxt;
    public float openDoorDegrees = 75f;
    public float timeSmooth = 3f;
    public AudioSource? audioSource;
    public bool isOpening;
    public bool interactionCooldown;
    // Next repeat of a held control, on the unscaled clock the frames run by; 0 = not held.
    public float holdLeftUpTime, holdLeftDownTime, holdRightUpTime, holdRightDownTime;
    public int leftCode;
    public int rightCode;

    /// <summary>What the dials show, left then right, as the confirmation compares them.</summary>
    public string Shown => (leftCodeTxt?.text ?? Two(leftCode)) + (rightCodeTxt?.text ?? Two(rightCode));

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor && !isOpening) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        if (interactionCooldown)
        {
            WorldUi.ShowHint(CooldownHint, 1);
            return;
        }
        // The panel is shared by the template's safe and the match's copy: its controls turn the dials of this one.
        if (codeUI?.GetComponent<Gloomvale.Scenes.SafeCodeControls>() is { } controls) controls.safe = this;
        codeUI?.SetActive(true);
        StationGlide.LockMovement(true);
    }

    public void EndInteractionCooldown() => interactionCooldown = false;

    private static string Two(int value) => value.ToString("00", CultureInfo.InvariantCulture);

    private static int Step(int value, bool down) => down ? (value == 0 ? 99 : value - 1) : (value == 99 ? 0 : value + 1);

    public void LeftCodeDown(bool isDown)
    {
        uiSafeAudioSource?.Play();
        leftCode = Step(leftCode, isDown);
        if (leftCodeTxt is not null) leftCodeTxt.text = Two(leftCode);
    }

    public void RightCodeDown(bool isDown)
    {
        uiSafeAudioSource?.Play();
        rightCode = Step(rightCode, isDown);
        if (rightCodeTxt is not null) rightCodeTxt.text = Two(rightCode);
    }

    public void LeftCodeHoldDown(bool isDown)
    {
        float at = Time.unscaledTime + HoldDelay;
        if (isDown) holdLeftDownTime = at;
        else holdLeftUpTime = at;
    }

    public void RightCodeHoldDown(bool isDown)
    {
        float at = Time.unscaledTime + HoldDelay;
        if (isDown) holdRightDownTime = at;
        else holdRightUpTime = at;
    }

    public void LeftCodeHoldRelease() => holdLeftDownTime = holdLeftUpTime = 0f;

    public void RightCodeHoldRelease() => holdRightDownTime = holdRightUpTime = 0f;

    protected override void Update()
    {
        float now = Time.unscaledTime;
        // One dial steps per frame at most, the first held control in this order.
        if (holdLeftDownTime > 0f && now >= holdLeftDownTime) { holdLeftDownTime = now; LeftCodeDown(true); }
        else if (holdLeftUpTime > 0f && now >= holdLeftUpTime) { holdLeftUpTime = now; LeftCodeDown(false); }
        else if (holdRightDownTime > 0f && now >= holdRightDownTime) { holdRightDownTime = now; RightCodeDown(true); }
        else if (holdRightUpTime > 0f && now >= holdRightUpTime) { holdRightUpTime = now; RightCodeDown(false); }
    }

    public void CodeCheck()
    {
        StationGlide.LockMovement(false);
        codeUI?.SetActive(false);
        interactionCooldown = true;
        Invoke(nameof(EndInteractionCooldown), CooldownSeconds);
        if (!string.Equals(code, Shown, StringComparison.Ordinal)) return;
        string notice = SettingsManager.Username + " unlocked the safebox!";
        if (WorldSend.Local) LocalClient.ClientSendNetLib.ImportantMessage(notice);
        else GameliftClient.ClientSendNetLib.ImportantMessage(notice);
        WorldSend.OpenItemOutside(name);
        OpenItemOutside();
    }

    public void CancelCode()
    {
        StationGlide.LockMovement(false);
        codeUI?.SetActive(false);
    }

    public override void OpenItemOutside()
    {
        if (isOpening) return;
        if (GetComponent<SphereCollider>() is { } reach) reach.enabled = false;
        ReportExit();
        isOpening = true;
        audioSource?.Play();
        StartCoroutine(SafeDoor.Open(transform, SafeDoor.Axis.Y, -openDoorDegrees, timeSmooth, openDoorDegrees));
        GameManager.Instance?.UpdateObjective("unlock_construction_area", string.Empty);
    }
}
