using Gloomvale.Engine;

// Showing the chosen character with its hat on a row of character models (the dressing room's models).
public static partial class Constants
{
    public const string HatPreference = "hat";
    public const string DefaultHat = "default";

    /// <summary>Shows the chosen character with the stored hat.</summary>
    public static void ReloadCharacter(Transform? characters) =>
        ReloadCharacter(characters, PlayerPrefs.GetString(HatPreference, DefaultHat));

    /// <summary>
    /// Shows only the model at the chosen character's index (a stored index beyond the models shows the first)
    /// and puts the hat on it: "default" hides every hat and shows the hair; another hat shows the hat of that
    /// name and the hair only when that hat leaves it visible (no such hat: no hat and no hair).
    /// </summary>
    public static void ReloadCharacter(Transform? characters, string? hat)
    {
        if (characters is null || !characters) return;
        int count = characters.childCount;
        if (count == 0) return;
        int index = SettingsManager.Character;
        if ((uint)index >= (uint)count) index = 0;
        for (int i = 0; i < count; i++) characters.GetChild(i).gameObject.SetActive(i == index);
        ClientPlayerControllerDressing? model = characters.GetChild(index).GetComponent<ClientPlayerControllerDressing>();
        model?.ShowHat(string.IsNullOrEmpty(hat) ? DefaultHat : hat);
    }
}
