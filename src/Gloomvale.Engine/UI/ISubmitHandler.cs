namespace Gloomvale.Engine.UI;

/// <summary>Receives a call when the submit key was pressed while this object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
