/*
 * Raises one of three events for the selected role so that listeners can swap layouts. The label
 * is taken from values and the event from the index, so values must be in the enum's order.
 */
using Gloomvale.Engine;

/// <summary>The editor's role selector: which layout (survivor, ghost, crawler) is shown for editing.</summary>
public class HorizontalSelectorButtonsCustomization : ArrowSelector
{
    public enum CustomizationLayout
    {
        survivor = 0,
        ghost = 1,
        crawler = 2,
    }

    public int defaultValue;
    public List<string> values = [];

    public GameEvent OnSurvivorEvent = new();
    public GameEvent OnGhostEvent = new();
    public GameEvent OnCrawlerEvent = new();

    protected override int OptionCount() => values.Count;

    /// <summary>
    /// Raises survivor whatever defaultValue is; listeners have to be attached before Awake runs to
    /// receive it.
    /// </summary>
    protected override void Awake() => OnSurvivorEvent.Invoke();

    protected override void Start()
    {
        currentValue = defaultValue;
        // Only the label is set here; no layout event is raised.
        if (currentValue >= 0 && currentValue < values.Count) ShowLabel(values[currentValue]);
        HookArrows();
    }

    protected override void Switch(int index)
    {
        if (index >= 0 && index < values.Count) ShowLabel(values[index]);
        // An index outside the three raises nothing.
        switch ((CustomizationLayout)index)
        {
            case CustomizationLayout.survivor: OnSurvivorEvent.Invoke(); break;
            case CustomizationLayout.ghost: OnGhostEvent.Invoke(); break;
            case CustomizationLayout.crawler: OnCrawlerEvent.Invoke(); break;
        }
    }

    protected override void AfterArrowEvent(int index) { }
}
