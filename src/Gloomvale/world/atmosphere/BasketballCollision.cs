using Gloomvale.Engine;

/// <summary>The ball's bounces: loud ones from the first clips, soft ones from the clips from the sixth on.</summary>
public class BasketballCollision : GameComponent
{
    public AudioSource? audioSource;
    public AudioClip?[] clips = [];

    protected override void Awake()
    {
        AudioSource[] sources = GetComponents<AudioSource>();
        audioSource ??= sources.Length > 1 ? sources[1] : sources.FirstOrDefault();
    }

    protected override void OnCollisionEnter(Collision collision) => Bounce(collision.relativeVelocity.magnitude);

    public void Bounce(float relativeSpeed)
    {
        if (audioSource is null || clips.Length == 0) return;
        float v = relativeSpeed / 20f;
        audioSource.volume = v;
        int n = clips.Length;
        // A list shorter than the soft range plays its last clip rather than none.
        int index = v > 0.3f ? AtmosphereRng.RangeInclusive(0, Math.Max(0, n - 3)) : AtmosphereRng.RangeInclusive(Math.Min(5, n - 1), n - 1);
        audioSource.clip = clips[index];
        audioSource.Play();
    }
}
