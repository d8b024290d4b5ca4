/*
 * Switches the end-of-match panels and fills in the rows' statistics. A caller picks a panel by
 * end type, and the type's number serves as the panel's index. Each row works on its own: from
 * Awake to OnDestroy it listens to UIManager's events and takes only the one that matches its
 * kind.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The least of the end-of-match screen the HUD needs until its own subsystem builds it; its owner replaces
// it with the real one (same names) and deletes this file.

/// <summary>The end-of-match screen: four panels, one shown per end type, and the rows' values as text.</summary>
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
    public Image? background;

    public SceneObject? Shown { get; private set; }

    public void SetEndMatchContentType(EndMatchType type)
    {
        // The order here must follow the enum's numbers, since the type indexes this array.
        SceneObject?[] panels = [escapeAIContent, escapePVPContent, survivalContent, killerContent];
        // A cast can yield a number outside 0 to 3; such a type shows the first panel, so 7
        // becomes index 0.
        int shown = (int)type is >= 0 and <= 3 ? (int)type : 0;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == shown);
        Shown = panels[shown];
    }

    public void SetBackground(Sprite? picture)
    {
        if (background is not null) background.sprite = picture;
    }
}

/// <summary>One end-of-match row: shows its statistic's value as text when the summary arrives.</summary>
public class EndMatchRowValue : GameComponent
{
    public enum Kind
    {
        MatchWon,
        PartsFixed,
        Survived,
        TimeSurvived,
        SurvivorsKilled,
        TotalXP,
    }

    public Kind kind;
    public Text? valueText;

    protected override void Awake()
    {
        valueText ??= GetComponent<Text>();
        UIManager.OnMatchWonStatsEvent += OnMatchWon;
        UIManager.OnPartsFixedStatsEvent += OnPartsFixed;
        UIManager.OnSurvivedStatsEvent += OnSurvived;
        UIManager.OnTimeSurvivedStatsEvent += OnTimeSurvived;
        UIManager.OnSurvivorsKilledStatsEvent += OnSurvivorsKilled;
        UIManager.OnTotalXPEvent += OnTotalXP;
    }

    /// <summary>
    /// Undoes each subscription made in Awake; one left behind would keep the destroyed row
    /// referenced and still call it.
    /// </summary>
    protected override void OnDestroy()
    {
        UIManager.OnMatchWonStatsEvent -= OnMatchWon;
        UIManager.OnPartsFixedStatsEvent -= OnPartsFixed;
        UIManager.OnSurvivedStatsEvent -= OnSurvived;
        UIManager.OnTimeSurvivedStatsEvent -= OnTimeSurvived;
        UIManager.OnSurvivorsKilledStatsEvent -= OnSurvivorsKilled;
        UIManager.OnTotalXPEvent -= OnTotalXP;
    }

    private void OnMatchWon(GameServer.EndMatchItem i) => SetIf(Kind.MatchWon, i);

    private void OnPartsFixed(GameServer.EndMatchItem i) => SetIf(Kind.PartsFixed, i);

    private void OnSurvived(GameServer.EndMatchItem i) => SetIf(Kind.Survived, i);

    private void OnTimeSurvived(GameServer.EndMatchItem i) => SetIf(Kind.TimeSurvived, i);

    private void OnSurvivorsKilled(GameServer.EndMatchItem i) => SetIf(Kind.SurvivorsKilled, i);

    private void OnTotalXP(GameServer.EndMatchItem i) => SetIf(Kind.TotalXP, i);

    /// <summary>
    /// All six handlers end here, and a row ignores every statistic but its own kind.
    /// </summary>
    private void SetIf(Kind k, GameServer.EndMatchItem item)
    {
        if (k == kind) Set(item);
    }

    private void Set(GameServer.EndMatchItem item)
    {
        if (valueText is null || item is null) return;
        // Rich text is off so that tags inside a value appear as plain characters.
        valueText.supportRichText = false;
        // Total XP is formatted from the number with one decimal and a point in any culture, so
        // 12.5 gives "+12.5 XP"; the other kinds show the item's own text.
        valueText.text = kind == Kind.TotalXP
            ? "+" + item.ProgressValue.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " XP"
            : item.Value;
    }
}
