using System.Net;
using System.Text.RegularExpressions;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The in-match report button: opens a prepared bug-report mail naming the current game session, to the address
/// of the game's configuration. Without a session text or an address it opens nothing.
/// </summary>
public partial class ReportGameSessionButton : Button
{
    public const string messageTitle = "Bug report";
    public const string messageDescription = "Hi,\nI've encountered a bug in Gloomvale. {description}";

    public string gameSessionId = string.Empty;

    /// <summary>The address reports go to (the game's configuration).</summary>
    public static Func<string> Address = DefaultAddress;

    public static string DefaultAddress() => GameOptions.BugReportAddress;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData is not null && eventData.button != PointerEventData.InputButton.Left) return;
        if (IsActive() && IsInteractable()) Report();
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        if (IsActive() && IsInteractable()) Report();
    }

    /// <summary>Opens the mail, or says why not; returns the link opened.</summary>
    public string? Report()
    {
        if (string.IsNullOrEmpty(gameSessionId)) return null;
        Log.Info("Bug Report: " + gameSessionId);
        string address = Address() ?? string.Empty;
        if (!MailAddress().IsMatch(address))
        {
            Log.Warning("Bug Report: no mail address configured, nothing opened");
            return null;
        }
        string link = "mailto:" + address + "?subject=" + MyEscapeURL(messageTitle) + "&body=" + MyEscapeURL(messageDescription + "\n\n") + MyEscapeURL(gameSessionId);
        return OpenLink.Open(link) ? link : null;
    }

    /// <summary>URL escaping with spaces as "%20", as mail programs read them.</summary>
    public static string MyEscapeURL(string text) => WebUtility.UrlEncode(text ?? string.Empty).Replace("+", "%20", StringComparison.Ordinal);

    // One plain address: nothing that could add a recipient, a header or a second link.
    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}$")]
    private static partial Regex MailAddress();
}
