namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when the pointer moved past the drag threshold after going down here.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
