namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when the pointer went down on this object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
