using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>One row of the end-of-match breakdown: shows its statistic's value as text when the summary arrives.</summary>
public class EndMatchBreakdownValue : GameComponent
{
    public enum ValueType
    {
        MatchWon = 0,
        PartsFixed = 1,
        Survived = 2,
        TimeSurvived = 3,
        SurvivorsKilled = 4,
        TotalXP = 5,
    }

    public ValueType valueType;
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

    protected override void OnDestroy()
    {
        UIManager.OnMatchWonStatsEvent -= OnMatchWon;
        UIManager.OnPartsFixedStatsEvent -= OnPartsFixed;
        UIManager.OnSurvivedStatsEvent -= OnSurvived;
        UIManager.OnTimeSurvivedStatsEvent -= OnTimeSurvived;
        UIManager.OnSurvivorsKilledStatsEvent -= OnSurvivorsKilled;
        UIManager.OnTotalXPEvent -= OnTotalXP;
    }

    private void OnMatchWon(GameServer.EndMatchItem i) => SetIf(ValueType.MatchWon, i);

    private void OnPartsFixed(GameServer.EndMatchItem i) => SetIf(ValueType.PartsFixed, i);

    private void OnSurvived(GameServer.EndMatchItem i) => SetIf(ValueType.Survived, i);

    private void OnTimeSurvived(GameServer.EndMatchItem i) => SetIf(ValueType.TimeSurvived, i);

    private void OnSurvivorsKilled(GameServer.EndMatchItem i) => SetIf(ValueType.SurvivorsKilled, i);

    private void OnTotalXP(GameServer.EndMatchItem i) => SetIf(ValueType.TotalXP, i);

    private void SetIf(ValueType type, GameServer.EndMatchItem item)
    {
        if (type == valueType) Set(item);
    }

    private void Set(GameServer.EndMatchItem item)
    {
        if (valueText is null || item is null) return;
        valueText.supportRichText = false;
        valueText.text = valueType == ValueType.TotalXP
            ? "+" + item.ProgressValue.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " XP"
            : item.Value;
    }
}
