using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The HUD layout editor: the selected copy, the size and opacity sliders, Save and Reset. Only the copies of
/// the layout shown listen, so Save and Reset reach those alone.
/// </summary>
public class UICustomizer : GameComponent
{
    public Slider? sizeSlider;
    public Slider? alphaSlider;
    public Text? currentItemTxt;
    public UICustomizationItem? selectedItem;
    public bool dirty = true;

    public event Action? OnSaveEvent;
    public event Action? OnResetEvent;

    public int ListenerCount => OnSaveEvent?.GetInvocationList().Length ?? 0;

    public void OnItemSelected(RectTransform touched)
    {
        ArgumentNullException.ThrowIfNull(touched);
        dirty = true;
        selectedItem = touched.GetComponent<UICustomizationItem>();
        if (currentItemTxt is not null) currentItemTxt.text = touched.gameObject.name;
        RefreshSliders();
    }

    public void OnItemValuesLoaded(UICustomizationItem item)
    {
        if (item is not null && ReferenceEquals(item, selectedItem)) RefreshSliders();
    }

    public void OnSaveClick()
    {
        if (!dirty || OnSaveEvent is null) return;
        OnSaveEvent.Invoke();
        PlayerPrefs.Save();
    }

    public void OnResetClick()
    {
        dirty = false;
        OnResetEvent?.Invoke();
        PlayerPrefs.Save();
        if (selectedItem is not null) RefreshSliders();
    }

    public void OnSizeChanged(float value) => selectedItem?.OnSizeChanged(value);

    public void OnAlphaChanged(float value) => selectedItem?.OnAlphaChanged(value);

    // The sliders show the selection without acting on it: a stored value outside their range stays as stored.
    private void RefreshSliders()
    {
        if (selectedItem is not { } item) return;
        Vector2 designed = item.DefaultSize();
        float size = designed.magnitude > 0f ? item.GetRectTransform().sizeDelta.magnitude / designed.magnitude : 1f;
        sizeSlider?.SetValueWithoutNotify(size);
        float da = item.DefaultAlpha();
        alphaSlider?.SetValueWithoutNotify(da != 0f ? item.CurrentAlpha / da : 1f);
    }
}
