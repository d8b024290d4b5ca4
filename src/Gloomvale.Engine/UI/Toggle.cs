/*
 * Keeps an on/off state that changes only in Set, where the group, the check graphic and the event
 * are brought in line with it. A click or a submit goes through InternalToggle to isOn and so to
 * Set, while SetIsOnWithoutNotify takes the same path without raising events.
 */
namespace Gloomvale.Engine.UI;

/// <summary>An on/off control. Its check <see cref="graphic"/> shows while on; a <see cref="group"/> keeps one on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool on;
    private ToggleGroup? groupValue;
    private Graphic? graphicValue;

    /// <summary>The check mark; assigning it shows it at once as on or off.</summary>
    public Graphic? graphic
    {
        get => graphicValue;
        set
        {
            if (ReferenceEquals(graphicValue, value)) return;
            // The outgoing graphic gets full alpha back, since one swapped out while the toggle
            // was off would otherwise stay invisible.
            if (graphicValue is { } old && old) old.rendererAlpha = 1f;
            graphicValue = value;
            ShowGraphic();
        }
    }
    public GameEvent<bool> onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value is null) return;
            value.RegisterToggle(this);
            if (on) value.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Toggles that are already off stop here, so a group's sweep raises no event for them.
        if (on == value) return;
        // In a group that may not be empty, the last toggle on stays on.
        if (!value && groupValue is { allowSwitchOff: false } g && g.isActiveAndEnabled && !OtherOn(g)) return;
        // The state must change before the group is told. When B goes on while A is on, the group
        // sets A off, and A's OtherOn check has to find B on or A would refuse. A's event
        // therefore comes before B's.
        on = value;
        if (on && groupValue is { } grp) grp.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    private bool OtherOn(ToggleGroup g)
    {
        foreach (Toggle t in g.Toggles) if (!ReferenceEquals(t, this) && t.on) return true;
        return false;
    }

    internal void ShowGraphic()
    {
        if (graphicValue is { } gr && gr) gr.rendererAlpha = on ? 1f : 0f;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is not null && eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        groupValue?.RegisterToggle(this);
        ShowGraphic();
    }
}
