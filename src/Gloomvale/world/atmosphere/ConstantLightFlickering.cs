using System.Collections;
using Gloomvale.Engine;

/// <summary>One of a map's restless lamps: one of them at a time flickers, one flicker straight after another.</summary>
public class ConstantLightFlickering : GameComponent
{
    public Light? roomLight;
    public AudioClip?[] flickeringClips = [];
    public AudioSource? audioSource;

    /// <summary>The guard when no UI manager is loaded (tests of a lone map).</summary>
    private static bool fallbackGuard;

    protected override void Awake()
    {
        roomLight ??= GetComponent<Light>();
        audioSource ??= GetComponent<AudioSource>();
        if (roomLight is null) Log.Warning($"ConstantLightFlickering '{name}': no light, it stays still");
    }

    public static bool Flickering
    {
        get => UIManager.instance is { } ui && ui ? ui.lightIsFlickering : fallbackGuard;
        set
        {
            if (UIManager.instance is { } ui && ui) ui.lightIsFlickering = value;
            else fallbackGuard = value;
        }
    }

    internal static void ResetStatics() => fallbackGuard = false;

    protected override void Update()
    {
        if (!Flickering && roomLight is not null) StartCoroutine(IFlickerFlashlight());
    }

    public IEnumerator IFlickerFlashlight()
    {
        Flickering = true;
        int n = flickeringClips.Length;
        yield return LightFlickering.Flicker(roomLight, audioSource, n == 0 ? null : flickeringClips[Rng.Range(0, n)], false, Rng.Range(0.1f, 0.5f));
        yield return LightFlickering.Flicker(roomLight, audioSource, n == 0 ? null : flickeringClips[Rng.Range(0, n)], true, Rng.Range(0.5f, 5f));
        Flickering = false;
    }
}
