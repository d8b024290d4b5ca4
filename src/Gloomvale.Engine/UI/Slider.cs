/*
 * Maps a pointer position along one axis to a number between two limits and mirrors it in anchors.
 * Presses and drags go through UpdateDrag to normalizedValue and value, and each change of value,
 * limit or rounding ends in Set, which clamps, redraws and, where asked, raises onValueChanged.
 */
namespace Gloomvale.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers on request), set by pressing or
/// dragging along its area; the fill and handle rectangles follow it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float minV;
    private float maxV = 1f;
    private float current;
    private bool whole;

    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.LeftToRight;
    public GameEvent<float> onValueChanged { get; set; } = new();

    public float minValue
    {
        get => minV;
        // Brings the value back within the new limit without raising onValueChanged.
        set { minV = value; Set(current, false); }
    }

    public float maxValue
    {
        get => maxV;
        set { maxV = value; Set(current, false); }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(current, false); }
    }

    public float value
    {
        get => whole ? MathF.Round(current) : current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public float normalizedValue
    {
        // Equal limits leave no span to divide by, so the position counts as 0.
        get => Mathf.Approximately(minV, maxV) ? 0f : Mathf.InverseLerp(minV, maxV, value);
        set => this.value = Mathf.Lerp(minV, maxV, value);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        float lo = MathF.Min(minV, maxV), hi = MathF.Max(minV, maxV);
        // NaN would pass the clamp and differ from itself in the comparison below, so it becomes
        // the low limit. Limits may be given in either order.
        float v = float.IsNaN(input) ? lo : Mathf.Clamp(input, lo, hi);
        if (whole) v = MathF.Round(v);
        // The visuals still need a refresh, since a limit may have moved: value 0.5 sits at 0.5
        // with a maximum of 1 but at 0.25 with 2.
        if (current == v) { UpdateVisuals(); return; }
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = Axis;
        if (fillRect is { } f && f)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // At 0.3 the fill spans 0 to 0.3 of its parent, or 0.7 to 1 when reversed.
            if (Reverse) min[a] = 1f - n; else max[a] = n;
            if (f.anchorMin != min) f.anchorMin = min;
            if (f.anchorMax != max) f.anchorMax = max;
        }
        if (handleRect is { } h && h)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            min[a] = max[a] = Reverse ? 1f - n : n;
            if (h.anchorMin != min) h.anchorMin = min;
            if (h.anchorMax != max) h.anchorMax = max;
        }
    }

    /// <summary>
    /// The handle's anchors are fractions of its parent, so measuring the pointer in that parent
    /// puts the handle under it.
    /// </summary>
    private RectTransform? ClickRect() =>
        handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? rectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        if (ClickRect() is not { } area) return;
        if (!UiSystem.ScreenToLocal(area, e.position, out Vector2 local)) return;
        Rect r = area.rect;
        float size = r.size[Axis];
        if (size <= 0f) return;
        // In an area 200 wide starting at -100, a pointer at 50 gives 0.75, or 0.25 when reversed;
        // past the ends the clamp holds the limit.
        float n = Mathf.Clamp01((local[Axis] - r.position[Axis]) / size);
        normalizedValue = Reverse ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData is null || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Without a threshold the value follows the first small movement.
        if (eventData is not null) eventData.useDragThreshold = false;
    }
}
