using Gloomvale.Engine;

/// <summary>Steps through the device's capture devices, read afresh at each use; saves the index.</summary>
public class MicrophoneHorizontalSelectorManager : ArrowSelector
{
    public bool enableSaving;
    public string playerPrefKey = "Key Text";

    // 0, as the decoded setting, so a fresh install shows the device it records from.
    public int defaultValue;

    /// <summary>Raised with the new index after each completed step.</summary>
    public GameEvent<int> OnValueChangedEvent = new();

    protected override int OptionCount() => Microphone.devices.Length;

    protected override bool CanStep() => OptionCount() > 0;

    protected override void Start()
    {
        currentValue = defaultValue;
        if (!string.IsNullOrEmpty(playerPrefKey)) currentValue = PlayerPrefs.GetInt(playerPrefKey, defaultValue);
        if (currentValue < 0)
        {
            Log.Warning($"Settings: \"{playerPrefKey}\" {currentValue} is negative; using 0.");
            currentValue = 0;
        }
        Show();
        HookArrows();
    }

    /// <summary>Selects the device at the index modulo the device count, without saving or events.</summary>
    public void SetValue(int value)
    {
        currentValue = value;
        Show();
    }

    /// <summary>Re-reads the stored index and shows that device.</summary>
    public void UpdateValue()
    {
        currentValue = Math.Max(0, PlayerPrefs.GetInt(playerPrefKey, defaultValue));
        Show();
    }

    protected override void Switch(int index)
    {
        Show();
        if (enableSaving) PlayerPrefs.SetInt(playerPrefKey, index);
    }

    protected override void AfterArrowEvent(int index) => OnValueChangedEvent.Invoke(index);

    private void Show()
    {
        string[] devices = Microphone.devices;
        if (devices.Length == 0) return;
        int i = currentValue;
        if (i >= 0) ShowLabel(devices[i % devices.Length]);
    }
}
