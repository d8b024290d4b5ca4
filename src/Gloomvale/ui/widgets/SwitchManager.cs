/*
 * Holds an on/off state and mirrors it on a label.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>An on/off switch of the forms.</summary>
public class SwitchManager : GameComponent
{
    public bool isOn;
    public Text? label;
    public GameEvent<bool> onValueChanged = new();

    protected override void Awake() => Refresh();

    public void Toggle()
    {
        isOn = !isOn;
        Refresh();
        onValueChanged.Invoke(isOn);
    }

    /// <summary>
    /// Unlike Toggle, raises no onValueChanged, so a form can load a value without its listeners
    /// reacting.
    /// </summary>
    public void Set(bool on)
    {
        isOn = on;
        Refresh();
    }

    private void Refresh()
    {
        if (label is not null) label.text = isOn ? "ON" : "OFF";
    }
}
