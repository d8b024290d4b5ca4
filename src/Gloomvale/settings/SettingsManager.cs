using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The single settings component of the main scene: owns the preference table, decodes it into the
/// statics the rest of the game reads, applies the engine's part, runs the settings screen's
/// apply/discard/reset cycle, holds the player's display name and the text lookup.
/// </summary>
public partial class SettingsManager : GameComponent
{
    public const string UsernameKey = "username";

    /// <summary>The longest name the room server takes, in UTF-8 bytes.</summary>
    public const int NameBytes = 128;

    /// <summary>The game's mixer; "Master", "Music", "SFX" and "UI" receive the volume levels.</summary>
    public AudioMixer? audioMixer;

    /// <summary>The settings screen's name field; its text is the player's display name.</summary>
    public InputField? usernameInput;

    public GameEvent OnSettingsDirty = new();
    public GameEvent OnSettingsApplied = new();
    public GameEvent OnSettingsDiscarded = new();
    public GameEvent OnShowApplyDialog = new();

    private bool isDirty;

    // The player's display name while no name field is wired (headless runs, other subsystems' tests).
    private static string displayName = string.Empty;

    private static SettingsManager? instance;

    public static SettingsManager? Instance => instance;

    public AudioMixer? GetAudioMixer => audioMixer;

    public bool IsDirty => isDirty;

    /// <summary>The player's display name: the text of the settings screen's name field.</summary>
    public static string Username
    {
        get => Instance?.usernameInput is { } input ? input.text : displayName;
        internal set
        {
            displayName = value ?? string.Empty;
            if (Instance?.usernameInput is { } input) input.text = displayName;
        }
    }

    protected override void Awake()
    {
        if (!SingleInstance.TryClaim(ref instance, this))
        {
            Destroy(this);
            return;
        }

        bool stored = PlayerPrefs.GetValueKind(UsernameKey) == PreferenceKind.String;
        if (!stored && PlayerPrefs.HasKey(UsernameKey))
            Log.Warning($"Settings: \"{UsernameKey}\" is not stored as text; a new name is made.");
        string name = stored ? PlayerPrefs.GetString(UsernameKey) : NewPlayerName();
        ShowName(name);
        if (!stored) PlayerPrefs.SetString(UsernameKey, Username);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        DecodeAll();
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>"Player-" and the first 8 characters of a new GUID (lowercase hex digits).</summary>
    public static string NewPlayerName() => "Player-" + Rng.NewGuid().ToString("D")[..8];

    /// <summary>Shows the name in the field and stores it at once (a name from the cloud record).</summary>
    public void SetUsername(string newName)
    {
        ArgumentNullException.ThrowIfNull(newName);
        ShowName(newName);
        PlayerPrefs.SetString(UsernameKey, newName);
    }

    /// <summary>The same, with the text of the given field (bound to the settings screen).</summary>
    public void SetUsername(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        SetUsername(CleanName(field.text, PlayerPrefs.GetString(UsernameKey, Username)));
    }

    private void ShowName(string name)
    {
        displayName = name;
        if (usernameInput is not null) usernameInput.text = name;
    }

    /// <summary>An option widget holds an unapplied change (the name is not used).</summary>
    public void SettingsBecameDirty(string name)
    {
        OnSettingsDirty.Invoke();
        isDirty = true;
    }

    public void ApplySettings()
    {
        OnApplySettings?.Invoke();
        OnSettingsApplied.Invoke();
        isDirty = false;
        string current = Username;
        string stored = PlayerPrefs.GetString(UsernameKey, current);
        string clean = CleanName(current, stored);
        if (clean != current) ShowName(clean);
        if (clean != stored)
        {
            PlayerPrefs.SetString(UsernameKey, clean);
            AwsUserIdentity.Instance?.UpdateUsername();
        }
        PlayerPrefs.Save();
    }

    /// <summary>
    /// A typed name as it may be stored: trimmed, through the chat filter, and cut to the room server's bound of
    /// <see cref="NameBytes"/> UTF-8 bytes; a name left empty keeps <paramref name="fallback"/>.
    /// </summary>
    public static string CleanName(string? typed, string fallback)
    {
        string name = (typed ?? string.Empty).Trim();
        if (name.Length > 0 && ChatFilter.GlobalFilter is not null) name = ChatFilter.Filter(name).output;
        name = CutToBytes(name, NameBytes).TrimEnd();
        return name.Length > 0 ? name : fallback ?? string.Empty;
    }

    // Whole characters only: a cut never splits one.
    private static string CutToBytes(string text, int maxBytes)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        int bytes = 0, end = 0;
        foreach (System.Text.Rune rune in text.EnumerateRunes())
        {
            bytes += rune.Utf8SequenceLength;
            if (bytes > maxBytes) break;
            end += rune.Utf16SequenceLength;
        }
        return text[..end];
    }

    public void DiscardSettings()
    {
        OnDiscardSettings?.Invoke();
        OnSettingsDiscarded.Invoke();
        isDirty = false;
    }

    public void ResetToDefault() => OnResetToDefault?.Invoke();

    public void ShowApplyDialogIfDirty()
    {
        if (isDirty) OnShowApplyDialog.Invoke();
    }

    /// <summary>
    /// Saves the preferences and starts the game afresh. On the desktop the engine's restart relaunches
    /// the game's own executable with its own arguments; nothing stored takes part in that command.
    /// </summary>
    public static void RestartAndroid()
    {
        PlayerPrefs.Save();
        Application.Restart();
    }
}
