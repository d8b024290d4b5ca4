/*
 * Drives an image's fill between empty and full in about an eighth of a second. FadeIn and FadeOut
 * stop the running fill first, so the latest call wins and starts from its fixed end.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>An image whose fill grows or shrinks at 8 per second.</summary>
public class FadeUIAnimation : GameComponent
{
    public const float Rate = 8f;
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void FadeIn()
    {
        StopAllCoroutines();
        StartCoroutine(Fill(true));
    }

    public void FadeOut()
    {
        StopAllCoroutines();
        StartCoroutine(Fill(false));
    }

    private IEnumerator Fill(bool up)
    {
        if (image is null) yield break;
        float v = up ? 0f : 1f;
        while (up ? v <= 1f : v >= 0f)
        {
            image.fillAmount = v;
            v += (up ? Rate : -Rate) * Time.deltaTime;
            yield return null;
        }
        // The last step overshoots and is not drawn, so the exact end is written here.
        image.fillAmount = up ? 1f : 0f;
    }
}
