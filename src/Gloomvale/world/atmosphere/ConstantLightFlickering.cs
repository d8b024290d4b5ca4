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
        StartFlicker();
    }

    // One routine and one wait per lamp, used again turn after turn: the set flickers all through a match.
    private FlickerRoutine? routine;
    private Coroutine? handle;
    private readonly WaitForSeconds wait = new(0f);

    private void StartFlicker()
    {
        // A run still going (the guard cleared from outside) keeps its routine, and this one gets its own.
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

    /// <summary>The lamp after this one: the k-th of the set passing over this lamp.</summary>
    private ConstantLightFlickering? Other(int k)
    {
        foreach (ConstantLightFlickering l in set)
        {
            if (ReferenceEquals(l, this)) continue;
            if (k-- == 0) return l;
        }
        return null;
    }

    /// <summary>A turn: dark with a crackle for a moment, lit with another for longer, then the next lamp chosen.</summary>
    private sealed class FlickerRoutine(ConstantLightFlickering lamp) : IEnumerator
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
                    Flickering = true;
                    lamp.holdsTurn = true;
                    n = lamp.flickeringClips.Length;
                    Current = LightFlickering.Flicker(lamp.roomLight, lamp.audioSource, n == 0 ? null : lamp.flickeringClips[AtmosphereRng.Range(0, n)], false, AtmosphereRng.Range(0.1f, 0.5f), lamp.wait);
                    return true;
                case 1:
                    Current = LightFlickering.Flicker(lamp.roomLight, lamp.audioSource, n == 0 ? null : lamp.flickeringClips[AtmosphereRng.Range(0, n)], true, AtmosphereRng.Range(0.5f, 5f), lamp.wait);
                    return true;
                case 2:
                    next = set.Count > 1 ? lamp.Other(AtmosphereRng.Range(0, set.Count - 1)) : null;
                    lamp.holdsTurn = false;
                    Flickering = false;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        void IEnumerator.Reset() => Rewind();
    }
}
