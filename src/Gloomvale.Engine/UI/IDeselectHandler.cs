namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when this object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
