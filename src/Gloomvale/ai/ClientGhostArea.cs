/*
 * Trigger enter and exit mirror each other: each sets the flag, switches the audio source and
 * tells the local player controller.
 */
using Gloomvale.Engine;

/// <summary>Around a ghost: the local survivor inside hears it near (heartbeat, flashlight flicker).</summary>
public class ClientGhostArea : GameComponent
{
    public AudioSource? audioSource;
    public bool triggerEnter;

    /// <summary>
    /// A source assigned beforehand is kept; otherwise the one on this object is looked up.
    /// </summary>
    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    /// <summary>
    /// Null until the game manager and its player controller both exist; until then both trigger
    /// handlers return without changing anything.
    /// </summary>
    private static PlayerController? LocalSurvivor =>
        GameManager.Instance is { } gm && gm.playerController ? gm.playerController : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other || !other.CompareTag("Player") || LocalSurvivor is not { } pc) return;
        triggerEnter = true;
        // The source is optional: without one, the flag and the controller call still happen.
        if (audioSource is not null) audioSource.enabled = true;
        pc.OnNearGhost();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other || !other.CompareTag("Player") || LocalSurvivor is not { } pc) return;
        triggerEnter = false;
        if (audioSource is not null) audioSource.enabled = false;
        pc.OnLostGhost();
    }
}
