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
        yield return new WaitForSeconds(AtmosphereRng.Range(MinWait, 20f));
        int n = randomSounds.Length;
        if (AtmosphereRng.RangeInclusive(0, n) == n && DoorScare())
        {
            isPlaying = false;
            yield break;
        }
        PlayOrdinary();
        isPlaying = false;
    }

    protected void PlayOrdinary()
    {
        if (audioSource is null) { Missing("audio source"); return; }
        if (randomSounds.Length == 0) { Missing("clips"); return; }
        PlaceAndPlay(audioSource, DrawNoRepeat(randomSounds), PlayerHeight);
    }
}
