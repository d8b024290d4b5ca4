using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A bell of the sewers. A ring plays the clip of its place among the bells ringing now; the user's ring is relayed
/// to the others, whose copies ring too. A ring while it rings is ignored, so one bell never counts twice.
/// </summary>
public class BellSoundTrigger : Interact
{
    public AudioSource? audioSource;
    public AudioClip?[] bellClips = [];
    public bool isPlaying;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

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
        if (isPlaying) return;
        StartCoroutine(IRingBell());
        WorldSend.InteractItem(name);
    }

    public override void OnInteractClient()
    {
        if (isPlaying) return;
        StartCoroutine(IRingBell());
    }

    public IEnumerator IRingBell()
    {
        isPlaying = true;
        audioSource?.Stop();
        int k = GameManager.Instance?.BellRingStarted(name) ?? 0;
        AudioClip? clip = bellClips.Length == 0 ? null : bellClips[Math.Clamp(k, 0, bellClips.Length - 1)];
        if (audioSource is not null)
        {
            audioSource.clip = clip;
            audioSource.Play();
        }
        float length = clip?.length ?? 0f;
        for (float t = 0f; t < length; t += Time.deltaTime) yield return null;
        GameManager.Instance?.BellRingEnded(name);
        isPlaying = false;
    }

    /// <summary>The clip the last ring chose, for the tests and the log.</summary>
    public AudioClip? Playing => audioSource?.clip;
}
