using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// A tap on the look area that did not drag is a tap on the world behind it: the picking ray runs for it, so
/// tappable objects under the look area answer as they would with no control on top.
/// </summary>
public class LookAreaTapThrough : GameComponent, IPointerClickHandler
{
    public float maxTravel = 12f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if ((eventData.position - eventData.pressPosition).sqrMagnitude > maxTravel * maxTravel) return;
        if (Camera.main is not { } cam) return;
        Ray ray = cam.ScreenPointToRay(new Vector3(eventData.position.x, eventData.position.y, 0f));
        PointerPicking.Press(eventData.pointerId, ray, false);
        PointerPicking.Release(eventData.pointerId, ray, false);
    }
}
