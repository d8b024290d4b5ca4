/*
 * Plays one source's clips in row order while the ambient-area event keeps this component enabled.
 * The base class's Update starts a cycle when isPlaying is clear; Steps then starts a clip, polls
 * it each frame, rests and clears the flag so that Update can rewind it and run it again. The area
 * and flicker handlers change only enabled, so a cycle already under way runs to its end.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>An area's ambience: its clips in order, 3 to 6 s apart, while the player is in the area.</summary>
public class RandomAmbientSound : RandomSoundPlayer
{
    public AudioClip?[] randomSounds = [];
    public AudioSource? audioSource;
    public int row;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        base.Awake();
    }

    protected override void Subscribe() => GameManager.OnRandomSoundAreaTriggerEvent += OnRandomSoundAreaTrigger;

    protected override void Unsubscribe() => GameManager.OnRandomSoundAreaTriggerEvent -= OnRandomSoundAreaTrigger;

    public override void OnRandomSoundAreaTrigger(bool value)
    {
        isInsideArea = value;
        enabled = value;
    }

    // The enemy only keeps it from starting another clip; nothing running is cut short.
    public override void OnFlashlightFlicker(bool shouldFlicker)
    {
        // Outside the area the flicker is ignored, so the enemy's leaving cannot start ambience
        // where the player is not.
        if (isInsideArea) enabled = !shouldFlicker;
    }

    protected override IEnumerator Cycle() => new Steps(this);

    private readonly WaitForSeconds wait = new(0f);

    /// <summary>The next clip of the row, played to its end, then a wait of 3 to 6 s.</summary>
    private sealed class Steps(RandomAmbientSound player) : CycleRoutine
    {
        private const int Playing = 1, Resting = 2;

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    player.isPlaying = true;
                    AudioSource? source = player.audioSource;
                    AudioClip?[] clips = player.randomSounds;
                    if (source is null || clips.Length == 0)
                    {
                        // A missing source or empty list still takes the rest, so the player tries
                        // again every few seconds, not every frame.
                        player.Missing(source is null ? "audio source" : "clips");
                        return Rest();
                    }
                    if (player.row >= clips.Length) player.row = 0;
                    source.Stop();
                    source.clip = clips[player.row];
                    source.Play();
                    // Wraps to the front: with 3 clips, row 2 gives (2 + 1) % 3 = 0.
                    player.row = (player.row + 1) % clips.Length;
                    step = Playing;
                    return MoveNext();
                case Playing:
                    if (!player.audioSource!.isPlaying) return Rest();
                    Current = null;
                    return true;
                case Resting:
                    Current = null;
                    // Cleared only after the rest, because Update would start the next cycle at
                    // once. Step -1 then ends further calls until Rewind.
                    player.isPlaying = false;
                    step = -1;
                    return false;
                default:
                    return false;
            }
        }

        private bool Rest()
        {
            step = Resting;
            Current = player.wait.Again(AtmosphereRng.Range(3f, 6f));
            return true;
        }
    }
}
