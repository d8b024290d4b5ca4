/*
 * Passes the row's id to the players list on click; without a UIManager nothing happens.
 */
using Gloomvale.Engine.UI;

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
