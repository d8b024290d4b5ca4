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
        if (isInsideArea) enabled = !shouldFlicker;
    }

    protected override IEnumerator Cycle()
    {
        isPlaying = true;
        if (audioSource is null || randomSounds.Length == 0)
        {
            Missing(audioSource is null ? "audio source" : "clips");
            yield return new WaitForSeconds(AtmosphereRng.Range(3f, 6f));
            isPlaying = false;
            yield break;
        }
        if (row >= randomSounds.Length) row = 0;
        audioSource.Stop();
        audioSource.clip = randomSounds[row];
        audioSource.Play();
        row = (row + 1) % randomSounds.Length;
        while (audioSource.isPlaying) yield return null;
        yield return new WaitForSeconds(AtmosphereRng.Range(3f, 6f));
        isPlaying = false;
    }
}
