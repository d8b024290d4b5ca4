/*
 * Runs a room's scares from its own trigger volume: entering mutes the hallway players and enables
 * this one, leaving stops it and gives the hallway back. The inherited Update runs Steps over and
 * over, each pass being one wait followed by one draw.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>A sound room's scare player: its own volume gates it and silences the hallway players meanwhile.</summary>
public class RandomSounds : RandomSoundPlayer
{
    public AudioClip?[] randomSounds = [];
    public AudioSource? audioSource;

    protected virtual float MinWait => 15f;

    protected virtual bool PlayerHeight => false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        isInsideArea = true;
        GameManager.OnEnableHallwaySounds(false);
        // With the enemy near, only isInsideArea is recorded; the base flicker handler enables the
        // player once the enemy leaves.
        if (!nearGhost) enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        isInsideArea = false;
        StopPlayer();
        GameManager.OnEnableHallwaySounds(true);
    }

    protected override IEnumerator Cycle() => new Steps(this);

    private readonly WaitForSeconds wait = new(0f);

    /// <summary>A wait of 15 (or the player's least) to 20 s, then a door scare or an ordinary sound.</summary>
    private sealed class Steps(RandomSounds player) : CycleRoutine
    {
        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    player.isPlaying = true;
                    Current = player.wait.Again(AtmosphereRng.Range(player.MinWait, 20f));
                    return true;
                case 1:
                    Current = null;
                    int n = player.randomSounds.Length;
                    // With 6 clips the draw is 0 to 6, and only 6 tries a door. DoorScare changes
                    // door state, so it must stay behind the draw test; when it answers false, an
                    // ordinary clip plays.
                    if (!(AtmosphereRng.RangeInclusive(0, n) == n && DoorScare())) player.PlayOrdinary();
                    player.isPlaying = false;
                    return false;
                default:
                    return false;
            }
        }
    }

    protected void PlayOrdinary()
    {
        if (audioSource is null) { Missing("audio source"); return; }
        if (randomSounds.Length == 0) { Missing("clips"); return; }
        PlaceAndPlay(audioSource, DrawNoRepeat(randomSounds), PlayerHeight);
    }
}
