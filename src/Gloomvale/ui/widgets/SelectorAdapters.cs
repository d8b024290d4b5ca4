using Gloomvale.Engine;

/// <summary>Shows its object exactly while the selector's value differs from <see cref="inactiveValue"/>.</summary>
public class SetActiveIf : GameComponent
{
    public int inactiveValue;

    public void UpdateState(ArrowSelector selector)
    {
        if (selector is null) return;
        gameObject.SetActive(selector.currentValue != inactiveValue);
    }
}

/// <summary>Its children are slides: the one at the selector's value shows, every other hides.</summary>
public class SlidesUI : GameComponent
{
    public void OnSlideChanged(ArrowSelector selector)
    {
        if (selector is null) return;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(i == selector.currentValue);
    }
}
