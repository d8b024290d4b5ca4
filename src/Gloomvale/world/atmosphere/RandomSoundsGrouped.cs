/*
 * Plays hallway sounds from groups chosen by number, switched on and off by the hallway event and
 * not by a volume of its own. Each cycle waits 15 to 20 s, draws from 0 to maxRandom and plays a
 * clip of the first group whose range holds the draw.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>A hallway player whose draw picks a group of clips by range; no door scare.</summary>
public class RandomSoundsGrouped : RandomSoundPlayer
{
    [Serializable]
    public sealed class SoundsGroup
    {
        public AudioClip?[] randomClips = [];
        public int min;
        public int max;
    }

    public AudioSource? audioSource;
    public SoundsGroup[] soundGroups = [];
    public int maxRandom;

    protected override void Subscribe() => GameManager.OnEnableHallwaySoundsEvent += OnEnableHallwaySounds;

    protected override void Unsubscribe() => GameManager.OnEnableHallwaySoundsEvent -= OnEnableHallwaySounds;

    public void OnEnableHallwaySounds(bool value)
    {
        isInsideArea = value;
        if (!value) StopPlayer();
        // While the enemy is near, the player stays off; isInsideArea, set above, lets the base
        // flicker handler enable it later.
        if (!nearGhost) enabled = value;
    }

    protected override IEnumerator Cycle()
    {
        isPlaying = true;
        Log.ContractError("IRandomSounds");
        yield return new WaitForSeconds(AtmosphereRng.Range(15f, 20f));
        int r = AtmosphereRng.RangeInclusive(0, maxRandom);
        Log.Info("Random: " + r);
        for (int g = 0; g < soundGroups.Length; g++)
        {
            SoundsGroup group = soundGroups[g];
            // Both ends count. With maxRandom 9 and groups 0 to 4 and 5 to 7, draws 8 and 9 play
            // nothing.
            if (group is null || r < group.min || r > group.max) continue;
            Log.Info("Got: " + g);
            if (audioSource is null) Missing("audio source");
            else if (group.randomClips.Length == 0) Missing("clips in group " + g);
            else
            {
                PlaceAndPlay(audioSource, DrawNoRepeat(group.randomClips), true);
                Log.Info("Random Sound Play");
            }
            break;
        }
        isPlaying = false;
    }
}
