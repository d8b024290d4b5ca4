/*
 * Eases the square size of a dot between two values, one step per frame, in a coroutine. ExpandDot
 * and ShrinkDot both go through Animate, which stops the running resize first so that two
 * coroutines do not write the size against each other. A new resize starts from its fixed end, not
 * from the size the dot has at that moment.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The crosshair dot: widens (15 to 25) over 0.2 s while the aim is on something usable.</summary>
public class DotAnimator : GameComponent
{
    public const float Seconds = 0.2f;

    public RectTransform? rectTransform;
    public float shrinkValue = 15f;
    public float expandValue = 25f;
    public float value;
    public float elapsed;
    public float smoothTime = 1f;

    protected override void Awake() => rectTransform ??= GetComponent<RectTransform>();

    protected override void OnEnable() => SetSize(shrinkValue);

    public void ExpandDot() => Animate(shrinkValue, expandValue);

    public void ShrinkDot() => Animate(expandValue, shrinkValue);

    private void Animate(float from, float to)
    {
        // A call on an inactive dot is dropped; OnEnable gives it the shrunk size when it comes
        // back.
        if (!gameObject.activeInHierarchy) return;
        StopAllCoroutines();
        StartCoroutine(Resize(from, to));
    }

    private IEnumerator Resize(float from, float to)
    {
        elapsed = 0f;
        while (elapsed < Seconds)
        {
            SetSize(Mathf.SmoothStep(from, to, elapsed / Seconds));
            elapsed += Time.deltaTime;
            yield return null;
        }
    }

    private void SetSize(float size)
    {
        value = size;
        if (rectTransform is not null) rectTransform.sizeDelta = new Vector2(size, size);
    }
}
