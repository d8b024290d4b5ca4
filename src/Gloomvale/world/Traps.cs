using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The traps' sends, each to the sender of the protocol the match runs on.</summary>
public static class TrapSend
{
    private static bool Local => MatchSend.Local;

    public static void OnTrap(string name)
    {
        if (Local) LocalClient.ClientSendNetLib.OnTrap(name);
        else GameliftClient.ClientSendNetLib.OnTrap(name);
    }

    public static void RemovingBearTrap(string name)
    {
        if (Local) LocalClient.ClientSendNetLib.RemovingBearTrap(name);
        else GameliftClient.ClientSendNetLib.RemovingBearTrap(name);
    }

    public static void BearTrapRemoved(string name)
    {
        if (Local) LocalClient.ClientSendNetLib.BearTrapRemoved(name);
        else GameliftClient.ClientSendNetLib.BearTrapRemoved(name);
    }

    // The wire carries no name with a cancel and the server ignores it.
    public static void BearTrapCancelled()
    {
        if (Local) LocalClient.ClientSendNetLib.BearTrapCancelled(string.Empty);
        else GameliftClient.ClientSendNetLib.BearTrapCancelled(string.Empty);
    }

    public static void BearTrapCaptured(string name)
    {
        if (Local) LocalClient.ClientSendNetLib.BearTrapCaptured(name);
        else GameliftClient.ClientSendNetLib.BearTrapCaptured(name);
    }

    /// <summary>
    /// With a chance of <paramref name="inChances"/> in <paramref name="of"/>, lures the match's enemy to the local
    /// survivor. Nothing is drawn without an enemy, so the match's random sequence stays the same.
    /// </summary>
    public static bool MaybeLure(int inChances, int of)
    {
        if (GameManager.Instance is not { } gm || !gm.baseAI || !gm.playerController) return false;
        if (Rng.Range(0, of) >= inChances) return false;
        Vector3 at = gm.playerController!.transform.position;
        gm.baseAI!.CalculateTrapDestination(new Vector3(at.x, gm.baseAI.transform.position.y, at.z));
        return true;
    }
}

/// <summary>A jack-in-the-box: it springs, once, when the local survivor looks at it.</summary>
public class BoxTrap : Interact
{
    public AudioSource? audioSource;
    public SphereCollider? sphereCollider;
    public Animator? animator;
    public bool sprung;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
        sphereCollider ??= GetComponent<SphereCollider>();
        animator ??= GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!sprung && other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void ShowInteractUI()
    {
        if (!Spring()) return;
        TrapSend.OnTrap(name);
        TrapSend.MaybeLure(2, 3);
    }

    public override void OnInteractClient() => Spring();

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck() { }

    private bool Spring()
    {
        if (sprung) return false;
        sprung = true;
        GameManager.OnTriggerExitObject(name);
        if (sphereCollider is not null) sphereCollider.enabled = false;
        if (animator is not null) animator.enabled = true;
        audioSource?.Play();
        return true;
    }
}

/// <summary>A teddy bear that sounds when the local survivor walks into it.</summary>
public class TeddybearTrap : Interact
{
    public AudioSource? audioSource;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || !HasSurvivor || audioSource is null || audioSource.isPlaying) return;
        audioSource.Play();
        TrapSend.OnTrap(name);
        TrapSend.MaybeLure(1, 4);
    }

    public override void OnInteractClient()
    {
        if (audioSource is not null && !audioSource.isPlaying) audioSource.Play();
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck() { }
}

/// <summary>A metal barrel: a bang at most once in ten seconds here, and the crawler hears it.</summary>
public class MetalBarrelScript : Interact
{
    public const float CooldownSeconds = 10f;

    public AudioClip[] clips = [];
    public AudioSource? audioSource;
    public float cooldown;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        if (cooldown > Time.realtimeSinceStartup) return;
        cooldown = Time.realtimeSinceStartup + CooldownSeconds;
        WorldSend.InteractItem(name);
        SoundTrap();
    }

    public override void OnInteractClient()
    {
        if (cooldown > Time.realtimeSinceStartup) return;
        SoundTrap();
    }

    public void SoundTrap()
    {
        if (audioSource is not null)
        {
            audioSource.Stop();
            if (clips.Length > 0) audioSource.PlayOneShot(clips[Rng.Range(0, clips.Length)]);
        }
        if (GameManager.Instance is { } gm && gm.baseAI) gm.baseAI!.BarrelHit();
    }
}

/// <summary>
/// A bear trap: it fades in, holds the survivor who steps into it, and goes when someone holds interact on it
/// for four seconds.
/// </summary>
public class BearTrap : Interact
{
    public const string MobileDiffuse = "Custom/MobileDiffuse";

    public AudioSource[] audioSource = [];
    public AudioClip?[] clips = new AudioClip?[4];
    public LegacyAnimation? bearTrapAnimation;
    public float holdTime;
    public float holdDur = 4f;
    public bool isRemoving;
    public bool isHolding;
    public Image? fillImage;
    public bool snapped;
    private bool destroying;

    /// <summary>Removed here: going or gone.</summary>
    public bool Removed => destroying || !this;

    private AudioSource? Snap => audioSource.Length > 0 ? audioSource[0] : null;
    private AudioSource? Other => audioSource.Length > 1 ? audioSource[1] : Snap;

