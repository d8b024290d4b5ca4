using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The end-of-match screen: four panels, one shown per end type.</summary>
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

    /// <summary>Shows the panel of the end type; a type outside the four shows the escape against the AI.</summary>
    public void SetEndMatchContentType(EndMatchType type)
    {
        SceneObject?[] panels = [escapeAIContent, escapePVPContent, survivalContent, killerContent];
        int shown = (int)type is >= 0 and <= 3 ? (int)type : 0;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == shown);
        Shown = panels[shown];
    }

    public void SetBackground(Sprite? picture)
    {
        if (bg is not null) bg.sprite = picture;
    }
}
