namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when every frame after the press while the pointer stays down (press-and-hold).</summary>
public interface IPointerHoldHandler : IEventSystemHandler
{
    void OnPointerHold(PointerEventData eventData);
}
