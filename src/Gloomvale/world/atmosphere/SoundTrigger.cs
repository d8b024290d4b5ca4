/*
 * Turns trigger contact by colliders tagged as players into OnEnter and OnExit, which start and
 * stop one audio source; both are virtual, so a subclass can change the reaction and keep the tag
 * test.
 */
using Gloomvale.Engine;

/// <summary>Plays its own source while the player stands in its volume.</summary>
public class SoundTrigger : GameComponent
{
    public AudioSource? audioSource;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Interact.PlayerTag)) OnEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Interact.PlayerTag)) OnExit();
    }

    public virtual void OnEnter()
    {
        if (audioSource is null) return;
        // OnExit leaves the source disabled, so it is enabled again before Play.
        audioSource.enabled = true;
        audioSource.Play();
    }

    public virtual void OnExit()
    {
        if (audioSource is null) return;
        audioSource.Stop();
        audioSource.enabled = false;
    }
}
