/*
 * Keeps the selected region for online play as an index into a list of titles. Start shows the
 * title saved in PlayerPrefs, and SetValues looks it up once MyFirebase supplies the list. Arrow
 * clicks, region events and the preferred-region selector then move the index, and Apply follows
 * each move by updating the label and latency, saving the title and raising the static
 * OnRegionChanged. Only the SetCurrentIndex routes also ask CloudUi for a server check.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The region selector: its index is the region used for online play; its title is remembered across runs.</summary>
public class ServerHorizontalSelectorManager : GameComponent
{
    private static Action<string>? onRegionChanged;

    public string playerPrefKey = "Key Text";
    public Button? leftArrow;
    public Button? rightArrow;
    public Text? valueText;
    public RegionLatencyUI? regionLatencyUI;
    public string[] values = ["-"];
    public int currentValue;

    public event Action? OnArrowEvent;

    /// <summary>
    /// Being static, it holds on to its subscribers until they are removed, so a component that
    /// adds a handler in Awake must remove it in OnDestroy.
    /// </summary>
    public static event Action<string>? OnRegionChanged
    {
        add => onRegionChanged += value;
        remove => onRegionChanged -= value;
    }

    internal static void ResetForTests() => onRegionChanged = null;

    protected override void Awake()
    {
        MyFirebase.OnServersChangedEvent += SetValues;
        MyFirebase.OnRegionChangedEvent += SetCurrentIndex;
    }

    protected override void OnDestroy()
    {
        MyFirebase.OnServersChangedEvent -= SetValues;
        MyFirebase.OnRegionChangedEvent -= SetCurrentIndex;
    }

    protected override void Start()
    {
        Variables.serverRegion = PlayerPrefs.GetString(playerPrefKey, "-");
        if (valueText is not null) valueText.text = Variables.serverRegion;
        regionLatencyUI?.SetRegionTitle(Variables.serverRegion);
        leftArrow?.onClick.AddListener(() => Arrow(-1));
        rightArrow?.onClick.AddListener(() => Arrow(1));
    }

    /// <summary>An arrow press: the index wraps; the title is stored but the region check does not run.</summary>
    public void Arrow(int step)
    {
        currentValue += step;
        // A step past either end lands on the opposite end: with four titles, 0 - 1 gives 3 and 3
        // + 1 gives 0.
        if (currentValue < 0) currentValue = values.Length - 1;
        else if (currentValue >= values.Length) currentValue = 0;
        Apply();
        OnArrowEvent?.Invoke();
    }

    public void SetValues(string[] titles)
    {
        string stored = PlayerPrefs.GetString(playerPrefKey, "-");
        values = titles is { Length: > 0 } ? titles : ["-"];
        currentValue = Math.Max(0, Array.IndexOf(values, stored));
        Apply();
    }

    public void UpdateValue() => SetValues(values);

    public void SetCurrentIndex(string region)
    {
        currentValue = Math.Max(0, Array.IndexOf(values, region));
        Apply();
        CloudUi.Current.CheckServerSetting();
    }

    public void SetCurrentIndex(int index)
    {
        // Out-of-range positions go to the nearest end instead of wrapping: with three titles, 7
        // becomes 2 and -1 becomes 0.
        currentValue = Math.Clamp(index, 0, values.Length - 1);
        Apply();
        CloudUi.Current.CheckServerSetting();
    }

    public void SetCurrentIndex(PreferredRegionHorizontalSelector preferred) => SetCurrentIndex(preferred?.GetCurrentIndex() ?? 0);

    public string GetCurrentValue() => values[Math.Clamp(currentValue, 0, values.Length - 1)];

    public int GetCurrentIndex() => currentValue;

    private void Apply()
    {
        string title = GetCurrentValue();
        if (valueText is not null) valueText.text = title;
        regionLatencyUI?.SetRegionTitle(title);
        PlayerPrefs.SetString(playerPrefKey, title);
        onRegionChanged?.Invoke(title);
    }
}
