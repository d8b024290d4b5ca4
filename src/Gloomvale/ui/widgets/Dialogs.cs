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

/// <summary>The lobby-invite confirmation: remembers whom to invite.</summary>
public class ModalWindowConfirmationContent : ModalWindowContent
{
    public string id = string.Empty;

    /// <summary>Sends the invitation (the social client sets this).</summary>
    public static Action<string>? SendLobbyInvite;

    public void ShowDialog(string playerId)
    {
        id = playerId ?? string.Empty;
        ShowDialog();
    }

    public void InvitePlayer() => SendLobbyInvite?.Invoke(id);
}

/// <summary>The lobby-member and lobby-invitation dialog: remembers the member to remove or the lobby to join.</summary>
public class ModalWindowLobbyPlayerContent : ModalWindowContent
{
    public string id = string.Empty;

    public static Action<string>? RemovePlayerFromLobby;
    public static Action<string>? JoinLobbyAction;

    public void ShowDialog(string targetId, string text)
    {
        id = targetId ?? string.Empty;
        SetDescription(text);
        ShowDialog();
    }

    public void RemovePlayer() => RemovePlayerFromLobby?.Invoke(id);

    public void JoinLobby() => JoinLobbyAction?.Invoke(id);
}

/// <summary>The account-transfer prompt: the pending federated sign-in it is about (kept in memory only, never shown).</summary>
public class ModalWindowTransferData : ModalWindowContent
{
    public string ProviderName { get; private set; } = string.Empty;
    public string Token { get; private set; } = string.Empty;
    public string SignInOption { get; private set; } = string.Empty;

    public void ShowDialog(string providerName, string token, string signInOption)
    {
        ProviderName = providerName ?? string.Empty;
        Token = token ?? string.Empty;
        SignInOption = signInOption ?? string.Empty;
        ShowDialog();
    }

    public void ClearDialog()
    {
        ProviderName = string.Empty;
        Token = string.Empty;
        SignInOption = string.Empty;
    }
}

/// <summary>The "Resend code" label of the verification dialogs: a 60 s countdown before the code can be sent again.</summary>
public class ResendCodeTimer : GameComponent
{
    public const int Timeout = 60;

    public Text? resendCodeTxt;
    public int resendCodeTimeout;
    public GameEvent OnResendCode = new();

    protected override void Awake() => resendCodeTxt ??= GetComponent<Text>();

    public void ResetTimer()
    {
        CancelInvoke(nameof(Tick));
        resendCodeTimeout = Timeout;
        SetText(Label() + string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}s)", Timeout));
        InvokeRepeating(nameof(Tick), 1f, 1f);
    }

    public void ResendCode()
    {
        if (resendCodeTimeout > 0) return;
        resendCodeTimeout = Timeout;
        OnResendCode.Invoke();
        CancelInvoke(nameof(Tick));
        InvokeRepeating(nameof(Tick), 1f, 1f);
    }

    public void Tick()
    {
        resendCodeTimeout--;
        if (resendCodeTimeout <= 0)
        {
            resendCodeTimeout = 0;
            CancelInvoke(nameof(Tick));
            SetText(Label());
            return;
        }
        SetText(Label() + string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}s)", resendCodeTimeout));
    }

    private static string Label() => SettingsManager.GetLocalizedValue("resend_code", "Resend code");

    private void SetText(string s)
    {
        if (resendCodeTxt is not null) resendCodeTxt.text = s;
    }
}
