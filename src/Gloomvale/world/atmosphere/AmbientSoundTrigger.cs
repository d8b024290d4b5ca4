using Gloomvale.Engine;

/// <summary>Swaps an ambience once, for whatever body passes first (the enemy too).</summary>
public class AmbientSoundTrigger : GameComponent
{
    public AudioSource? audioSource;
    public AudioClip? clip;

    protected override void OnTriggerEnter(Collider other)
    {
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = clip;
            audioSource.Play();
        }
        Destroy(gameObject);
    }
}
