/*
 * Runs one fade at a time on a CanvasGroup. FadeTo sets the input flags for the duration of the
 * fade and records the target alpha and the closing flags; Update steps the alpha until it
 * arrives, and Finish applies the end state. SetAtOnce skips all this and cancels a running fade.
 * A negative target means that no fade is running.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Corvelle.UI.Dark;

/// <summary>Moves a canvas group's alpha toward a target on the game clock; the pack's windows build on it.</summary>
public abstract class CanvasGroupFade : UIBehaviour
{
    private float target = -1f;
    private bool interactiveAtEnd;
    private bool blockingAtEnd;

    /// <summary>The group faded (the one on this object when unset).</summary>
    public CanvasGroup? canvasGroup { get; set; }

    /// <summary>Seconds for a full fade.</summary>
    public float fadeDuration { get; set; } = 0.2f;

    protected CanvasGroup Group
    {
        get
        {
            canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            return canvasGroup;
        }
    }

    public bool isFading => target >= 0f;

    protected void FadeTo(float alpha, bool interactiveNow, bool blockingNow, bool interactiveAfter, bool blockingAfter)
    {
        CanvasGroup g = Group;
        g.interactable = interactiveNow;
        g.blocksRaycasts = blockingNow;
        // Clamping also keeps the target from going negative, which would read as idle.
        target = Mathf.Clamp01(alpha);
        interactiveAtEnd = interactiveAfter;
        blockingAtEnd = blockingAfter;
        // Without a duration the fade completes inside this call, closing flags included.
        if (fadeDuration <= 0f) Finish(g);
    }

    protected void SetAtOnce(float alpha, bool interactive, bool blocking)
    {
        CanvasGroup g = Group;
        target = -1f;
        g.alpha = alpha;
        g.interactable = interactive;
        g.blocksRaycasts = blocking;
    }

    protected override void Update()
    {
        if (target < 0f) return;
        CanvasGroup g = Group;
        // The duration covers a full change from 0 to 1: at 0.2 seconds, a 0.05 second frame moves
        // alpha by 0.25, and a fade starting halfway takes half the time.
        float step = fadeDuration > 0f ? Time.deltaTime / fadeDuration : 1f;
        g.alpha = Mathf.MoveTowards(g.alpha, target, step);
        if (g.alpha == target) Finish(g);
    }

    private void Finish(CanvasGroup g)
    {
        g.alpha = target;
        g.interactable = interactiveAtEnd;
        g.blocksRaycasts = blockingAtEnd;
        target = -1f;
    }
}
