using System.Collections;
using Gloomvale.Engine;

/// <summary>A mannequin that, two times in three as the player leaves its volume, is gone with a sound.</summary>
public class DisappearingMannequin : GameComponent
{
    public SceneObject? mannequin;
    public AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        // Once it has vanished a later exit draws nothing: the sound plays once and the prop goes once.
        if (mannequin is null || !mannequin) return;
        if (Rng.RangeInclusive(0, 2) <= 0) return;
        Destroy(mannequin);
        mannequin = null;
        StartCoroutine(IVanish());
    }

    private IEnumerator IVanish()
    {
        audioSource?.Play();
        while (audioSource is not null && audioSource && audioSource.isPlaying) yield return null;
        Destroy(gameObject);
    }
}
