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
