/*
 * Keeps a label in step with the region selector: from Awake to OnDestroy it listens to the
 * selector's static event and writes each title raised there after additionalText.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>"Region: " and the selected region's title.</summary>
public class ServerRegionText : GameComponent
{
    public Text? text;
    public string additionalText = "Region: ";

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        ServerHorizontalSelectorManager.OnRegionChanged += UpdateServerRegion;
    }

    protected override void OnDestroy() => ServerHorizontalSelectorManager.OnRegionChanged -= UpdateServerRegion;

    public void UpdateServerRegion(string region)
    {
        if (text is not null) text.text = additionalText + region;
    }
}
