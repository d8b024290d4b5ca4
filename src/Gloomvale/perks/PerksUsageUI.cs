using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The row of the local player's acting perks: one icon per perk, fading out when its time is up.</summary>
public class PerksUsageUI : GameComponent
{
    public AudioClip? perkUsageClip;
    public AudioClip? flashbangUsageClip;

    /// <summary>Icons in the row, by name (a removed one is renamed at once, so the perk can show again).</summary>
    public IEnumerable<string> IconNames => ((IEnumerable<Transform>)transform).Select(c => c.name);

    public void AddPerk(string perk, Sprite? sprite, float durationSec)
    {
        if (transform.Find(perk) is not null) return;
        var icon = new SceneObject(perk, transform);
        icon.AddComponent<RectTransform>();
        Image image = icon.AddComponent<Image>();
        image.sprite = sprite ?? PerkIcons.Get(perk);
        image.raycastTarget = false;
        if (!Mathf.Approximately(durationSec, -1f)) StartCoroutine(Fade(image, durationSec));
        AudioSource? shared = AwsUserIdentity.Instance?.mmAudioSource;
        if (shared is not null && shared && shared.isPlaying) return;
        if (perk == "flashbang")
        {
            Play(shared, flashbangUsageClip);
            UIManager.ShowBlindedScreen();
        }
        else Play(shared, perkUsageClip);
    }

    public void RemovePerk(string perk)
    {
        if (transform.Find(perk) is not { } icon) return;
        icon.name = "InRemoval" + Rng.NewGuid().ToString();
        if (icon.GetComponent<Image>() is { } image) StartCoroutine(Fade(image, 0f));
    }

    public AudioClip? GetFlashbangClip() => flashbangUsageClip;

    /// <summary>Every icon goes at once (the map's end).</summary>
    public void Clear()
    {
        StopAllCoroutines();
        foreach (Transform c in ((IEnumerable<Transform>)transform).ToList()) Destroy(c.gameObject);
    }

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source is null || !source || clip is null) return;
        source.clip = clip;
        source.Play();
    }

    private static IEnumerator Fade(Image image, float wait)
    {
        if (wait > 0f) yield return new WaitForSeconds(wait);
        float alpha = 1f;
        while (image)
        {
            image.color = new Color(1f, 1f, 1f, alpha);
            if (alpha < 0f)
            {
                Destroy(image.gameObject);
                yield break;
            }
            yield return null;
            alpha -= Time.deltaTime;
        }
    }
}
