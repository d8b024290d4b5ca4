using Gloomvale.Engine;

/// <summary>Turns a tap on this object's collider into an event.</summary>
public class ScreenToWorldPointListener : GameComponent
{
    public GameEvent OnClick = new();

    protected override void OnPointerTapped()
    {
        Log.ContractError("OnClick: " + gameObject.name);
        OnClick.Invoke();
    }
}
