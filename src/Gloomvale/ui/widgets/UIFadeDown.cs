/*
 * Fills in a feed line, then fades it and moves it down until it destroys its own object. FadeOut
 * looks up the parts, works out the end position and starts Run, which does the rest frame by
 * frame. Call it once per line, after placing it, since the drop is measured from the position at
 * the call.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A feed line (a name and what happened) that drifts 150 down and fades out over about 3.3 s, then removes itself.</summary>
public class UIFadeDown : GameComponent
{
    public const float FadeRate = 0.3f;
    public const float Drop = 150f;

    public Text? text;
    public Text? secondaryText;
    public CanvasGroup? canvasGroup;
    public Vector2 startPos;
    public Vector2 endPos;

    public void FadeOut(string username, string item)
    {
        text = GetComponent<Text>();
        secondaryText = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Text>() : null;
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        RectTransform? rt = GetComponent<RectTransform>();
        startPos = rt?.anchoredPosition ?? Vector2.zero;
        endPos = startPos + new Vector2(0f, -Drop);
        if (text is not null)
        {
            // Names come from other players: never markup.
            text.supportRichText = false;
            text.text = username ?? string.Empty;
        }
        if (secondaryText is not null)
        {
            secondaryText.supportRichText = false;
            // Appended to the text already on the child, which thus serves as the lead-in.
            secondaryText.text = secondaryText.text + " " + (item ?? string.Empty);
        }
        // Activated first, because a coroutine needs an active object.
        gameObject.SetActive(true);
        StartCoroutine(Run(rt));
    }

    private IEnumerator Run(RectTransform? rt)
    {
        float a = 1f;
        while (a >= 0f)
        {
            canvasGroup!.alpha = a;
            // The share of the remaining way shrinks with alpha: the first frame covers 1.001 /
            // 15, about 10 of 150 units, and later ones less.
            if (rt is not null) rt.anchoredPosition = Vector2.Lerp(rt.anchoredPosition, endPos, Mathf.Clamp01((a + 0.001f) / 15f));
            a -= FadeRate * Time.deltaTime;
            yield return null;
        }
        Destroy(gameObject);
    }
}
