using Gloomvale.Engine;

/// <summary>A list index, whole number or toggle bound to an int32 preference.</summary>
public class PrefsIntHelper : PrefsValueHelper<int>
{
    public int defaultValue;

    /// <summary>The toggle's state that stores 0; Reset returns the toggle to it.</summary>
    public bool defaultToggleValue;

    protected override int DefaultValue => defaultValue;
    protected override PreferenceKind StoredKind => PreferenceKind.Int;
    protected override int ReadStored() => PlayerPrefs.GetInt(prefsKey, defaultValue);
    protected override void WriteStored(int value) => PlayerPrefs.SetInt(prefsKey, value);

    /// <summary>The toggle input: stores its state XOR the toggle default, so the default state stores 0.</summary>
    public void ValueChanged(bool value)
    {
        int stored = value ^ defaultToggleValue ? 1 : 0;
        if (stored != pendingValue) TakeEdit(stored);
    }

    /// <summary>The toggle state a stored value shows (for binding the loaded value to a toggle).</summary>
    public bool ToggleState(int stored) => (stored != 0) ^ defaultToggleValue;
}
