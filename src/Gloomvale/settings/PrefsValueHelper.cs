using Gloomvale.Engine;

/// <summary>The pending-value cycle shared by the typed widgets: load, edit, apply, discard, reset.</summary>
public abstract class PrefsValueHelper<T> : PrefsBaseHelper
{
    /// <summary>Raised whenever the value is (re)loaded or defaulted; the screen binds the control's setter.</summary>
    public GameEvent<T> OnValueLoaded = new();

    protected T pendingValue = default!;
    protected bool valueLoaded;

    public T PendingValue => pendingValue;

    /// <summary>The value Reset shows and a missing or unreadable key loads.</summary>
    protected abstract T DefaultValue { get; }

    protected abstract PreferenceKind StoredKind { get; }

    protected abstract T ReadStored();

    protected abstract void WriteStored(T value);

    // Creation and enabling both read the key; a wrongly typed value is told once until it is mended.
    private bool wrongTypeLogged;

    /// <summary>The stored value, or the default when the key is absent or holds another type (logged).</summary>
    protected T Load()
    {
        PreferenceKind kind = PlayerPrefs.GetValueKind(prefsKey);
        if (kind == StoredKind || kind == PreferenceKind.None) wrongTypeLogged = false;
        if (kind == StoredKind) return ReadStored();
        if (kind != PreferenceKind.None && !wrongTypeLogged)
        {
            wrongTypeLogged = true;
            Log.Warning($"Settings: \"{prefsKey}\" holds {kind}, not {StoredKind}; the widget {name} shows its default.");
        }
        return DefaultValue;
    }

    protected static bool Same(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    protected override void Awake()
    {
        base.Awake();
        pendingValue = Load();
        OnValueLoaded.Invoke(pendingValue);
        valueLoaded = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        T stored = Load();
        if (!Same(stored, pendingValue))
        {
            pendingValue = stored;
            OnValueLoaded.Invoke(stored);
        }
        valueLoaded = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        valueLoaded = false;
    }

    /// <summary>A user edit; the control's echo of a loaded value and any change while disabled are ignored.</summary>
    public void ValueChanged(T value)
    {
        if (!valueLoaded || Same(value, pendingValue)) return;
        TakeEdit(value);
    }

    protected void TakeEdit(T value)
    {
        pendingValue = value;
        isDirty = true;
        SettingsManager.Instance?.SettingsBecameDirty(name);
    }

    public override void ApplySettings()
    {
        if (!isDirty) return;
        isDirty = false;
        WriteStored(pendingValue);
        base.ApplySettings();
        OnChangesApplied.Invoke();
    }

    public override void DiscardSettings()
    {
        if (!isDirty) return;
        isDirty = false;
        pendingValue = Load();
        OnValueLoaded.Invoke(pendingValue);
    }

    public override void ResetSettingsToDefault()
    {
        T value = DefaultValue;
        if (Same(pendingValue, value)) return;
        pendingValue = value;
        isDirty = true;
        SettingsManager.Instance?.SettingsBecameDirty(name);
        OnValueLoaded.Invoke(value);
    }
}
