/*
 * Runs a room's scares as the trigger volume enables and stops them, with the hallway players
 * muted meanwhile. Each cycle waits 10 to 20 s and makes one draw, which leads to the television,
 * a door scare or an ordinary clip. The television's static runs as a coroutine of its own, which
 * StopPlayer cancels along with the cycle.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>A sound room with a television that now and then switches itself on to static.</summary>
public class RandomSoundsTVRoom : RandomSoundPlayer
{
    public AudioClip?[] randomSounds = [];
    public AudioClip? tvStaticSound;
    public Renderer? tvRenderer;
    public Shader? tvOnShader;
    public Shader? tvOffShader;
    public AudioSource? randomAudioSource;
    public AudioSource? tvAudioSource;
    public float tvDistance = 16f;
    public float dist;

    protected override void Awake()
    {
        tvAudioSource = GetComponent<AudioSource>();
        base.Awake();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        isInsideArea = true;
        GameManager.OnEnableHallwaySounds(false);
        if (!nearGhost) enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        isInsideArea = false;
        StopPlayer();
        GameManager.OnEnableHallwaySounds(true);
    }

    protected override IEnumerator Cycle()
    {
        isPlaying = true;
        yield return new WaitForSeconds(AtmosphereRng.Range(10f, 20f));
        int n = randomSounds.Length;
        // Two values lie beyond the clip indexes. With 6 clips the draw is 0 to 7: 7 turns on the
        // television, 6 tries a door, and 0 to 5, or a door scare that answers false, play an
        // ordinary clip.
        int a = AtmosphereRng.RangeInclusive(0, n + 1);
        if (a == n + 1)
        {
            // Cleared before the static starts, so the next cycle's wait runs alongside it and
            // does not hang on the length of the static.
            isPlaying = false;
            StartCoroutine(TvStatic());
            yield break;
        }
        if (a == n && DoorScare())
        {
            isPlaying = false;
            yield break;
        }
        if (randomAudioSource is null) Missing("audio source");
        else if (n == 0) Missing("clips");
        else PlaceAndPlay(randomAudioSource, DrawNoRepeat(randomSounds), false);
        isPlaying = false;
    }

    /// <summary>The static plays on the set; its picture fades out past the TV's distance.</summary>
    private IEnumerator TvStatic()
    {
        if (tvAudioSource is null || tvRenderer is null) { Missing("television"); yield break; }
        Material? mat = tvRenderer.material;
        if (mat is not null && tvOnShader is not null) mat.shader = tvOnShader;
        tvAudioSource.Stop();
        tvAudioSource.clip = tvStaticSound;
        tvAudioSource.Play();
        while (tvAudioSource.isPlaying)
        {
            // Without a live camera, dist keeps its last value and the picture its last strength.
            if (GameManager.Instance?.PlayerCam is { } cam && cam) dist = Vector3.Distance(cam.transform.position, tvRenderer.transform.position);
            mat?.SetFloat("_Alpha", StaticAlpha(dist, tvDistance));
            yield return null;
        }
        if (mat is not null && tvOffShader is not null) mat.shader = tvOffShader;
    }

    /// <summary>Full within the TV's distance, then below zero by the metres beyond it.</summary>
    public static float StaticAlpha(float distance, float tvDistance) => distance <= tvDistance ? 1f : tvDistance - distance;
}
