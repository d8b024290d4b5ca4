/*
 * Shows a latency figure for one region. SetRegionTitle picks the region and shows its cached
 * reading or clears the text, while probe results arriving through MyFirebase.OnPingRegion update
 * the figure if they match the title; both use Show to write and colour it.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The best latency measured for the region on display, coloured by its size.</summary>
public class RegionLatencyUI : GameComponent
{
    public static readonly Color Fast = new(0f, 1f, 0f, 1f);
    public static readonly Color Medium = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color Slow = new(1f, 0f, 0f, 1f);

    public string regionTitle = string.Empty;
    public Text? pingMS;
    public int latency = 9999;

    protected override void Awake()
    {
        pingMS ??= GetComponent<Text>();
        MyFirebase.OnPingRegion += OnPingRegion;
    }

    protected override void OnDestroy() => MyFirebase.OnPingRegion -= OnPingRegion;

    /// <summary>
    /// 150 and 299 each open the next band: 149 is Fast, 150 to 298 Medium, 299 Slow.
    /// </summary>
    public static Color ColourFor(int ms) => ms < 150 ? Fast : ms < 299 ? Medium : Slow;

    public void SetRegionTitle(string title)
    {
        regionTitle = title ?? string.Empty;
        if (MyFirebase.cachedLatencies.TryGetValue(regionTitle, out int ms)) Show(ms);
        else if (pingMS is not null) pingMS.text = string.Empty;
    }

    public void OnPingRegion(string title, int ms)
    {
        // An equal reading passes; after 120, a 180 is dropped.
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
