namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when this object became the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
