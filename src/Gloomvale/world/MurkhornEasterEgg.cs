using System.Collections;
using Gloomvale.Engine;

/// <summary>A figure shown after ten valves; it vanishes with a sound when the local player comes close. Local only.</summary>
public class MurkhornEasterEgg : GameComponent
{
    public SceneObject? mesh;
    public AudioSource? audioSource;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        if (GetComponent<SphereCollider>() is { } sphere) sphere.enabled = false;
        StartCoroutine(ISpookPlayer());
    }

    public IEnumerator ISpookPlayer()
    {
        mesh?.SetActive(false);
        if (audioSource is not null)
        {
            audioSource.enabled = true;
            audioSource.Play();
        }
        float length = audioSource?.clip?.length ?? 0f;
        for (float t = 0f; t < length; t += Time.deltaTime) yield return null;
        gameObject.SetActive(false);
    }
}
