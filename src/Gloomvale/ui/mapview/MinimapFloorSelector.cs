using Gloomvale.Engine;

/// <summary>The floors of a multi-storey map view, its children in selector order: one is shown at a time.</summary>
public class MinimapFloorSelector : GameComponent
{
    public void OnFloorChanged(HorizontalSelectorManager horizontalSelectorManager)
    {
        ArgumentNullException.ThrowIfNull(horizontalSelectorManager);
        Show(horizontalSelectorManager.currentValue);
    }

    public void Show(int index)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            SceneObject floor = transform.GetChild(i).gameObject;
            bool on = i == index;
            if (floor.activeSelf != on) floor.SetActive(on);
        }
    }

    /// <summary>The index of the floor shown; -1 when none is.</summary>
    public int Shown
    {
        get
        {
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i).gameObject.activeSelf) return i;
            return -1;
        }
    }
}
