using System.Collections;
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// A number that counts up one by one on its label, with a looping tick sound, and ends on its target rounded to a
/// whole number. A count downwards shows the end at once.
/// </summary>
public class SmoothCounterUI : GameComponent
{
    // One step every hundredth of a second; at a frame rate below that, one step a frame.
    private static readonly WaitForSeconds step = new(0.01f);

    public Text? uiText;
    public AudioSource? audioSource;
    public float fromNumber;
    public float toNumber;
    public string startText = string.Empty;
    public string endText = string.Empty;

    /// <summary>Kept as given; the count ends on a whole number either way.</summary>
    public bool convertToInteger;

    private bool counting;

    public bool Counting => counting;

    protected override void Awake()
    {
        uiText ??= GetComponent<Text>();
        audioSource ??= GetComponent<AudioSource>();
    }

    public void SetupCounter(float fromNumber, float toNumber, bool convertToInteger, string startText, string endText)
    {
        this.fromNumber = fromNumber;
        this.toNumber = toNumber;
        this.convertToInteger = convertToInteger;
        this.startText = startText ?? string.Empty;
        this.endText = endText ?? string.Empty;
        Show(fromNumber);
    }

    /// <summary>Starts the count; the duration is not used (the pace is one a step).</summary>
    public void StartCounter(float duration)
    {
        _ = duration;
        if (fromNumber == toNumber) return;
        StopAllCoroutines();
        counting = true;
        StartCoroutine(Count());
    }

    public void StopCounter()
    {
        StopAllCoroutines();
        counting = false;
        audioSource?.Stop();
    }

    private IEnumerator Count()
    {
        float current = fromNumber;
        audioSource?.Play();
        while (current < toNumber)
        {
            if (audioSource is not null && !audioSource.isPlaying) audioSource.Play();
            current = current <= toNumber - 1f ? current + 1f : toNumber;
            Show(current);
            yield return step;
        }
        if (uiText is not null) uiText.text = startText + Math.Round(toNumber, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + endText;
        audioSource?.Stop();
        counting = false;
    }

    private void Show(float number)
    {
        // The shortest form that reads back the same: 12 for 12.0, 12.5 for 12.5.
        if (uiText is not null) uiText.text = startText + number.ToString(CultureInfo.InvariantCulture) + endText;
    }
}
