/*
 * Holds a list of toggles and turns the others off when one reports that it went on. Toggles join
 * and leave through their group property, and the rule that the last one stays on is applied in
 * Toggle.Set, which reads allowSwitchOff and Toggles from here.
 */
namespace Gloomvale.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle off (with notices) because <paramref name="toggle"/> went on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Counting by index lets a callback add or remove toggles without the exception a foreach
        // would throw.
        for (int i = 0; i < toggles.Count; i++)
        {
            Toggle t = toggles[i];
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in toggles) if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (Toggle t in toggles) if (t.isOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (Toggle t in toggles) if (t.isOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // With allowSwitchOff false, Toggle.Set would refuse to turn the last toggle off, so the
        // flag is raised for the loop and then put back.
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (Toggle t in toggles)
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
