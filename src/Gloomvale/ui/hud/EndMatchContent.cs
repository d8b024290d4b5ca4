using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The end-of-match screen: four layouts, one shown per end type.</summary>
public class EndMatchContent : GameComponent
{
    public enum EndMatchType
    {
        escapeAI = 0,
        escapePVP = 1,
        survival = 2,
        killer = 3,
    }

    public SceneObject? escapeAIContent;
    public SceneObject? escapePVPContent;
    public SceneObject? survivalContent;
    public SceneObject? killerContent;
    public Image? bg;

    public SceneObject? Shown { get; private set; }

    public void SetEndMatchContentType(EndMatchType type) => SetEndMatchContentType((int)type);

    /// <summary>Shows the layout of the end type; a type outside the four shows the escape against the AI.</summary>
    public void SetEndMatchContentType(int endMatchType)
    {
        SceneObject?[] layouts = [escapeAIContent, escapePVPContent, survivalContent, killerContent];
        int shown = endMatchType is >= 0 and <= 3 ? endMatchType : 0;
        for (int i = 0; i < layouts.Length; i++)
        {
            if (layouts[i] is not { } layout || !layout) continue;
            bool on = i == shown;
            CanvasGroup g = layout.GetComponent<CanvasGroup>() ?? layout.AddComponent<CanvasGroup>();
            g.alpha = on ? 1f : 0f;
            g.interactable = on;
            g.blocksRaycasts = on;
            // A hidden layout also stops drawing and counting.
            layout.SetActive(on);
        }
        Shown = layouts[shown];
    }

    public void SetBackground(Sprite? picture)
    {
        if (bg is not null) bg.sprite = picture;
    }
}
