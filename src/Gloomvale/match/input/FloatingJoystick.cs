/*
 * Shows the stick's base where a free finger presses and hides it on that finger's release,
 * leaving the value itself to Joystick.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The match's movement stick: its base appears under the finger that presses the area.</summary>
public class FloatingJoystick : Joystick
{
    protected override void Start()
    {
        base.Start();
        if (background) background!.gameObject.SetActive(false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (PointerId >= 0) return;
        if (background && rectTransform is { } area)
        {
            Rect screen = area.screenRect;
            float scale = area.rect.width > 0f ? screen.width / area.rect.width : 1f;
            background!.anchorMin = Vector2.zero;
            background.anchorMax = Vector2.zero;
            // Screen pixels become local units: an area 400 units wide drawn 800 pixels wide has
            // scale 2, so a press 300 pixels from its corner lands at 150.
            background.anchoredPosition = (eventData.position - screen.position) * (1f / scale);
            background.gameObject.SetActive(true);
        }
        // Runs after the base is placed, because it measures the press against the base's screen
        // rectangle.
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != PointerId) return;
        if (background) background!.gameObject.SetActive(false);
        base.OnPointerUp(eventData);
    }
}
