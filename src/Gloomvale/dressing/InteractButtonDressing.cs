using Gloomvale.Engine.UI;

/// <summary>An on-screen button of the dressing room that passes its press and release to the player.</summary>
public class InteractButtonDressing : Button
{
    public PlayerControllerDressing? playerControllerDressing;

    protected override void Awake() => playerControllerDressing = GetComponent<InteractButtonDressingHelper>()?.playerControllerDressing;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (playerControllerDressing is { } p && p) p.OnInteractDown();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (playerControllerDressing is { } p && p) p.OnInteractUp();
    }
}
