using Gloomvale.Engine;

/// <summary>
/// The wide volume about the crawler: any player inside slows it; it screams now and then while the local
/// survivor is inside (its source is on only then), and at once when a barrel is banged nearby.
/// </summary>
public class CrawlerArea : GameComponent
{
    public const string LocalKey = "local";
    public const int ScreamMinSeconds = 10;
    public const int ScreamMaxSeconds = 14;

    public AudioClip[] periodicScreams = [];
    public AudioClip? loopScream;
    public bool playerGhost;
    public AudioSource? audioSource;
    public bool triggerEnter;

    /// <summary>Who is inside: "local" or a remote player's object name.</summary>
    public readonly Dictionary<string, int> playersNearCrawler = new(StringComparer.Ordinal);

    /// <summary>Screams played so far (read by tests).</summary>
    public int screams;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (!playerGhost) ScheduleScream();
    }

    private void ScheduleScream() => Invoke(nameof(PeriodicScream), Rng.RangeInclusive(ScreamMinSeconds, ScreamMaxSeconds));

    public void PeriodicScream()
    {
        Scream();
        ScheduleScream();
    }

    public void ForceScream()
    {
        CancelInvoke(nameof(PeriodicScream));
        Scream();
        ScheduleScream();
    }

    private void Scream()
    {
        if (audioSource is not { enabled: true } source) return;
        source.Stop();
        if (periodicScreams.Length > 0) source.clip = periodicScreams[Rng.Range(0, periodicScreams.Length)];
        source.Play();
        screams++;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other) return;
        string? key = null;
        if (other.CompareTag("Player"))
        {
            if (GameManager.Instance?.playerController is not { } pc || !pc || pc.Killed) return;
            if (audioSource) audioSource!.enabled = true;
            key = LocalKey;
        }
        else if (other.CompareTag("ClientPlayer"))
        {
            Transform? parent = other.transform.parent;
            if (parent is null || parent.GetComponent<Animator>() is not { enabled: true }) return;
            key = parent.name;
        }
        if (key is null || !playersNearCrawler.TryAdd(key, 0)) return;
        Tell(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other) return;
        if (other.CompareTag("Player"))
        {
            if (audioSource) audioSource!.enabled = false;
            playersNearCrawler.Remove(LocalKey);
        }
        else if (other.CompareTag("ClientPlayer") && other.transform.parent is { } parent)
        {
            playersNearCrawler.Remove(parent.name);
        }
        else return;
        if (playersNearCrawler.Count == 0) Tell(false);
    }

    /// <summary>Takes a player out of the area who left it without touching its edge (died, left the match).</summary>
    public void ForceExitArea(string key)
    {
        // Only the local survivor's own leaving silences the area: a remote player's must not mute it for us.
        if (key == LocalKey && audioSource) audioSource!.enabled = false;
        if (key is null || !playersNearCrawler.Remove(key)) return;
        if (playersNearCrawler.Count == 0) Tell(false);
    }

    private static void Tell(bool value)
    {
        if (GameManager.Instance is { } gm && gm.baseAI) gm.baseAI!.GhostAreaEnter(value);
    }
}
