using Gloomvale.Engine;

/// <summary>
/// A selector over a fixed list of labels. It saves the index, or in string-identifier mode the option's
/// identifier; an option whose identifier is a stored key shows its unlocked label.
/// </summary>
public class HorizontalSelectorManager : ArrowSelector
{
    public bool enableSaving;
    public bool useStringSaveValue;
    public string playerPrefKey = "Key Text";
    public List<string> stringSaveValues = [];
    public List<string> stringUnlockedValues = [];
    public int defaultValue;
    public List<string> values = [];
    public Dictionary<string, int> stringValuesHash = new(StringComparer.Ordinal);

    /// <summary>Raised with the new index after each completed step.</summary>
    public GameEvent<int> OnValueChangedEvent = new();

    protected override int OptionCount() => values.Count;

    protected override void Start()
    {
        int count = values.Count;
        currentValue = IntoRange(playerPrefKey, defaultValue, count);
        if (useStringSaveValue)
        {
            stringValuesHash.Clear();
            for (int i = 0; i < stringSaveValues.Count; i++) stringValuesHash.TryAdd(stringSaveValues[i], i);
            string fallback = Identifier(currentValue) ?? string.Empty;
            if (stringValuesHash.TryGetValue(PlayerPrefs.GetString(playerPrefKey, fallback), out int stored) && stored < count)
                currentValue = stored;
            for (int i = 0; i < count && i < stringSaveValues.Count && i < stringUnlockedValues.Count; i++)
                if (PlayerPrefs.HasKey(stringSaveValues[i])) values[i] = stringUnlockedValues[i];
        }
        else if (!string.IsNullOrEmpty(playerPrefKey))
        {
            currentValue = IntoRange(playerPrefKey, PlayerPrefs.GetInt(playerPrefKey, currentValue), count);
        }
        Refresh();
        HookArrows();
    }

    /// <summary>Selects and shows an option without saving or events.</summary>
    public void SetValue(int value)
    {
        currentValue = values.Count > 0 ? Wrap(value, values.Count) : value;
        Refresh();
    }

    /// <summary>String mode: the current option shows its unlocked label; index mode: re-reads the stored index.</summary>
    public void UpdateValue()
    {
        if (useStringSaveValue)
        {
            int i = currentValue;
            if (i >= 0 && i < values.Count && i < stringUnlockedValues.Count) values[i] = stringUnlockedValues[i];
        }
        else
        {
            currentValue = IntoRange(playerPrefKey, PlayerPrefs.GetInt(playerPrefKey, defaultValue), values.Count);
        }
        Refresh();
    }

    public string GetStringSaveValue() => Identifier(currentValue) ?? string.Empty;

    /// <summary>The index of an identifier; -1 for one that is not in the list.</summary>
    public int GetValueIndex(string value) => value is not null && stringValuesHash.TryGetValue(value, out int i) ? i : -1;

    protected override void Switch(int index)
    {
        Refresh();
        if (useStringSaveValue)
        {
            if (Identifier(index) is { } id) PlayerPrefs.SetString(playerPrefKey, id);
        }
        else if (enableSaving)
        {
            PlayerPrefs.SetInt(playerPrefKey, index);
        }
    }

    protected override void AfterArrowEvent(int index) => OnValueChangedEvent.Invoke(index);

    private string? Identifier(int index) => index >= 0 && index < stringSaveValues.Count ? stringSaveValues[index] : null;

    private void Refresh()
    {
        int i = currentValue;
        if (i >= 0 && i < values.Count) ShowLabel(values[i]);
    }
}
