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
        if (!isFlickering && spotLight is not null) StartFlicker();
    }

    // One routine and one wait per lamp, used again flicker after flicker: the lamps flicker for as long as the
    // enemy is near, and a new routine each time would make garbage every few frames.
    private FlickerRoutine? routine;
    private Coroutine? handle;
    private readonly WaitForSeconds wait = new(0f);

    private void StartFlicker()
    {
        // A run still going (its guard cleared from outside) keeps its routine, and this one gets its own.
        if (routine is null || handle is { isDone: false })
        {
            routine = new FlickerRoutine(this);
            handle = StartCoroutine(routine, null);
            return;
        }
        routine.Rewind();
        handle = StartCoroutine(routine, handle);
    }

    public IEnumerator IFlickerFlashlight() => new FlickerRoutine(this);

    /// <summary>The flicker: dark with a crackle for a moment, then lit with another for longer.</summary>
    private sealed class FlickerRoutine(LightFlickering lamp) : IEnumerator
    {
        private int step;
        private int n;

        public object? Current { get; private set; }

        public void Rewind()
        {
            step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    lamp.isFlickering = true;
                    n = lamp.flickeringClips.Length;
                    // With one clip it serves both steps; with none the lamp flickers silently.
                    Current = Flicker(lamp.spotLight, lamp.audioSource, lamp.Dark(n), false, AtmosphereRng.Range(0.1f, 0.5f), lamp.wait);
                    return true;
                case 1:
                    Current = Flicker(lamp.spotLight, lamp.audioSource, lamp.Lit(n), true, AtmosphereRng.Range(0.5f, 5f), lamp.wait);
                    return true;
                case 2:
                    lamp.isFlickering = false;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        void IEnumerator.Reset() => Rewind();
    }

    private AudioClip? Dark(int n) => n == 0 ? null : flickeringClips[n == 1 ? 0 : AtmosphereRng.RangeInclusive(0, n - 2)];

    private AudioClip? Lit(int n) => n == 0 ? null : flickeringClips[n == 1 ? 0 : AtmosphereRng.RangeInclusive(1, n - 1)];

    internal static WaitForSeconds Flicker(Light? light, AudioSource? source, AudioClip? clip, bool lit, float seconds, WaitForSeconds wait)
    {
        if (light is not null) light.enabled = lit;
        if (source is not null && clip is not null)
        {
            source.Stop();
            source.clip = clip;
            source.Play();
        }
        return wait.Again(seconds);
    }
}
