using Gloomvale.Engine.UI;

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
