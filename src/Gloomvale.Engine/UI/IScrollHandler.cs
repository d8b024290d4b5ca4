namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when the scroll wheel turned over this object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
