using Gloomvale.Engine;

/// <summary>
/// A fitting of the dressing room the player walks up to: its volume reports the reach, and the press does
/// nothing (the release or the look acts).
/// </summary>
public abstract class DressingRoomFitting : Interact
{
    public PlayerControllerDressing? playerControllerDressing;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.parent, transform));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) GameManager.OnTriggerExitObject(name);
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck() => OnInteractDown();
}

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

/// <summary>The dressing room's exit door: looked at it offers the way back to the main menu.</summary>
public class DressingDoorScript : DressingRoomFitting
{
    public const string ExitText = "Exit to main menu";

    public override void ShowInteractUI()
    {
        PlayerControllerDressing? player = playerControllerDressing;
        if (player?.doorInteractHint is { } hint)
        {
            hint.text = "\n" + ExitText;
            hint.gameObject.SetActive(true);
        }
        player?.SetInteractButton(true);
        UIManager.ExpandDot();
    }

    public override void OnInteractUp() => UIManager.OnExitDressingRoom();
}
