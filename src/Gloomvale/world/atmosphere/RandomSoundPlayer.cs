using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// The cycle every scare and ambient sound player shares: while enabled and idle, start one cycle; the enemy
/// coming near stops the player and its leaving starts a fresh wait where the player's area still holds it.
/// </summary>
public abstract class RandomSoundPlayer : GameComponent
{
    public bool isPlaying;
    public bool isInsideArea;
    public bool nearGhost;
    private bool warned;

    protected override void Awake()
    {
        GameManager.OnFlashlightFlickerEvent += OnFlashlightFlicker;
        Subscribe();
        enabled = false;
    }

    protected override void OnDestroy()
    {
        GameManager.OnFlashlightFlickerEvent -= OnFlashlightFlicker;
        Unsubscribe();
    }

    protected virtual void Subscribe() { }

    protected virtual void Unsubscribe() { }

    protected override void Update()
    {
        if (isPlaying) return;
        // A cycle written as steps is set back and run again, so cycle after cycle makes no garbage; while one is
        // still going (its flag cleared from outside) it keeps its routine and this cycle gets a new one.
        if (cycle is not null && handle is { isDone: true })
        {
            cycle.Rewind();
            handle = StartCoroutine(cycle, handle);
            return;
        }
        IEnumerator next = Cycle();
        cycle = next as CycleRoutine;
        handle = StartCoroutine(next, null);
    }

    private Coroutine? handle;
    private CycleRoutine? cycle;

    protected abstract IEnumerator Cycle();

    /// <summary>A cycle written as its steps, so it can be set back to its start and run again.</summary>
    private protected abstract class CycleRoutine : IEnumerator
    {
        protected int step;

        public object? Current { get; protected set; }

        public void Rewind()
        {
            step = 0;
            Current = null;
        }

        public abstract bool MoveNext();

        void IEnumerator.Reset() => Rewind();
    }

    /// <summary>Disables the player and cancels its running wait; a clip already playing plays on.</summary>
    public void StopPlayer()
    {
        enabled = false;
        StopAllCoroutines();
        isPlaying = false;
    }

    public virtual void OnFlashlightFlicker(bool shouldFlicker)
    {
        nearGhost = shouldFlicker;
        if (!enabled && isInsideArea && !shouldFlicker) enabled = true;
        else if (shouldFlicker) StopPlayer();
    }

    public virtual void OnRandomSoundAreaTrigger(bool value) => enabled = value;

    /// <summary>One log line for a player set up without its source or clips, then silence.</summary>
    protected bool Missing(string what)
    {
        if (!warned) Log.Warning($"{GetType().Name} '{name}': no {what}, it stays silent");
        warned = true;
        return true;
    }

    /// <summary>
    /// A clip of the list other than the one any player played last; a list whose only clip is the last one
    /// plays it again rather than drawing forever.
    /// </summary>
    public static AudioClip? DrawNoRepeat(IReadOnlyList<AudioClip?> clips, int first = -1)
    {
        if (clips.Count == 0) return null;
        AudioClip? last = GameManager.Instance?.lastRandomClip;
        int a = first >= 0 && first < clips.Count ? first : AtmosphereRng.Range(0, clips.Count);
        if (ReferenceEquals(clips[a], last))
        {
            int others = 0;
            for (int i = 0; i < clips.Count; i++) if (!ReferenceEquals(clips[i], last)) others++;
            if (others > 0)
            {
                int k = AtmosphereRng.Range(0, others);
                for (int i = 0; i < clips.Count; i++)
                {
                    if (ReferenceEquals(clips[i], last)) continue;
                    if (k-- == 0) { a = i; break; }
                }
            }
        }
        if (GameManager.Instance is { } gm) gm.lastRandomClip = clips[a];
        return clips[a];
    }

    /// <summary>The local player's position, or null before the player exists.</summary>
    protected static Vector3? LocalPlayerPosition()
    {
        GameManager? gm = GameManager.Instance;
        if (gm?.playerManager is { } pm && pm) return pm.transform.position;
        if (gm?.PlayerCam is { } cam && cam) return cam.transform.position;
        return null;
    }

    /// <summary>1.00 to 7.99 m off the player on x and on z, each side equally likely.</summary>
    public static float Offset()
    {
        float sign = AtmosphereRng.Range(0, 2) == 0 ? -1f : 1f;
        return sign * AtmosphereRng.Range(100, 800) / 100f;
    }

    /// <summary>Moves the source beside the player (at the player's height or its own) and plays the clip.</summary>
    protected static void PlaceAndPlay(AudioSource source, AudioClip? clip, bool playerHeight)
    {
        Vector3 p = LocalPlayerPosition() ?? source.transform.position;
        float x = p.x + Offset();
        float z = p.z + Offset();
        float y = playerHeight ? p.y : source.transform.position.y;
        source.transform.position = new Vector3(x, y, z);
        source.Stop();
        source.clip = clip;
        source.Play();
    }

    /// <summary>
    /// The door-scare draw: closes the recorded scare door, or opens a closed door of the zone; answers false when
    /// it did neither and an ordinary sound should play instead.
    /// </summary>
    public static bool DoorScare()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null) return false;
        if (gm.openedDoor is { } opened)
        {
            if (opened)
            {
                opened.CloseItem();
                // Its close trigger would otherwise still wait and later forget a newer scare door.
                foreach (Transform child in opened.transform)
                    if (child.GetComponent<DoorCloseTrigger>() is not null) child.gameObject.SetActive(false);
            }
            gm.openedDoor = null;
            return true;
        }
        gm.triggeredDoors.RemoveAll(d => !d);
        if (gm.triggeredDoors.Count == 0) return false;
        DoorScript door = gm.triggeredDoors[AtmosphereRng.Range(0, gm.triggeredDoors.Count)];
        gm.openedDoor = door;
        if (door.Angle != 0f) return false;
        door.OpenItemInside();
        foreach (Transform child in door.transform)
        {
            if (child.GetComponent<DoorCloseTrigger>() is null) continue;
            child.gameObject.SetActive(true);
            break;
        }
        return true;
    }
}
