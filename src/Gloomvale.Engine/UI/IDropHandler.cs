namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when a drag was released over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
