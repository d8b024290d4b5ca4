using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// A text field that remembers what was typed under a preference key. A password or e-mail field is never stored:
/// the preferences file is plain text.
/// </summary>
public class InputFieldManager : GameComponent
{
    public bool enableSaving;
    public string playerPrefKey = "Key";
    public string defaultValue = "Player123";
    public InputField? username;

    protected override void Start()
    {
        username ??= GetComponent<InputField>();
        if (!enableSaving || username is null) return;
        if (!MaySave(username))
        {
            Log.Warning("InputFieldManager: " + gameObject.name + " holds a secret and is not saved");
            return;
        }
        username.text = PlayerPrefs.GetString(playerPrefKey, defaultValue);
        username.onValueChanged.AddListener(Store);
    }

    /// <summary>Whether a field's text may go into the preferences.</summary>
    public static bool MaySave(InputField field) =>
        field.contentType is not (InputField.ContentType.Password or InputField.ContentType.EmailAddress or InputField.ContentType.Pin)
        && field.inputType != InputField.InputType.Password;

    private void Store(string text)
    {
        if (username is not null && !MaySave(username)) return;
        PlayerPrefs.SetString(playerPrefKey, text ?? string.Empty);
    }
}
