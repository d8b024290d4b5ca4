/*
 * Connects region choice, latency display and region label. MyFirebase events deliver the server
 * list and region changes to both selectors; ServerHorizontalSelectorManager saves its title in
 * PlayerPrefs and raises OnRegionChanged, which ServerRegionText turns into a label, while
 * PreferredRegionHorizontalSelector only displays its choice until its index is handed over. Each
 * selector passes its title to a RegionLatencyUI, which shows the cached latency and then follows
 * new probe results. Components subscribe in Awake and unsubscribe in OnDestroy, since the events
 * are static and would keep destroyed objects reachable.
 */
using System.Globalization;
using Gloomvale.Engine.UI;
using Corvelle.UI.Dark;
using Gloomvale.Engine;

/// <summary>The region selector: its index is the region used for online play; its title is remembered across runs.</summary>
public class ServerHorizontalSelectorManager : GameComponent
{
    /// <summary>
    /// Shared by all instances, so a subscriber hears of the region change whichever selector made
    /// it.
    /// </summary>
    private static Action<string>? onRegionChanged;

    public string playerPrefKey = "Key Text";
    public Button? leftArrow;
    public Button? rightArrow;
    public Text? valueText;
    public RegionLatencyUI? regionLatencyUI;
    public string[] values = ["-"];
    public int currentValue;

    public event Action? OnArrowEvent;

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
        // The server list may not have arrived yet, so the saved title is shown directly, leaving
        // values and currentValue as they are.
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
        if (currentValue < 0) currentValue = values.Length - 1;
        else if (currentValue >= values.Length) currentValue = 0;
        Apply();
        OnArrowEvent?.Invoke();
    }

    public void SetValues(string[] titles)
    {
        // Read before Apply, which overwrites the saved title. With "B" saved and titles A, B, C
        // the index becomes 1; if "B" is absent, IndexOf gives -1, Max makes it 0 and Apply saves
        // the first title instead.
        string stored = PlayerPrefs.GetString(playerPrefKey, "-");
        values = titles is { Length: > 0 } ? titles : ["-"];
        currentValue = Math.Max(0, Array.IndexOf(values, stored));
        Apply();
    }

    /// <summary>
    /// Runs the list through SetValues again, so the index returns to the saved title and
    /// OnRegionChanged is raised even if nothing moved.
    /// </summary>
    public void UpdateValue() => SetValues(values);

    public void SetCurrentIndex(string region)
    {
        currentValue = Math.Max(0, Array.IndexOf(values, region));
        Apply();
        // Comes after Apply, so the title is saved and the listeners told before the check runs.
        CloudUi.Current.CheckServerSetting();
    }

    public void SetCurrentIndex(int index)
    {
        currentValue = Math.Clamp(index, 0, values.Length - 1);
        Apply();
        CloudUi.Current.CheckServerSetting();
    }

    /// <summary>
    /// Takes over the position, not the title, so both selectors must hold the same titles in the
    /// same order; a null selector selects index 0.
    /// </summary>
    public void SetCurrentIndex(PreferredRegionHorizontalSelector preferred) => SetCurrentIndex(preferred?.GetCurrentIndex() ?? 0);

    public string GetCurrentValue() => values[Math.Clamp(currentValue, 0, values.Length - 1)];

    public int GetCurrentIndex() => currentValue;

    /// <summary>
    /// Every method here that moves the index ends its move with this call, keeping label, latency,
    /// saved title and listeners in step; the event comes last, so a handler that reads the
    /// preference finds the new title.
    /// </summary>
    private void Apply()
    {
        string title = GetCurrentValue();
        if (valueText is not null) valueText.text = title;
        regionLatencyUI?.SetRegionTitle(title);
        PlayerPrefs.SetString(playerPrefKey, title);
        onRegionChanged?.Invoke(title);
    }
}

/// <summary>The selector in the preferred-region dialog; the latency passes set it to the fastest region.</summary>
public class PreferredRegionHorizontalSelector : GameComponent
{
    public ModalWindowManager? modalWindowManager;
    public Button? leftArrow;
    public Button? rightArrow;
    public Text? valueText;
    public RegionLatencyUI? regionLatencyUI;
    public string[] values = ["-"];
    public int currentValue;

