/*
 * Converts a pointer's position into a stick value and moves the knob to match. A press records
 * the pointer id, drags from that id recompute the value through MoveTo, and a release zeroes it.
 * MoveTo and SetInput both drop the unused axis first and then let HandleInput limit the length to
 * 1. Snapping is applied only when Horizontal, Vertical or Direction is read, so the stored input
 * stays unsnapped.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The movement stick: a knob inside a round base, its value in -1..1 on each axis with length at most 1.</summary>
public class Joystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public int PointerId = -1;
    public Vector2 DeltaPosition;
    public Vector2 PrevPosition;
    public float handleRange = 1f;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    public RectTransform? background;
    public RectTransform? handle;
    protected Vector2 input = Vector2.zero;

    public float Horizontal => snapX ? SnapFloat(input.x, AxisOptions.Horizontal) : input.x;
    public float Vertical => snapY ? SnapFloat(input.y, AxisOptions.Vertical) : input.y;
    public Vector2 Direction => new(Horizontal, Vertical);

    protected override void Start()
    {
        // A negative range would move the knob away from the finger.
        handleRange = MathF.Abs(handleRange);
        if (GetComponentInParent<Canvas>() is null) Log.Error("The Joystick is not placed inside a canvas");
        if (background) background!.pivot = new Vector2(0.5f, 0.5f);
        if (handle)
        {
            handle!.anchorMin = new Vector2(0.5f, 0.5f);
            handle.anchorMax = new Vector2(0.5f, 0.5f);
            handle.pivot = new Vector2(0.5f, 0.5f);
            handle.anchoredPosition = Vector2.zero;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // No check for an existing owner is made here, so a new press takes the stick over unless
        // a subclass returns before calling this.
        PointerId = eventData.pointerId;
        PrevPosition = eventData.position;
        DeltaPosition = Vector2.zero;
        MoveTo(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != PointerId) return;
        DeltaPosition = eventData.position - PrevPosition;
        PrevPosition = eventData.position;
        if (DeltaPosition != Vector2.zero) MoveTo(PrevPosition);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        PointerId = -1;
        input = Vector2.zero;
        if (handle) handle!.anchoredPosition = Vector2.zero;
        DeltaPosition = Vector2.zero;
    }

    /// <summary>Moves the stick toward a screen point; the value is the offset from the base's centre in base radii.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        if (!background) return;
        Rect screen = background!.screenRect;
        Vector2 radius = screen.size * 0.5f;
        // A base with no size on screen would make the division below meaningless, so the old
        // value stays.
        if (radius.x <= 0f || radius.y <= 0f) return;
        Vector2 offset = screenPoint - screen.center;
        // With a base 200 pixels across centred at (300, 300), a touch at (350, 300) gives (0.5,
        // 0); one at (500, 300) gives (2, 0), which HandleInput cuts to (1, 0).
        input = new Vector2(offset.x / radius.x, offset.y / radius.y);
        if (axisOptions == AxisOptions.Horizontal) input.y = 0f;
        else if (axisOptions == AxisOptions.Vertical) input.x = 0f;
        HandleInput(input.magnitude, input.normalized);
        if (handle) handle!.anchoredPosition = input * (background.sizeDelta.x * 0.5f) * handleRange;
    }

    protected virtual void HandleInput(float magnitude, Vector2 normalised)
    {
        if (magnitude > 1f) input = normalised;
    }

    /// <summary>Sets the stick's value directly (keyboard or tests): the same rules as a touch.</summary>
    public void SetInput(Vector2 value)
    {
        // Only the value changes: the knob and PointerId stay as they are.
        input = value;
        if (axisOptions == AxisOptions.Horizontal) input.y = 0f;
        else if (axisOptions == AxisOptions.Vertical) input.x = 0f;
        HandleInput(input.magnitude, input.normalized);
    }

    private float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f) return value;
        // A single-axis stick has no diagonal to resolve, so any non-zero value snaps to a full 1
        // or -1.
        if (axisOptions != AxisOptions.Both) return value > 0f ? 1f : -1f;
        // The angle from straight up runs from 0 to 180 on either side. Horizontal reads 0 within
        // 22.5 degrees of up or down, and vertical reads 0 within 22.5 degrees of level. An input
        // of (0.1, 0.9) is about 6 degrees off, giving 0 across and 1 up, while (0.5, 0.5) is at
        // 45 and gives 1 on both.
        float angle = input.sqrMagnitude < 1e-30f ? 0f : Vector2.Angle(input, Vector2.up);
        if (snapAxis == AxisOptions.Horizontal)
            return angle < 22.5f || angle > 157.5f ? 0f : value > 0f ? 1f : -1f;
        return angle > 67.5f && angle < 112.5f ? 0f : value > 0f ? 1f : -1f;
    }
}
