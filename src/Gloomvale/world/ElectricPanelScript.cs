using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A generator's electric panel. With a <see cref="button"/> it is a pressure panel: the player looks at it close and
/// taps its switches until the needle settles exactly on <see cref="neededPressure"/>. Without one it is a lever,
/// fixed by one use. The fix is announced by name and shown on every player when the server echoes it.
/// </summary>
public class ElectricPanelScript : Interact
{
    public float neededPressure;
    public Transform? button;
    public Transform? pressureArrow;
    public Transform? lever;
    public GeneratorSwitchPressure[] generatorSwitches = [];
    public Transform? pressedPos;
    public Transform? camPos;
    public Vector3 leverRotation;
    public AudioSource? startUpAudioSource;
    public AudioClip? startupAudioClip;
    public AnimationCurve pressureUpArrowCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve pressureDownArrowCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AudioSource? audioSource;
    public bool interactionCooldown;
    public bool isInspecting;
    public bool calculatingPressure;
    public bool panelFixed;
    public Vector3 currentPressureDegrees;

    private readonly StationGlide station = new();
    private Coroutine? needle;
    private bool pulledHere;

    public Quaternion lastCamAngle => station.lastCamAngle;
    public Vector3 lastCamPos => station.lastCamPos;

    public bool IsPressurePanel => button is not null;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
        currentPressureDegrees = pressureArrow is not null ? pressureArrow.localEulerAngles : Vector3.zero;
    }

    protected override void OnDestroy()
    {
        UIManager.OnCancelInspectEvent -= CancelInspectingGenerator;
        base.OnDestroy();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor && !panelFixed) ReportEnter();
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
        if (panelFixed) return;
        if (!IsPressurePanel)
        {
            // The echo fixes the lever here as everywhere else; this player is the one credited.
            pulledHere = true;
            Send();
            return;
        }
        if (isInspecting) return;
        isInspecting = true;
        StationGlide.LockMovement(true);
        SetBox(false);
        StartCoroutine(IInspectGenerator());
    }

    public IEnumerator IInspectGenerator() => station.GlideIn(camPos, () =>
    {
        UIManager.OnCancelInspectEvent += CancelInspectingGenerator;
        StationGlide.ShowOverlay();
    });

    public void CancelInspectingGenerator(bool sendTcp)
    {
        _ = sendTcp;
        UIManager.OnCancelInspectEvent -= CancelInspectingGenerator;
        StartCoroutine(ICancelInspectGenerator());
    }

    public IEnumerator ICancelInspectGenerator() => station.GlideOut(() =>
    {
        StationGlide.HideOverlay();
        SetBox(true);
        StationGlide.LockMovement(false);
        isInspecting = false;
    });

    /// <summary>A switch moved: false, changing nothing, while the needle still swings or once the panel is fixed.</summary>
    public bool OnSwitch(float pressure)
    {
        // A fixed panel is done: a switch moved after it would only report the fix again.
        if (calculatingPressure || panelFixed) return false;
        calculatingPressure = true;
        currentPressureDegrees = new Vector3(currentPressureDegrees.x, currentPressureDegrees.y + pressure, currentPressureDegrees.z);
        needle = StartCoroutine(ICalculatePressure());
        return true;
    }

    public IEnumerator ICalculatePressure()
    {
        Transform? arrow = pressureArrow;
        if (arrow is not null)
        {
            Vector3 current = arrow.localEulerAngles;
            if (currentPressureDegrees.magnitude < current.magnitude)
            {
                Quaternion start = arrow.localRotation, end = Quaternion.Euler(currentPressureDegrees);
                for (float t = 0f; t < 1f; t += Time.deltaTime)
                {
                    arrow.localRotation = Quaternion.Slerp(start, end, Mathf.Clamp01(pressureDownArrowCurve.Evaluate(t)));
                    yield return null;
                }
            }
            else
            {
                // The end lies beyond the target by the way still to go, so the curve decides whether the needle overshoots.
                Vector3 start = current;
                float overshoot = Quaternion.Angle(Quaternion.Euler(current), Quaternion.Euler(currentPressureDegrees));
                Vector3 end = currentPressureDegrees + new Vector3(0f, overshoot, 0f);
                for (float t = 0f; t < 1f; t += Time.deltaTime)
                {
                    arrow.localEulerAngles = start + (end - start) * Mathf.Clamp01(pressureUpArrowCurve.Evaluate(t));
                    yield return null;
                }
            }
            arrow.localRotation = Quaternion.Euler(currentPressureDegrees);
        }
        needle = null;
        if (currentPressureDegrees.y == neededPressure)
        {
            Send();
            OnPlaceItem();
        }
        calculatingPressure = false;
    }

    private void Send()
    {
        if (WorldSend.Local) LocalClient.ClientSendNetLib.ElectricPanelFixed(name);
        else GameliftClient.ClientSendNetLib.ElectricPanelFixed(name);
    }

    /// <summary>The solver's own fix of a pressure panel; the echo then stops at the guard.</summary>
    public override void OnPlaceItem()
    {
        if (panelFixed) return;
        base.OnPlaceItem();
        panelFixed = true;
        // Only the solver is credited: the echo reaches every player, but the fix is this one's.
        UIManager.UpdatePartsFixed();
        Done();
        StartUp();
    }

    /// <summary>The server's echo, on every player.</summary>
    public override void OnPlaceItemClient(Transform? item)
    {
        if (panelFixed) return;
        panelFixed = true;
        base.OnPlaceItemClient(item);
        Done();
        if (!IsPressurePanel)
        {
            if (pulledHere) UIManager.UpdatePartsFixed();
            StartCoroutine(IPullLever());
            return;
        }
        foreach (GeneratorSwitchPressure s in generatorSwitches)
        {
            if (s) s.SolvePuzzle();
        }
        if (currentPressureDegrees.y != neededPressure)
        {
            if (needle is not null) StopCoroutine(needle);
            currentPressureDegrees = new Vector3(0f, neededPressure, 0f);
            calculatingPressure = true;
            needle = StartCoroutine(ICalculatePressure());
        }
        StartUp();
    }

    private void Done()
    {
        if (GetComponent<SphereCollider>() is { } reach) reach.enabled = false;
        ReportExit();
        if (isInspecting) CancelInspectingGenerator(false);
    }

    private void StartUp()
    {
        if (startUpAudioSource is not null)
        {
            startUpAudioSource.Stop();
            startUpAudioSource.clip = startupAudioClip;
            startUpAudioSource.Play();
        }
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.loop = true;
            audioSource.Play();
        }
    }

    public IEnumerator IPullLever()
    {
        audioSource?.Play();
        if (lever is null) yield break;
        Quaternion start = lever.rotation, end = Quaternion.Euler(lever.eulerAngles + leverRotation);
        for (float t = 0f; t < 1f; t += Time.deltaTime * 2f)
        {
            lever.rotation = Quaternion.Slerp(start, end, t);
            yield return null;
        }
        lever.rotation = end;
    }

    public IEnumerator IPressButton()
    {
        if (button is null || pressedPos is null) yield break;
        Vector3 start = button.position;
        for (float t = 0f; t < 1f; t += Time.deltaTime * 5f)
        {
            button.position = Vector3.Lerp(start, pressedPos.position, t);
            yield return null;
        }
        button.position = start;
    }

    private void SetBox(bool on)
    {
        if (GetComponent<BoxCollider>() is { } box) box.enabled = on;
    }
}

