/*
 * Passes a clicked row's playerIdentityId to the static SendFriendRequest delegate, which all rows
 * share, and shows an in-game message.
 */
using Gloomvale.Engine.UI;

/// <summary>A players-list row's friend-request button.</summary>
public class SendFriendRequestButton : Button
{
    public string playerIdentityId = string.Empty;
    public string username = string.Empty;

    /// <summary>Sends the friend request (the social client sets this).</summary>
    public static Action<string>? SendFriendRequest;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        // A lone dash as the identity means the player is not signed in, so no request goes out.
        if (playerIdentityId == "-")
        {
            UIManager.ShowInGameMessage("Failure", username + " is not signed in");
            return;
        }
        SendFriendRequest?.Invoke(playerIdentityId);
        UIManager.ShowInGameMessage(username, SettingsManager.GetLocalizedValue("friend_rq_sent", "Friend request was sent"));
    }
}
