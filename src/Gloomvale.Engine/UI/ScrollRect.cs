/*
 * Moves a content rectangle inside a viewport by drag and wheel, and keeps it coasting or brings
 * it back afterwards. A drag runs through OnInitializePotentialDrag, OnBeginDrag, OnDrag and
 * OnEndDrag, which place the content directly, while Tick measures the drag's speed and, once the
 * drag is over, spends it as inertia or spring motion. Bounds gives both boxes in one space, and
 * the normalised positions, the overscroll and CalculateOffset all build on it. Between
 * EngineActivated and EngineDeactivated the component is listed in UiSystem.scrollRects.
 */
namespace Gloomvale.Engine.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside its <see cref="viewport"/> by dragging, with inertia after release. Clamped
/// movement never leaves the content's bounds; elastic movement springs back. Normalised position 0 is the bottom (or left).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>
    /// Taken together with contentStart when a drag begins; OnDrag works from this pair, so
    /// rounding does not add up from event to event.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStart;
    /// <summary>
    /// Content position at the end of the last Tick, or at the last normalised jump or activation;
    /// Tick divides the distance from it by dt to get the drag speed.
    /// </summary>
    private Vector2 prevPosition;
    private Vector2 velocityValue;
    private bool draggingValue;
    internal PullToRefresh? refresher;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>
    /// Share of the speed left after one second of inertia: 1000 units per second falls to 135 at
    /// the default.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;
    public GameEvent<Vector2> onValueChanged { get; set; } = new();

    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public bool isDragging => draggingValue;

    private RectTransform? ViewRect => viewport is { } v && v ? v : rectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.x, 0); SetNormalized(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => velocityValue = Vector2.zero;

    /// <summary>How far the content's top edge is pulled below the viewport's top edge (0 when not).</summary>
    public float topOverscroll
    {
        get
        {
            if (!Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 cMin, out Vector2 cMax)) return 0f;
            return MathF.Max(0f, viewMax.y - cMax.y);
        }
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 cMin, out Vector2 cMax)) return 0f;
        float contentSize = cMax[axis] - cMin[axis], viewSize = viewMax[axis] - viewMin[axis];
        // Nothing is hidden here, since Bounds pads short content to the viewport's size; the
        // position is then only 1 or 0, by whether the content's low edge lies below the
        // viewport's.
        if (contentSize <= viewSize + 0.001f) return viewMin[axis] > cMin[axis] ? 1f : 0f;
        // With a view from 0 to 100 and content from -50 to 250, 50 of the 200 hidden units lie
        // below, giving 0.25.
        return (viewMin[axis] - cMin[axis]) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is not { } c || !Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 cMin, out Vector2 cMax)) return;
        float contentSize = cMax[axis] - cMin[axis], viewSize = viewMax[axis] - viewMin[axis];
        float hidden = contentSize - viewSize;
        float targetMin = viewMin[axis] - value * hidden;
        float delta = targetMin - cMin[axis];
        if (MathF.Abs(delta) <= 0.01f) return;
        Vector2 p = c.anchoredPosition;
        p[axis] += delta;
        c.anchoredPosition = p;
        // Moving prevPosition along keeps Tick from reading the jump as drag speed, and the old
        // speed on this axis is dropped so inertia does not carry the content off the requested
        // place.
        prevPosition = p;
        velocityValue[axis] = 0f;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Viewport and content boxes in the viewport's local space; a short content is padded by its pivot.</summary>
    private bool Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 cMin, out Vector2 cMax)
    {
        viewMin = viewMax = cMin = cMax = Vector2.zero;
        RectTransform? view = ViewRect;
        if (content is not { } c || !c || view is null) return false;
        Rect vr = view.rect;
        viewMin = vr.position;
        viewMax = vr.position + vr.size;
        Rect cr = c.rect;
        // Two opposite corners are converted, and the Min and Max below put them in order again if
        // a negative scale has swapped them.
        Vector3 a = view.InverseTransformPoint(c.TransformPoint(new Vector3(cr.xMin, cr.yMin, 0f)));
        Vector3 b = view.InverseTransformPoint(c.TransformPoint(new Vector3(cr.xMax, cr.yMax, 0f)));
        cMin = new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
        cMax = new Vector2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        Vector2 pivot = c.pivot;
        for (int i = 0; i < 2; i++)
        {
            // Content 40 high in a view of 100 has an excess of 60: pivot 1 adds it all below,
            // pivot 0.5 adds 30 on each side. The box then fills the view, so short content rests
            // where its pivot puts it.
            float excess = (viewMax[i] - viewMin[i]) - (cMax[i] - cMin[i]);
            if (excess > 0f)
            {
                cMin[i] -= excess * pivot[i];
                cMax[i] += excess * (1f - pivot[i]);
            }
        }
        return true;
    }

    /// <summary>How far the content must move (in viewport units) to be back inside its bounds after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (!Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 cMin, out Vector2 cMax)) return offset;
        cMin += delta;
        cMax += delta;
        for (int i = 0; i < 2; i++)
        {
            if (i == 0 ? !horizontal : !vertical) continue;
            // A view from 0 to 100 and content from 20 to 220 gives -20. Padding makes the content
            // at least as large as the view, so a gap opens at one end at a time.
            if (cMin[i] > viewMin[i]) offset[i] = viewMin[i] - cMin[i];
            else if (cMax[i] < viewMax[i]) offset[i] = viewMax[i] - cMax[i];
        }
        return offset;
    }

    /// <summary>
    /// Gives way less the further the pull goes and stays below viewSize: an overshoot of 100 in a
    /// view of 100 yields about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocityValue = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || !IsActive() || content is not { } c || ViewRect is not { } view) return;
        if (!UiSystem.ScreenToLocal(view, eventData.position, out pointerStartLocal)) return;
        contentStart = c.anchoredPosition;
        draggingValue = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || !draggingValue || !IsActive() || content is not { } c || ViewRect is not { } view) return;
        if (!UiSystem.ScreenToLocal(view, eventData.position, out Vector2 local)) return;
        Vector2 pointerDelta = local - pointerStartLocal;
        Vector2 position = contentStart + pointerDelta;
        Vector2 current = c.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        Vector2 offset = CalculateOffset(position - current);
        if (movementType == MovementType.Clamped)
        {
            position += offset;
        }
        else if (movementType == MovementType.Elastic)
        {
            Rect vr = view.rect;
            // The offset points back to the edge. For a pull 100 too far it is -100, and adding it
            // after taking away the -35.5 of RubberDelta leaves the content 35.5 past the edge.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, vr.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, vr.height);
            position += offset;
        }
        SetContent(position);
        // Told after the content has moved, so that topOverscroll already includes this event's
        // pull.
        refresher?.Pulled(this);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => draggingValue = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (eventData is null || !IsActive() || content is not { } c) return;
        Vector2 delta = eventData.scrollDelta;
        delta.y *= -1f;
        // A scroller with one free axis also takes the wheel's other axis when that is the larger,
        // so a sideways wheel still moves a vertical list.
        if (vertical && !horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
        if (horizontal && !vertical && MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
        if (!horizontal) delta.x = 0f;
        if (!vertical) delta.y = 0f;
        Vector2 position = c.anchoredPosition + delta * scrollSensitivity * 20f;
        position += CalculateOffset(position - c.anchoredPosition);
        SetContent(position);
    }

    private void SetContent(Vector2 position)
    {
        if (content is not { } c) return;
        if (c.anchoredPosition == position) return;
        c.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Inertia, elastic return and clamping; runs after the frame's pointer events.</summary>
    internal void Tick(float dt)
    {
        if (content is not { } c || !c || dt <= 0f) return;
        Vector2 offset = CalculateOffset(Vector2.zero);
        Vector2 position = c.anchoredPosition;
        if (!draggingValue && (offset != Vector2.zero || velocityValue != Vector2.zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                // Comes before the inertia test, so overscrolled content springs back even with
                // inertia off.
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = velocityValue[axis];
                    float smooth = elasticity;
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    velocityValue[axis] = speed;
                }
                else if (inertia)
                {
                    velocityValue[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(velocityValue[axis]) < 1f) velocityValue[axis] = 0f;
                    position[axis] += velocityValue[axis] * dt;
                }
                else
                {
                    velocityValue[axis] = 0f;
                }
            }
            if (movementType == MovementType.Clamped)
            {
                // Clamping is worked out again for the new position, and an axis that hit its edge
                // loses its speed so it does not keep pushing there.
                Vector2 clampOffset = CalculateOffset(position - c.anchoredPosition);
                position += clampOffset;
                if (clampOffset.x != 0f) velocityValue.x = 0f;
                if (clampOffset.y != 0f) velocityValue.y = 0f;
            }
            SetContent(position);
        }
        if (draggingValue && inertia)
        {
            Vector2 newVelocity = (c.anchoredPosition - prevPosition) / dt;
            // Blends a fifth of the way to the new speed at dt 0.02, which evens out jerky pointer
            // input; holding still before release lets the speed fade, so the content is not
            // flung.
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, dt * 10f);
        }
        prevPosition = c.anchoredPosition;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the target: from 0 towards 10, an output of 10.4 is set to 10
        // and the speed becomes 0.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = dt > 0f ? (output - target) / dt : 0f;
        }
        return output;
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        UiSystem.scrollRects.Add(this);
        if (content is { } c && c) prevPosition = c.anchoredPosition;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        UiSystem.scrollRects.Remove(this);
        // Clears the gesture so that reactivated content neither follows an old drag nor coasts
        // on.
        draggingValue = false;
        velocityValue = Vector2.zero;
    }
}
