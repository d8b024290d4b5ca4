namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when down and up landed on this object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
