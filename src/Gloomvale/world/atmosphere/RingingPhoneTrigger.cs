using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A phone that may ring as a survivor passes (one chance in three per pass), for every player at once through
/// the server; walking up to it silences it, and either way it is gone for the rest of the match.
/// </summary>
public class RingingPhoneTrigger : GameComponent
{
    public AudioSource? audioSource;
    public SphereCollider? sphereCollider;
    public SphereCollider? stopRingingPhoneCollider;

    private static readonly Dictionary<string, RingingPhoneTrigger> phones = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        sphereCollider ??= GetComponent<SphereCollider>();
        if (stopRingingPhoneCollider is null && transform.childCount > 0) stopRingingPhoneCollider = transform.GetChild(0).GetComponent<SphereCollider>();
        if (audioSource is null || stopRingingPhoneCollider is null) Log.Warning($"RingingPhoneTrigger '{name}': missing its source or stop zone");
        phones[name] = this;
    }

    protected override void OnDestroy()
    {
        if (phones.TryGetValue(name, out RingingPhoneTrigger? p) && ReferenceEquals(p, this)) phones.Remove(name);
    }

    /// <summary>The map's phone of that name, if it is still there; no other object answers to a phone message.</summary>
    public static RingingPhoneTrigger? Find(string? phoneName) =>
        phoneName is not null && phones.TryGetValue(phoneName, out RingingPhoneTrigger? p) && p ? p : null;

    internal static void ResetStatics() => phones.Clear();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag) || sphereCollider is null || !sphereCollider.enabled) return;
        if (AtmosphereRng.RangeInclusive(0, 2) != 0) return;
        sphereCollider.enabled = false;
        Send(name, start: true);
    }

    public static void Send(string phoneName, bool start)
    {
        if (WorldSend.Local)
            LocalClient.ClientSendNetLib.PhoneRinging(phoneName, start ? LocalClient.ClientPackets.startPhoneRinging : LocalClient.ClientPackets.stopPhoneRinging);
        else
            GameliftClient.ClientSendNetLib.PhoneRinging(phoneName, start ? GameliftClient.ClientPackets.startPhoneRinging : GameliftClient.ClientPackets.stopPhoneRinging);
    }

    public void StartPhoneRinging()
    {
        if (sphereCollider is not null) sphereCollider.enabled = false;
        if (stopRingingPhoneCollider is not null) stopRingingPhoneCollider.enabled = true;
        audioSource?.Play();
        StartCoroutine(IRingingPhone());
    }

    public void StopPhoneRinging()
    {
        StopAllCoroutines();
        audioSource?.Stop();
        Destroy(gameObject);
    }

    private IEnumerator IRingingPhone()
    {
        while (audioSource is not null && audioSource.isPlaying) yield return null;
        Destroy(gameObject);
    }

    /// <summary>The handlers' one body for both protocols: a phone already gone is dropped with a line.</summary>
    public static void OnPhoneMessage(string? phoneName, bool start)
    {
        // Outside a map there is no phone to ring.
        if (GameManager.Instance is null) return;
        if (Find(phoneName) is not { } phone)
        {
            Log.Info($"Phone message for '{phoneName}', which is not a phone here (any more)");
            return;
        }
        if (start) phone.StartPhoneRinging();
        else phone.StopPhoneRinging();
    }
}
