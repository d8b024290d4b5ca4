namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when the pointer came over this object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
