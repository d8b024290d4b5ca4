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