    public event Action? OnArrowEvent;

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
        if (valueText is not null) valueText.text = Variables.serverRegion;
        regionLatencyUI?.SetRegionTitle(Variables.serverRegion);
        leftArrow?.onClick.AddListener(() => Arrow(-1));
        rightArrow?.onClick.AddListener(() => Arrow(1));
    }

    public void Arrow(int step)
    {
        currentValue += step;
        if (currentValue < 0) currentValue = values.Length - 1;
        else if (currentValue >= values.Length) currentValue = 0;
        Show();
        // Raised for arrow presses alone and after Show, so a handler reading GetCurrentValue gets
        // the title now on display.
        OnArrowEvent?.Invoke();
    }

    public void SetValues(string[] titles)
    {
        values = titles is { Length: > 0 } ? titles : ["-"];
        // A new list drops the earlier choice and starts at the first title until SetCurrentIndex
        // is called or an arrow is pressed.
        currentValue = 0;
        Show();
    }

    public void SetCurrentIndex(string region)
    {
        currentValue = Math.Max(0, Array.IndexOf(values, region));
        Show();
    }

    public void SetCurrentIndex(int index)
    {
        currentValue = Math.Clamp(index, 0, values.Length - 1);
        Show();
    }

    public string GetCurrentValue() => values[Math.Clamp(currentValue, 0, values.Length - 1)];

    public int GetCurrentIndex() => currentValue;

    private void Show()
    {
        string title = GetCurrentValue();
        if (valueText is not null) valueText.text = title;
        regionLatencyUI?.SetRegionTitle(title);
    }
}

/// <summary>The best latency measured for the region on display, coloured by its size.</summary>
public class RegionLatencyUI : GameComponent
{
    public static readonly Color Fast = new(0f, 1f, 0f, 1f);
    public static readonly Color Medium = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Slow = new(1f, 0f, 0f, 1f);

    public string regionTitle = string.Empty;
    public Text? pingMS;
    /// <summary>
    /// Starts high so that a first reading up to 9999 is accepted; OnPingRegion then lowers it.
    /// </summary>
    public int latency = 9999;

    protected override void Awake()
    {
        pingMS ??= GetComponent<Text>();
        MyFirebase.OnPingRegion += OnPingRegion;
    }

    protected override void OnDestroy() => MyFirebase.OnPingRegion -= OnPingRegion;

    public static Color ColourFor(int ms) => ms < 150 ? Fast : ms < 299 ? Medium : Slow;

    public void SetRegionTitle(string title)
    {
        // Null is turned into an empty title so the cache lookup gets a non-null key.
        regionTitle = title ?? string.Empty;
        if (MyFirebase.cachedLatencies.TryGetValue(regionTitle, out int ms)) Show(ms);
        else if (pingMS is not null) pingMS.text = string.Empty;
    }

    public void OnPingRegion(string title, int ms)
    {
        if (title != regionTitle || ms > latency) return;
        latency = ms;
        Show(ms);
    }

    private void Show(int ms)
    {
        if (pingMS is null) return;
        pingMS.text = ms.ToString(CultureInfo.InvariantCulture) + " ms";
        pingMS.color = ColourFor(ms);
    }
}

/// <summary>"Region: " and the selected region's title.</summary>
public class ServerRegionText : GameComponent
{
    public Text? text;
    public string additionalText = "Region: ";

    protected override void Awake()
    {
        // A text assigned beforehand is kept; GetComponent is asked only when it is null.
        text ??= GetComponent<Text>();
        ServerHorizontalSelectorManager.OnRegionChanged += UpdateServerRegion;
    }

    protected override void OnDestroy() => ServerHorizontalSelectorManager.OnRegionChanged -= UpdateServerRegion;

    public void UpdateServerRegion(string region)
    {
        if (text is not null) text.text = additionalText + region;
    }
}
