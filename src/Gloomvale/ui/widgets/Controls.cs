using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>An arrow selector: a caption that steps through its items; <see cref="index"/> is its value.</summary>
public class HorizontalSelector : GameComponent
{
    public List<string> itemList = [];
    public int index;
    public Text? label;
    public GameEvent<int> onValueChanged = new();

    public int value => index;

    protected override void Awake() => Refresh();

    public void PreviousClick() => Select(index - 1 < 0 ? Math.Max(0, itemList.Count - 1) : index - 1);

    public void ForwardClick() => Select(itemList.Count == 0 || index + 1 >= itemList.Count ? 0 : index + 1);

    public void Select(int i)
    {
        index = Math.Clamp(i, 0, Math.Max(0, itemList.Count - 1));
        Refresh();
        onValueChanged.Invoke(index);
    }

    private void Refresh()
    {
        if (label is not null && index >= 0 && index < itemList.Count) label.text = itemList[index];
    }
}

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