/// <summary>A pressure switch of a panel: a tap turns it on or off, adding or taking its pressure.</summary>
public class GeneratorSwitchPressure : GameComponent
{
    public ElectricPanelScript? generator;
    public Transform? handle;
    public AudioSource? audioSource;
    public AudioClip? clip;
    public float pressure;
    public Vector3 switchOnRotation;
    public bool shouldOn;
    public bool pulling;
    public bool switchOn;
    public bool solved;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnPointerTapped() => Tap();

    /// <summary>What a tap on the switch does; false when the panel refused it.</summary>
    public bool Tap()
    {
        if (pulling || solved || generator is null) return false;
        pulling = true;
        bool accepted = generator.OnSwitch(switchOn ? -pressure : pressure);
        if (!accepted)
        {
            pulling = false;
            return false;
        }
        switchOn = !switchOn;
        StartCoroutine(IPullHandle(switchOn ? switchOnRotation : -switchOnRotation));
        return true;
    }

    public IEnumerator IPullHandle(Vector3 toAngle)
    {
        Transform h = handle ?? transform;
        Quaternion start = h.localRotation, end = Quaternion.Euler(toAngle);
        for (float t = 0f; t < 1f; t += 3f * Time.deltaTime)
        {
            h.localRotation = Quaternion.Slerp(start, end, t);
            yield return null;
        }
        h.localRotation = end;
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = clip;
            audioSource.Play();
        }
        pulling = false;
    }

    /// <summary>Shows the switch in its place in the solution and makes it untappable.</summary>
    public void SolvePuzzle()
    {
        StopAllCoroutines();
        solved = true;
        pulling = false;
        switchOn = shouldOn;
        (handle ?? transform).localRotation = Quaternion.Euler(shouldOn ? switchOnRotation : -switchOnRotation);
        if (GetComponent<Collider>() is { } c) c.enabled = false;
    }
}
