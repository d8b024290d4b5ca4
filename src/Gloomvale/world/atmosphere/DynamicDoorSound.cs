/*
 * Update starts a creak when the body moves and canPlay is set; the routine clears the flag, waits
 * out the clip and schedules CanPlay to set it again.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>A creak for a door pushed by bodies: quiet for the scene's first 5 s and 3 s after each creak.</summary>
public class DynamicDoorSound : GameComponent
{
    public Rigidbody? rb;
    public AudioSource? audioSource;
    public AudioClip?[] clips = [];
    public bool canPlay;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        audioSource ??= GetComponent<AudioSource>();
        canPlay = false;
        Invoke(nameof(CanPlay), 5f);
    }

    public void CanPlay() => canPlay = true;

    protected override void Update()
    {
        if (canPlay && rb is not null && rb.velocity.magnitude > 0f) StartCoroutine(IPlaySound());
    }

    private IEnumerator IPlaySound()
    {
        // Cleared before the first wait, so a door still moving starts no second creak over this
        // one.
        canPlay = false;
        if (audioSource is not null && clips.Length > 0)
        {
            audioSource.Stop();
            audioSource.clip = clips[AtmosphereRng.Range(0, clips.Length)];
            audioSource.Play();
            while (audioSource.isPlaying) yield return null;
        }
        // Counted from the clip's end; without a source or clips the 3 s still pass, in silence.
        Invoke(nameof(CanPlay), 3f);
    }
}
