namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when the drag of this object ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
