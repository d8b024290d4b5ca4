using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A button highlight that fades in at 8 per second under the pointer and out when it leaves.</summary>
public class ButtonFadeInAnimation : GameComponent, IPointerEnterHandler, IPointerExitHandler
{
    public const float Rate = 8f;
    public Image? bgImage;
    public Text? btnText;
    public Image? btnImage;
    public Color fadeInColor = Color.white;
    public Color fadeOutColor = Color.white;

    /// <summary>Reversed: the highlight shows at rest and hides under the pointer.</summary>
    protected virtual bool Reversed => false;

    protected override void Awake()
    {
        if (Reversed) FadeHighlight(true);
        else FadeHighlight(false);
        Colour(fadeOutColor);
    }

    public void FadeIn() => FadeHighlight(true);

    public void FadeOut() => FadeHighlight(false);

    public void OnPointerEnter(PointerEventData eventData)
    {
        FadeHighlight(!Reversed);
        Colour(fadeInColor);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        FadeHighlight(Reversed);
        Colour(fadeOutColor);
    }

    protected virtual void Colour(Color c)
    {
        if (btnText is not null) btnText.color = c;
        if (btnImage is not null) btnImage.color = c;
    }

    protected void FadeHighlight(bool show)
    {
        StopAllCoroutines();
        if (bgImage is null) return;
        if (!gameObject.activeInHierarchy)
        {
            SetAlpha(show ? 1f : 0f);
            return;
        }
        StartCoroutine(Run(show));
    }

    private IEnumerator Run(bool show)
    {
        // Always from the fixed end, not from the current alpha.
        float a = show ? 0f : 1f;
        while (show ? a <= 1f : a >= 0f)
        {
            SetAlpha(a);
            a += (show ? Rate : -Rate) * Time.deltaTime;
            yield return null;
        }
        SetAlpha(show ? 1f : 0f);
    }

    private void SetAlpha(float a)
    {
        Color c = bgImage!.color;
        c.a = a;
        bgImage.color = c;
    }
}
