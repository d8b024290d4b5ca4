/*
 * Lets the player step through the region titles in the preferred-region dialog and shows the
 * chosen title with its latency. MyFirebase events replace the list or move the index, and arrow
 * clicks move it by one; each change ends in Show, which refreshes the label and the latency
 * display. Nothing here saves the choice: other code reads it through GetCurrentIndex or
 * GetCurrentValue.
 */
using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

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
        // With three titles, stepping back from 0 gives -1 and lands on 2, and stepping on from 2
        // gives 3 and lands on 0.
        if (currentValue < 0) currentValue = values.Length - 1;
        else if (currentValue >= values.Length) currentValue = 0;
        Show();
        OnArrowEvent?.Invoke();
    }

    public void SetValues(string[] titles)
    {
        values = titles is { Length: > 0 } ? titles : ["-"];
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

    /// <summary>
    /// The clamp covers a currentValue set from outside, but values must hold at least one title,
    /// which SetValues ensures by falling back to "-".
    /// </summary>
    public string GetCurrentValue() => values[Math.Clamp(currentValue, 0, values.Length - 1)];

    public int GetCurrentIndex() => currentValue;

    private void Show()
    {
        string title = GetCurrentValue();
        if (valueText is not null) valueText.text = title;
        regionLatencyUI?.SetRegionTitle(title);
    }
}
