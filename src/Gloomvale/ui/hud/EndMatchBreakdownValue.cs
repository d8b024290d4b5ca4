using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// One row of the end-of-match breakdown: listens to its statistic's event and shows it, or sets up its counter
/// (experience, trophies) to run when the screen has faded in.
/// </summary>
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
        TotalTrophies = 6,
    }

    public const string NotImplemented = "EndMatchBreakdownValue IS NOT IMPLEMENTED";

    public Text? valueText;
    public Text? progressValueText;
    public SmoothCounterUI? smoothCounter;
    public ValueType valueType;

    /// <summary>Whether the local player is the monster (the map's game manager knows; a friendly ghost is not).</summary>
    public static Func<bool> LocalIsMonster = DefaultLocalIsMonster;

    public static bool DefaultLocalIsMonster() => GameManager.Instance is { } gm && gm && gm.IsLocalMonster;

    /// <summary>The player's trophies, which an online game over has already set to the new total.</summary>
    public static Func<int> Trophies = DefaultTrophies;

    public static int DefaultTrophies() => AwsUserIdentity.Instance?.cachedScore ?? 0;

    private Action<GameServer.EndMatchItem>? subscribed;
    private ValueType subscribedType;
    private bool counterSubscribed;

    protected override void Awake() => Bind();

    protected override void OnDestroy() => Unbind();

    /// <summary>Listens to the events of the row's value type (again after a change of type or counter).</summary>
    public void Bind()
    {
        Unbind();
        subscribedType = valueType;
        subscribed = OnItem;
        switch (valueType)
        {
            case ValueType.MatchWon:
            case ValueType.TotalTrophies:
                UIManager.OnMatchWonStatsEvent += subscribed;
                break;
            case ValueType.PartsFixed:
                UIManager.OnPartsFixedStatsEvent += subscribed;
                break;
            case ValueType.Survived:
                UIManager.OnSurvivedStatsEvent += subscribed;
                break;
            case ValueType.TimeSurvived:
                UIManager.OnTimeSurvivedStatsEvent += subscribed;
                break;
            case ValueType.SurvivorsKilled:
                UIManager.OnSurvivorsKilledStatsEvent += subscribed;
                break;
            case ValueType.TotalXP:
                UIManager.OnTotalXPEvent += subscribed;
                break;
            default:
                subscribed = null;
                Log.Error(NotImplemented);
                return;
        }
        if (smoothCounter is not null)
        {
            UIManager.OnStartEndMatchCounterEvent += StartCounter;
            UIManager.OnStopEndMatchCounterEvent += StopCounter;
            counterSubscribed = true;
        }
    }

    private void Unbind()
    {
        if (subscribed is not null)
        {
            switch (subscribedType)
            {
                case ValueType.MatchWon:
                case ValueType.TotalTrophies:
                    UIManager.OnMatchWonStatsEvent -= subscribed;
                    break;
                case ValueType.PartsFixed:
                    UIManager.OnPartsFixedStatsEvent -= subscribed;
                    break;
                case ValueType.Survived:
                    UIManager.OnSurvivedStatsEvent -= subscribed;
                    break;
                case ValueType.TimeSurvived:
                    UIManager.OnTimeSurvivedStatsEvent -= subscribed;
                    break;
                case ValueType.SurvivorsKilled:
                    UIManager.OnSurvivorsKilledStatsEvent -= subscribed;
                    break;
                case ValueType.TotalXP:
                    UIManager.OnTotalXPEvent -= subscribed;
                    break;
            }
            subscribed = null;
        }
        if (counterSubscribed)
        {
            UIManager.OnStartEndMatchCounterEvent -= StartCounter;
            UIManager.OnStopEndMatchCounterEvent -= StopCounter;
            counterSubscribed = false;
        }
    }

    private void StartCounter() => smoothCounter?.StartCounter(1f);

    private void StopCounter() => smoothCounter?.StopCounter();

    private void OnItem(GameServer.EndMatchItem item)
    {
        // A summary with an item missing fills what it can.
        if (item is null) return;
        string value = item.Value ?? string.Empty;
        float progress = float.IsFinite(item.ProgressValue) ? item.ProgressValue : 0f;
        switch (valueType)
        {
            case ValueType.MatchWon:
                SetValue(value == WinningMark() ? Yes() : No());
                SetProgress(((int)progress).ToString(CultureInfo.InvariantCulture));
                break;
            case ValueType.PartsFixed:
            case ValueType.SurvivorsKilled:
                SetValue(value);
                SetProgress(Xp(progress));
                break;
            case ValueType.Survived:
                SetValue(value == "t" ? Yes() : No());
                SetProgress(Xp(progress));
                break;
            case ValueType.TimeSurvived:
                SetValue(DurationText(value));
                SetProgress(Xp(progress));
                break;
            case ValueType.TotalXP:
                Count(0f, (int)progress, false, "+", " XP");
                break;
            case ValueType.TotalTrophies:
                int trophies = Trophies();
                Count(Math.Max(0f, trophies - progress), trophies, true, string.Empty, string.Empty);
                break;
        }
    }

    /// <summary>The summary's mark says whether the survivors won: the monster's win is their loss.</summary>
    public static string WinningMark() => LocalIsMonster() ? "f" : "t";

    public static string Xp(float amount) =>
        string.Format(CultureInfo.InvariantCulture, "+{0:F1} XP", float.IsFinite(amount) ? amount : 0f);

    /// <summary>
    /// Seconds as "1 h 2 min 5 sec" with the parts that are 0 left out; under an hour the text starts with a space
    /// (" 1 min 15 sec"), nothing for 0. A value that is no number of seconds gives an empty text and a line.
    /// </summary>
    public static string DurationText(string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds)
            || seconds < 0 || seconds >= 1e15)
        {
            Log.Warning("EndMatchBreakdownValue: time survived is no number of seconds: " + LogText(value));
            return string.Empty;
        }
        long total = (long)seconds;
        long h = total / 3600, m = total % 3600 / 60, s = total % 60;
        // Hours stay whole: "10 h" is not cut to "1" by the removal of "0 h".
        string text = h != 0 ? h.ToString(CultureInfo.InvariantCulture) + " h" : string.Empty;
        if (m != 0) text += " " + m.ToString(CultureInfo.InvariantCulture) + " min";
        if (s != 0) text += " " + s.ToString(CultureInfo.InvariantCulture) + " sec";
        return text;
    }

    private static string LogText(string v) => v.Length > 40 ? v[..40] + "..." : v.ReplaceLineEndings(" ");

    private static string Yes() => SettingsManager.GetLocalizedValue("yes", "Yes");

    private static string No() => SettingsManager.GetLocalizedValue("no", "No");

    private void SetValue(string text)
    {
        if (valueText is null) return;
        valueText.supportRichText = false;
        valueText.text = text;
    }

    private void SetProgress(string text)
    {
        if (progressValueText is null) return;
        progressValueText.supportRichText = false;
        progressValueText.text = text;
    }

    private void Count(float from, float to, bool whole, string start, string end)
    {
        if (smoothCounter is not null)
        {
            smoothCounter.SetupCounter(from, to, whole, start, end);
            return;
        }
        // A row without a counter shows where the count would end.
        SetProgress(start + to.ToString(CultureInfo.InvariantCulture) + end);
    }
}
