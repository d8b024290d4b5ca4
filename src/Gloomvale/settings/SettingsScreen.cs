using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The main menu's settings page: its Apply, Discard and Reset buttons, the name field and the apply dialog.
/// Leaving the page in any way while edits are pending opens the dialog.
/// </summary>
public class SettingsScreen : GameComponent
{
    public MainPanelManager? menu;
    public int pageIndex;
    public Button? applyButton;
    public Button? discardButton;
    public SceneObject? pendingMarker;
    public InputField? nameField;
    public ModalWindowManager? applyDialog;

    private bool wasShown;

    private static SettingsManager? Settings => SettingsManager.Instance;

    protected override void Start() => ShowPending(Settings?.IsDirty ?? false);

    protected override void Update()
    {
        bool shown = menu is not null && menu && menu.currentPanelIndex == pageIndex;
        if (wasShown && !shown) Settings?.ShowApplyDialogIfDirty();
        wasShown = shown;
    }

    /// <summary>Binds the screen to the settings manager's events (the manager is made after the page).</summary>
    public void Bind(SettingsManager settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.OnSettingsDirty.AddListener(() => ShowPending(true));
        settings.OnSettingsApplied.AddListener(() => ShowPending(false));
        settings.OnSettingsDiscarded.AddListener(() =>
        {
            ShowPending(false);
            RevertName();
        });
        settings.OnShowApplyDialog.AddListener(OpenApplyDialog);
    }

    public void Apply()
    {
        Settings?.ApplySettings();
        // A changed UI scale shows at once.
        UIManager.UpdateSettings(true);
    }

    public void Discard() => Settings?.DiscardSettings();

    public void ResetToDefault() => Settings?.ResetToDefault();

    /// <summary>Back to the home page; the page watcher asks about pending edits.</summary>
    public void Leave() => menu?.PanelAnim(0);

    public void DialogApply()
    {
        Apply();
        applyDialog?.ModalWindowOut();
    }

    public void DialogDiscard()
    {
        Discard();
        applyDialog?.ModalWindowOut();
    }

    /// <summary>A typed name is cleaned at once; a name that differs from the stored one is a pending edit.</summary>
    public void NameEdited(string typed)
    {
        if (nameField is null || !nameField) return;
        string stored = PlayerPrefs.GetString(SettingsManager.UsernameKey, string.Empty);
        string clean = SettingsManager.CleanName(typed, stored);
        if (clean != nameField.text) nameField.SetTextWithoutNotify(clean);
        if (clean != stored) Settings?.SettingsBecameDirty(nameField.name);
    }

    // The manager leaves the name field as typed; on this page Discard means every edit, the name too.
    private void RevertName()
    {
        if (nameField is null || !nameField) return;
        string stored = PlayerPrefs.GetString(SettingsManager.UsernameKey, nameField.text);
        if (stored != nameField.text) nameField.text = stored;
    }

    private void OpenApplyDialog()
    {
        if (applyDialog is not null && applyDialog && !applyDialog.isOn) applyDialog.ModalWindowIn();
    }

    private void ShowPending(bool pending)
    {
        if (applyButton is not null && applyButton) applyButton.interactable = pending;
        if (discardButton is not null && discardButton) discardButton.interactable = pending;
        if (pendingMarker is not null && pendingMarker && pendingMarker.activeSelf != pending) pendingMarker.SetActive(pending);
    }
}
