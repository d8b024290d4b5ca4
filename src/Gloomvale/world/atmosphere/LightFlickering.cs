using System.Collections;
using Gloomvale.Engine;

/// <summary>A lamp that flickers with crackles while the enemy is near the local player; it always ends lit.</summary>
public class LightFlickering : GameComponent
{
    public bool isFlickering;
    public Light? spotLight;
    public AudioClip?[] flickeringClips = [];
    public AudioSource? audioSource;

    protected override void Awake()
    {
        spotLight ??= GetComponent<Light>();
        audioSource ??= GetComponent<AudioSource>();
        if (spotLight is null) Log.Warning($"LightFlickering '{name}': no light, it stays still");
        GameManager.OnFlashlightFlickerEvent += OnFlashlightFlicker;
        enabled = false;
    }

    protected override void OnDestroy() => GameManager.OnFlashlightFlickerEvent -= OnFlashlightFlicker;

    public void OnFlashlightFlicker(bool shouldFlicker) => enabled = shouldFlicker;

    protected override void Update()
    {
        if (!isFlickering && spotLight is not null) StartCoroutine(IFlickerFlashlight());
    }

    public IEnumerator IFlickerFlashlight()
    {
        isFlickering = true;
        int n = flickeringClips.Length;
        // With one clip it serves both steps; with none the lamp flickers silently.
        yield return Flicker(spotLight, audioSource, Dark(n), false, AtmosphereRng.Range(0.1f, 0.5f));
        yield return Flicker(spotLight, audioSource, Lit(n), true, AtmosphereRng.Range(0.5f, 5f));
        isFlickering = false;
    }

    private AudioClip? Dark(int n) => n == 0 ? null : flickeringClips[n == 1 ? 0 : AtmosphereRng.RangeInclusive(0, n - 2)];

    private AudioClip? Lit(int n) => n == 0 ? null : flickeringClips[n == 1 ? 0 : AtmosphereRng.RangeInclusive(1, n - 1)];

    internal static WaitForSeconds Flicker(Light? light, AudioSource? source, AudioClip? clip, bool lit, float wait)
    {
        if (light is not null) light.enabled = lit;
        if (source is not null && clip is not null)
        {
            source.Stop();
            source.clip = clip;
            source.Play();
        }
        return new WaitForSeconds(wait);
    }
}
