using Gloomvale.Engine;

/// <summary>
/// Binds one control of the settings screen to one preference key. Apply and Discard reach every widget
/// that exists; Reset reaches only the enabled ones.
/// </summary>
public abstract class PrefsBaseHelper : GameComponent
{
    public string prefsKey = string.Empty;

    /// <summary>Raised after the widget has written its value.</summary>
    public GameEvent OnChangesApplied = new();

    protected bool isDirty;

    public bool IsDirty => isDirty;

    protected override void Awake()
    {
        SettingsManager.OnApplySettings += ApplySettings;
        SettingsManager.OnDiscardSettings += DiscardSettings;
    }

    protected override void OnEnable() => SettingsManager.OnResetToDefault += ResetSettingsToDefault;

    protected override void OnDisable() => SettingsManager.OnResetToDefault -= ResetSettingsToDefault;

    /// <summary>Runs the key's handler so the written value takes effect at once.</summary>
    public virtual void ApplySettings() => SettingsManager.SettingsApplied(prefsKey);

    public virtual void DiscardSettings() { }

    public virtual void ResetSettingsToDefault() { }

    protected override void OnDestroy()
    {
        SettingsManager.OnApplySettings -= ApplySettings;
        SettingsManager.OnDiscardSettings -= DiscardSettings;
        SettingsManager.OnResetToDefault -= ResetSettingsToDefault;
    }
}
