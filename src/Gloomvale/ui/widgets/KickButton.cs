using Gloomvale.Engine.UI;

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
