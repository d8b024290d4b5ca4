using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>An on/off switch of the forms.</summary>
public class SwitchManager : GameComponent
{
    public bool isOn;
    public Text? label;
    public GameEvent<bool> onValueChanged = new();

    protected override void Awake() => Refresh();

    public void Toggle()
    {
        isOn = !isOn;
        Refresh();
        onValueChanged.Invoke(isOn);
    }

    public void Set(bool on)
    {
        isOn = on;
        Refresh();
    }

    private void Refresh()
    {
        if (label is not null) label.text = isOn ? "ON" : "OFF";
    }
}

/// <summary>The join button of a LAN room row: the ordinary press, then the join of its room.</summary>
public class ButtonTouchJoin : Button
{
    public string roomId = string.Empty;
    public int level;
    public int gameMode;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        UIManager.JoinRoom(roomId, level, gameMode);
    }
}

/// <summary>A players-list row's mute button.</summary>
public class MutePlayerButton : Button
{
    public int id;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        UIManager.Instance?.playersListView?.OnMuteSelect(id);
    }
}

/// <summary>A players-list row's kick button: online matches only.</summary>
public class KickButton : Button
{
    public int id = -999;

    /// <summary>Sends the online kick request (the online client sets this).</summary>
    public static Action<int>? SendKickRequest;

    public void SetId(int playerId)
    {
        id = playerId;
        gameObject.SetActive(!(LocalClient.Client.instance?.isConnectedLocal ?? false));
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        SendKickRequest?.Invoke(id);
        UIManager.ShowHint(SettingsManager.GetLocalizedValue("request_sent", "Request was sent"), 1);
    }
}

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
        if (playerIdentityId == "-")
        {
            UIManager.ShowInGameMessage("Failure", username + " is not signed in");
            return;
        }
        SendFriendRequest?.Invoke(playerIdentityId);
        UIManager.ShowInGameMessage(username, SettingsManager.GetLocalizedValue("friend_rq_sent", "Friend request was sent"));
    }
}
