using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The local survivor's flashlight and its battery: drains while enabled, blinks dark and refills when empty or
/// asked, flickers through a blackout, and tells the other players when the light goes dark and comes back.
/// </summary>
public class FlashlightProgressBar : GameComponent
{
    public const float speed = 0.05f;

    /// <summary>Drain multiplier set by the match difficulty; 1 leaves training unchanged.</summary>
    public float speedMultiplier = 1f;
    public float fillAmount = 1f;
    public Image? progressBar;
    public bool blinking;
    public AudioClip?[] flickeringClips = [];
    public AudioClip? flashlightOnClip;
    public AudioClip? flashlightOffClip;
    public Light? spotLight;
    public AudioSource? audioSource;

    /// <summary>Blinks and blackouts started so far (read by tests).</summary>
    public int blinks;

    protected override void Awake()
    {
        spotLight = GetComponent<Light>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        progressBar = UIManager.FlashlightBatteryBar;
        if (progressBar) fillAmount = progressBar!.fillAmount;
    }

    protected override void Update() => Drain(Time.deltaTime);

    public void Drain(float dt)
    {
        if (blinking) return;
        fillAmount -= speed * speedMultiplier * dt;
        if (progressBar) progressBar!.fillAmount = fillAmount;
        if (fillAmount <= 0f) BlinkFlashlight();
    }

    public bool BeamOn => spotLight && spotLight!.enabled;

    public void TurnFlashlightOnOff()
    {
        if (IsInvoking(nameof(FlashlightOnOff))) return;
        audioSource?.Stop();
        if (BeamOn)
        {
            Play(flashlightOffClip);
            Invoke(nameof(FlashlightOnOff), 0.145f);
            WorldPerks.UsePerk("sense");
        }
        else
        {
            Play(flashlightOnClip);
            Invoke(nameof(FlashlightOnOff), 0.29f);
        }
    }

    public void FlashlightOnOff()
    {
        SetBeam(!BeamOn);
        GameManager? gm = GameManager.Instance;
        if (BeamOn && gm?.baseAI is { } ai && ai) ai.AttackPlayerCheck();
        if (gm?.baseAI is null || !gm.baseAI)
        {
            if (BeamOn) MatchSend.FlashlightOn(true);
            else MatchSend.FlashlightOff(true);
        }
    }

    private void SetBeam(bool on)
    {
        if (spotLight) spotLight!.enabled = on;
        if (GameManager.Instance?.playerManager?.pointLight is { } point && point) point.gameObject.SetActive(!on);
    }

    // Put away (the survivor has died) the torch neither blinks nor cuts out: a routine cannot run on it, and a
    // blink left half-done would block every later one.
    public void BlinkFlashlight()
    {
        if (blinking || !gameObject.activeInHierarchy) return;
        blinking = true;
        blinks++;
        MatchSend.FlashlightOff(false);
        StartCoroutine(Flicker());
    }

    public void PowerOffFlashlight()
    {
        if (blinking || !gameObject.activeInHierarchy) return;
        blinking = true;
        blinks++;
        StartCoroutine(PowerOff());
    }

    private IEnumerator Flicker()
    {
        SetBeam(false);
        SceneObject? sight = GameManager.Instance?.playerManager?.playerSight;
        if (sight)
        {
            sight!.SetActive(false);
            GameManager.ExitPlayerFromSight(sight.GetInstanceID());
        }
        PlayFlicker(low: true);
        yield return new WaitForSeconds(Rng.Range(0.5f, 0.6f));
        SetBeam(true);
        if (sight) sight!.SetActive(true);
        PlayFlicker(low: false);
        fillAmount = 1f;
        if (progressBar) progressBar!.fillAmount = 1f;
        MatchSend.FlashlightOn(false);
        blinking = false;
    }

    private IEnumerator PowerOff()
    {
        fillAmount = 0f;
        if (progressBar) progressBar!.fillAmount = 0f;
        for (int i = 0; i < 5; i++)
        {
            SetBeam(false);
            PlayFlicker(low: true);
            yield return new WaitForSeconds(Rng.Range(0.1f, 0.2f));
            SetBeam(true);
            PlayFlicker(low: false);
        }
        yield return Flicker();
    }

    private void PlayFlicker(bool low)
    {
        audioSource?.Stop();
        int n = flickeringClips.Length;
        if (n < 2) return;
        Play(flickeringClips[low ? Rng.Range(0, n - 1) : Rng.Range(1, n)]);
    }

    private void Play(AudioClip? clip)
    {
        if (audioSource is null || clip is null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }
}
