using System.Globalization;
using Gloomvale.Engine;

/// <summary>A slider or number field bound to a float preference.</summary>
public class PrefsFloatHelper : PrefsValueHelper<float>
{
    public float defaultValue;

    protected override float DefaultValue => defaultValue;
    protected override PreferenceKind StoredKind => PreferenceKind.Float;
    protected override float ReadStored() => PlayerPrefs.GetFloat(prefsKey, defaultValue);
    protected override void WriteStored(float value) => PlayerPrefs.SetFloat(prefsKey, value);

    /// <summary>Text in the device's number format; text that is not a finite number counts as 0.</summary>
    public void ValueChanged(string value)
    {
        bool parsed = float.TryParse(value, NumberStyles.Float, CultureInfo.CurrentCulture, out float number);
        ValueChanged(parsed && float.IsFinite(number) ? number : 0f);
    }
}
