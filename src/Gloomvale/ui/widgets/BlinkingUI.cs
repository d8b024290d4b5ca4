/*
 * Drives a CanvasGroup's alpha from one endless coroutine, started on enable and stopped on
 * disable.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Blinks three times (0.1 s off, 0.1 s on), holds 2 s, and repeats while enabled.</summary>
public class BlinkingUI : GameComponent
{
    public CanvasGroup? canvasGroup;

    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        // Clears any earlier loop, so two never write alpha at once.
        StopAllCoroutines();
        StartCoroutine(Blink());
    }

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator Blink()
    {
        while (true)
        {
            for (int i = 0; i < 3; i++)
            {
                canvasGroup!.alpha = 0f;
                yield return new WaitForSeconds(0.1f);
                canvasGroup.alpha = 1f;
                yield return new WaitForSeconds(0.1f);
            }
            // The last blink ends at alpha 1, so the hold is fully visible; a whole cycle takes 3
            // x 0.2 + 2 = 2.6 s.
            yield return new WaitForSeconds(2f);
        }
    }
}
