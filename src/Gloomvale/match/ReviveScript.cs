/*
 * Runs a timed, hold-to-revive action on a downed player's body. An interact press or tap goes
 * through RequestRevive, which checks for the medkit, marks the hold and sends the request; the
 * timer starts only when OnInteractDown is called. Update then fills the gauge and ends the
 * attempt by sending either a cancel or a finish. Letting go, or leaving the trigger, merely
 * clears isHolding, and Update acts on that. The attempt's state is isHolding for the player's
 * input and isReviving for the running timer.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The revive on another survivor's body, online against the AI: hold the interact button (with a medkit)
/// for the revive time; the server confirms the start and every client sees the bar pause.
/// </summary>
public class ReviveScript : Interact
{
    public PlayerManager? clientPlayer;
    public DyingUI? dyingUI;
    /// <summary>
    /// Slot 0 loops during the hold and slot 1 plays once at the end; a shorter array leaves the
    /// missing sound null.
    /// </summary>
    public AudioClip?[] clips = new AudioClip?[2];
    public AudioSource? audioSource;
    public CapsuleCollider? reviveCollider;
    /// <summary>
    /// The Time.time at which the hold began, not a duration; zero when an attempt has ended.
    /// </summary>
    public float holdTime;
    public bool isReviving;
    public bool isHolding;

    /// <summary>Revive requests, cancels and finishes sent (read by tests).</summary>
    public int requestsSent, cancelsSent, finishesSent;

    protected override void Awake()
    {
        // Usable objects are named uniquely; the revive is addressed by the player's id, not by this name.
        gameObject.name = "ReviveStation " + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
        reviveCollider ??= GetComponent<CapsuleCollider>();
    }

    /// <summary>
    /// Without a player attached the messages carry -1.
    /// </summary>
    private int BodyId => clientPlayer ? clientPlayer!.id : -1;

    public void ShowReviveOption(bool value)
    {
        if (reviveCollider is not null) reviveCollider.enabled = value;
        dyingUI?.ShowDyingUI(value);
    }

    public void PauseDyingBar() => dyingUI?.PauseBar();
    public void ResumeDyingBar() => dyingUI?.ResumeBar();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm || !gm.playerController) return;
        GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.collider, transform));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm || !gm.playerController) return;
        // Walking away counts as letting go, so a running revive is cancelled at the next Update.
        isHolding = false;
        GameManager.OnTriggerExitObject(name);
    }

    public override void OnInteractDownCheck() => RequestRevive();

    // The tap path asks for the same medkit as the button.
    protected override void OnPointerPressed() => OnBodyTapped();

    public void OnBodyTapped()
    {
        // Taps on the body count only while this setting is non-zero; the same holds for the
        // pointer leaving it.
        if (Variables.ScreenToWorldPoint != 0) RequestRevive();
    }

    protected override void OnPointerExited()
    {
        if (Variables.ScreenToWorldPoint != 0) isHolding = false;
    }

    private void RequestRevive()
    {
        if (!WorldPerks.HasPerk("medkit"))
        {
            UIManager.ShowHint(SettingsManager.GetLocalizedValue("medkit_needed", "Medkit needed"), 1);
            return;
        }
        // Set before the reply arrives, so letting go in the meantime is remembered: if
        // OnInteractDown still runs, the next Update cancels.
        isHolding = true;
        requestsSent++;
        GameliftClient.ClientSendNetLib.RevivingPlayer(BodyId);
    }

    /// <summary>
    /// Starts the attempt from zero and pauses the dying bar; OnInteractClient pauses the bar
    /// alone, with no timer.
    /// </summary>
    public override void OnInteractDown()
    {
        dyingUI?.PauseBar();
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = clips.Length > 0 ? clips[0] : null;
            audioSource.loop = true;
            audioSource.Play();
        }
        SetGauge(true, 0f);
        holdTime = Time.time;
        isReviving = true;
    }

    public override void OnInteractClient() => dyingUI?.PauseBar();

    /// <summary>
    /// Sends nothing itself; the cancel message and the bar's resumption come from Update.
    /// </summary>
    public override void OnInteractUp()
    {
        isHolding = false;
        audioSource?.Stop();
    }

    /// <summary>
    /// The gauge belongs to the shared interface, and its parent is switched so that the
    /// surrounding frame shows and hides with it.
    /// </summary>
    private static void SetGauge(bool shown, float fillAmount)
    {
        Image? gauge = UIManager.Instance?.holdFillImage;
        if (gauge is null) return;
        gauge.fillAmount = fillAmount;
        gauge.transform.parent?.gameObject.SetActive(shown);
    }

    protected override void Update()
    {
        if (!isReviving) return;
        GameManager? gm = GameManager.Instance;
        // Losing the game manager or the local player's controller also cancels, so the server is
        // told and the dying bar runs again.
        if (!isHolding || gm is null || !gm.playerController)
        {
            cancelsSent++;
            GameliftClient.ClientSendNetLib.RevivingCancelled(BodyId);
            isReviving = false;
            holdTime = 0f;
            audioSource?.Stop();
            SetGauge(false, 0f);
            dyingUI?.ResumeBar();
            return;
        }
        float held = Time.time - holdTime;
        // The fill is the share of time held: 2 s of a 5 s duration gives 0.4. Finishing needs
        // strictly more than the duration.
        SetGauge(true, held / gm.ReviveDuration);
        if (held <= gm.ReviveDuration) return;
        finishesSent++;
        GameliftClient.ClientSendNetLib.RevivingFinished(BodyId);
        FinishReviving();
        isReviving = false;
        holdTime = 0f;
        SetGauge(false, 0f);
    }

    /// <summary>
    /// Can also be called while no local attempt is running: the option is then hidden and the
    /// sound played, but the gauge is left alone.
    /// </summary>
    public void FinishReviving()
    {
        isHolding = false;
        ShowReviveOption(false);
        // Replaces silence or the hold loop only, so a second call does not restart an end clip
        // that is still playing, provided the two clips differ.
        if (audioSource is not null && (!audioSource.isPlaying || audioSource.clip == (clips.Length > 0 ? clips[0] : null)))
        {
            audioSource.Stop();
            audioSource.clip = clips.Length > 1 ? clips[1] : null;
            audioSource.loop = false;
            audioSource.Play();
        }
        if (!isReviving) return;
        // isHolding is already false, so leaving this set would make the next Update send a cancel
        // for a finished revive.
        isReviving = false;
        holdTime = 0f;
        SetGauge(false, 0f);
    }
}
