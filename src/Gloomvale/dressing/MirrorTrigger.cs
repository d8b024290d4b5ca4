using Gloomvale.Engine;

/// <summary>
/// The dressing room's mirror: in reach and looked at it shows the customisation menu; a release steps to the
/// next character (the last wraps to the first); the menu's selectors change the character and the hat.
/// </summary>
public class MirrorTrigger : DressingRoomFitting
{
    public const string CharacterPreference = "character";

    private HorizontalSelectorManager? characterSelector;
    private HorizontalSelectorManager? hatSelector;

    protected override void Awake()
    {
        base.Awake();
        characterSelector = playerControllerDressing?.horizontalSelectorCharacters;
        hatSelector = playerControllerDressing?.horizontalSelectorHats;
        if (characterSelector is not null) characterSelector.OnArrowEvent += OnCharacterChanged;
        if (hatSelector is not null) hatSelector.OnArrowEvent += OnHatChanged;
    }

    protected override void OnDestroy()
    {
        if (characterSelector is not null) characterSelector.OnArrowEvent -= OnCharacterChanged;
        if (hatSelector is not null) hatSelector.OnArrowEvent -= OnHatChanged;
        base.OnDestroy();
    }

    public override void ShowInteractUI()
    {
        if (playerControllerDressing?.customizationMenu is { } menu)
        {
            menu.alpha = 1f;
            menu.interactable = true;
            menu.blocksRaycasts = true;
        }
        UIManager.ExpandDot();
    }

    public void OnCharacterChanged()
    {
        SettingsManager.CharacterChanged();
        Constants.ReloadCharacter(playerControllerDressing?.characters);
    }

    public void OnHatChanged()
    {
        if (hatSelector is not null && PlayerPrefs.HasKey(hatSelector.GetStringSaveValue())) hatSelector.UpdateValue();
        Constants.ReloadCharacter(playerControllerDressing?.characters);
    }

    /// <summary>The next character, stored and shown; the last one wraps to the first.</summary>
    public override void OnInteractUp()
    {
        Transform? characters = playerControllerDressing?.characters;
        int count = characters?.childCount ?? 0;
        int current = SettingsManager.Character;
        PlayerPrefs.SetInt(CharacterPreference, current >= count - 1 ? 0 : current + 1);
        // Written through at once: the choice must outlive a crash before the next match.
        PlayerPrefs.Save();
        SettingsManager.CharacterChanged();
        // The newly shown model also wears the stored hat, not the one it wore when last shown.
        Constants.ReloadCharacter(characters);
        // The character selector follows the stored index.
        playerControllerDressing?.horizontalSelectorCharacters?.UpdateValue();
    }
}
