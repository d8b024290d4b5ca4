namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when a press landed on this draggable object (before any drag).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
