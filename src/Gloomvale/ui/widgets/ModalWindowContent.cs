using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// A dialog's content beside its modal window: fills the title and text and asks the window to fade in or out.
/// Texts are shown plain: they may come from servers or other players.
/// </summary>
public class ModalWindowContent : GameComponent
{
    public Text? title;
    public Text? description;

    protected ModalWindowManager? Window => GetComponent<ModalWindowManager>();

    /// <summary>Shown or fading in.</summary>
    public bool IsShown => Window is { } w && w.isOn && gameObject.activeInHierarchy;

    public string Title => title?.text ?? string.Empty;

    public string Body => description?.text ?? string.Empty;

    public void SetTitle(string text)
    {
        if (title is not null) title.text = text ?? string.Empty;
    }

    public void SetDescription(string text)
    {
        if (description is not null) description.text = text ?? string.Empty;
    }

    public void ShowDialog() => Window?.ModalWindowIn();

    public void HideDialog() => Window?.ModalWindowOut();
}
