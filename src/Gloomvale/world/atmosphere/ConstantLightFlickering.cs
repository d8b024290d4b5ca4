using System.Collections;
using Gloomvale.Engine;

/// <summary>One of a map's restless lamps: one of them at a time flickers, one flicker straight after another.</summary>
public class ConstantLightFlickering : GameComponent
{
    /// <summary>This lamp holds the set's turn.</summary>
    protected bool holdsTurn;

    public Light? roomLight;
    public AudioClip?[] flickeringClips = [];
    public AudioSource? audioSource;

    /// <summary>The guard when no UI manager is loaded (tests of a lone map).</summary>
    private static bool fallbackGuard;

    // The lamps of the map; a lamp that has flickered hands the next turn to another one, so the lamp first in
    // the frame's order does not keep every turn.
    private static readonly List<ConstantLightFlickering> set = new();
    private static ConstantLightFlickering? next;

    protected override void Awake()
    {
        base.Awake();
        roomLight ??= GetComponent<Light>();
        audioSource ??= GetComponent<AudioSource>();
        if (roomLight is null) Log.Warning($"ConstantLightFlickering '{name}': no light, it stays still");
        else set.Add(this);
    }

    protected override void OnDestroy()
    {
        // A lamp gone mid-flicker hands the turn on rather than holding it for ever.
        if (holdsTurn) Flickering = false;
        set.Remove(this);
        if (ReferenceEquals(next, this)) next = null;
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

    internal static void ResetStatics()
    {
        fallbackGuard = false;
        set.Clear();
        next = null;
    }

    protected override void Update()
    {
        if (Flickering || roomLight is null) return;
        if (next is { } n && n && !ReferenceEquals(n, this) && n.isActiveAndEnabled) return;
        StartCoroutine(IFlickerFlashlight());
    }

    public IEnumerator IFlickerFlashlight()
    {
        Flickering = true;
        holdsTurn = true;
        int n = flickeringClips.Length;
        yield return LightFlickering.Flicker(roomLight, audioSource, n == 0 ? null : flickeringClips[AtmosphereRng.Range(0, n)], false, AtmosphereRng.Range(0.1f, 0.5f));
        yield return LightFlickering.Flicker(roomLight, audioSource, n == 0 ? null : flickeringClips[AtmosphereRng.Range(0, n)], true, AtmosphereRng.Range(0.5f, 5f));
        next = set.Count > 1 ? set.Where(l => !ReferenceEquals(l, this)).ElementAt(AtmosphereRng.Range(0, set.Count - 1)) : null;
        holdsTurn = false;
        Flickering = false;
    }
}