    /// <summary>
    /// The ghost sends its traps tipped a quarter turn about x (a modelling tool's pose), a monster player level: either
    /// way the trap lies flat on the floor, turned only about the up axis, or its plate and reach would stand on edge.
    /// </summary>
    private void LieFlat()
    {
        Vector3 right = transform.right;
        Vector3 flat = new(right.x, 0f, right.z);
        if (flat.sqrMagnitude < 1e-4f)
        {
            Vector3 f = transform.forward;
            flat = new Vector3(f.z, 0f, -f.x);
        }
        if (flat.sqrMagnitude < 1e-4f) return;
        transform.rotation = Quaternion.Euler(0f, MathF.Atan2(-flat.z, flat.x) * Mathf.Rad2Deg, 0f);
    }

    // The fill's parent is the visible hold indicator.
    private void ShowHold(bool value)
    {
        if (fillImage is not null && fillImage.transform.parent is { } indicator) indicator.gameObject.SetActive(value);
    }

    protected override void Awake()
    {
        base.Awake();
        LieFlat();
        audioSource = GetComponents<AudioSource>();
        bearTrapAnimation ??= GetComponent<LegacyAnimation>();
        fillImage ??= UIManager.Instance?.holdFillImage;
    }

    protected override void Start()
    {
        foreach (Renderer r in GetComponentsInChildren<Renderer>(true)) StartCoroutine(FadeIn(r));
        Play(Other, 0);
    }

    private static IEnumerator FadeIn(Renderer r)
    {
        Material? m = r.material;
        if (m is null) yield break;
        float i = 0f;
        while (i <= 1f)
        {
            m.SetFloat("_Alpha", i);
            yield return null;
            i += Time.deltaTime;
        }
        m.shader = Shader.Find(MobileDiffuse);
    }

    private void Play(AudioSource? source, int clip)
    {
        if (source is null || clip >= clips.Length || clips[clip] is not { } c) return;
        source.clip = c;
        source.loop = false;
        source.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    /// <summary>The local survivor stepped in.</summary>
    public void Capture(BearTrapTrigger trigger)
    {
        if (GameManager.Instance?.playerController is not { } pc || !pc) return;
        TrapSend.BearTrapCaptured(name);
        Snapped();
        StartCoroutine(BloodSplatter(trigger.gameObject));
        pc.bearTrapsCaptured.TryAdd(name, 0);
        TrapSend.MaybeLure(1, 2);
    }

    /// <summary>Another client's survivor stepped in: this copy catches nobody after.</summary>
    public void CapturedClient()
    {
        // A trap that already snapped here (a repeated echo, or both survivors stepped in at once) does not snap again.
        if (!snapped) Snapped();
        foreach (BearTrapTrigger t in GetComponentsInChildren<BearTrapTrigger>(true)) t.gameObject.SetActive(false);
    }

    private void Snapped()
    {
        snapped = true;
        bearTrapAnimation?.Play();
        Play(Snap, 3);
    }

    private static IEnumerator BloodSplatter(SceneObject trigger)
    {
        Image? img = UIManager.Instance?.bloodSplatterImage;
        if (img is not null)
        {
            img.color = new Color(1f, 1f, 1f, 0f);
            img.gameObject.SetActive(true);
            float a = 0f;
            while (a <= 1f)
            {
                a += 5f * Time.deltaTime;
                img.color = new Color(1f, 1f, 1f, a);
                yield return null;
            }
            yield return new WaitForSeconds(1f);
            a = 1f;
            while (a >= 0f)
            {
                img.color = new Color(1f, 1f, 1f, a);
                yield return null;
                a -= Time.deltaTime;
            }
            img.gameObject.SetActive(false);
        }
        trigger.SetActive(false);
    }

    public override void OnInteractDownCheck()
    {
        if (destroying) return;
        isHolding = true;
        TrapSend.RemovingBearTrap(name);
    }

    public override void OnInteractUp() => isHolding = false;

    public override void OnInteractDown()
    {
        if (destroying) return;
        Play(Other, 1);
        ShowHold(true);
        holdTime = Time.time;
        isRemoving = true;
    }

    public override void OnInteractClient()
    {
        if (!destroying) Play(Other, 1);
    }

    protected override void Update()
    {
        if (!isRemoving) return;
        PlayerController? pc = GameManager.Instance?.playerController;
        bool looking = pc is not null && pc && pc.currLookObj == transform;
        if (isHolding && looking)
        {
            float held = Time.time - holdTime;
            if (fillImage is not null) fillImage.fillAmount = held / holdDur;
            if (held <= holdDur) return;
            TrapSend.BearTrapRemoved(name);
            pc!.bearTrapsCaptured.Remove(name);
            EndRemoval();
            ClientDestroyTrap();
            TrapSend.MaybeLure(1, 3);
            return;
        }
        TrapSend.BearTrapCancelled();
        EndRemoval();
        Other?.Stop();
    }

    private void EndRemoval()
    {
        isRemoving = false;
        holdTime = 0f;
        ShowHold(false);
        if (fillImage is not null) fillImage.fillAmount = 0f;
    }

    /// <summary>The trap goes: collider and parts off, the destroy sound, then the object.</summary>
    public void ClientDestroyTrap()
    {
        if (destroying) return;
        destroying = true;
        if (isRemoving) EndRemoval();
        StopAllCoroutines();
        StartCoroutine(DestroySequence());
    }

    private IEnumerator DestroySequence()
    {
        foreach (Collider own in GetComponents<Collider>()) own.enabled = false;
        foreach (Transform child in transform) child.gameObject.SetActive(false);
        AudioSource? source = Other;
        source?.Stop();
        Play(source, 2);
        if (clips.Length > 2 && clips[2] is { } c) yield return new WaitForSeconds(c.length);
        EngineObject.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (isRemoving) EndRemoval();
        base.OnDestroy();
    }
}

/// <summary>The volume of a bear trap that catches the local survivor.</summary>
public class BearTrapTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        GetComponentInParent<BearTrap>()?.Capture(this);
    }
}
