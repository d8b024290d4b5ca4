using Gloomvale.Engine;

/// <summary>Plays a sound once per visit; a sound that ended while the player stayed is not played again.</summary>
public class AudioSourceTrigger : GameComponent
{
    public AudioSource? audioSource;

    protected override void OnTriggerEnter(Collider other)
    {
        if (audioSource is null || !other.CompareTag(Interact.PlayerTag) || audioSource.enabled) return;
        audioSource.enabled = true;
        audioSource.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (audioSource is null || !other.CompareTag(Interact.PlayerTag) || !audioSource.isPlaying) return;
        audioSource.enabled = false;
    }
}
