/*
 * Tracks pointers on screen areas and turns them into drag deltas, look deltas and a held flag.
 * BaseFixedTouchField lets one pointer own an area and passes accepted events to virtual FinalDo
 * methods, which the two derived fields override to maintain DeltaPosition and PrevPosition.
 * FixedTouchField learns of movement from drag events, while PointerTouchField polls the touch
 * list in its Update. FixedButton stands apart: it stores no pointer id, so a release from any
 * pointer clears it.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A touch area owned by one pointer from its press to its release; base of the touch fields.</summary>
public class BaseFixedTouchField : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    public event Action<PointerEventData>? OnPointerDownEvent;
    public event Action<PointerEventData>? OnPointerUpEvent;
    public event Action<PointerEventData>? OnDragEvent;
    public event Action<PointerEventData>? OnBeginDragEvent;

    /// <summary>
    /// Holds -1 while the area is free; Pressed is derived from it, so the two cannot disagree.
    /// </summary>
    public int BasePointerId = -1;
    public bool Pressed => BasePointerId >= 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second finger is refused while the first holds the area, and its later release fails
        // the id check in OnPointerUp.
        if (Pressed) return;
        if (FinalDoPointerDown(eventData)) OnPointerDownEvent?.Invoke(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != BasePointerId) return;
        if (FinalDoPointerUp(eventData.pointerId, eventData.position)) OnPointerUpEvent?.Invoke(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != BasePointerId) return;
        if (FinalDoPointerBeginDrag(eventData)) OnBeginDragEvent?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != BasePointerId) return;
        if (FinalDoPointerDrag(eventData)) OnDragEvent?.Invoke(eventData);
    }

    /// <summary>
    /// Entry points for code that forwards a pointer itself: they neither check ownership nor raise
    /// the public events.
    /// </summary>
    public void DoPointerDown(PointerEventData eventData) => FinalDoPointerDown(eventData);
    public void DoPointerBeginDrag(PointerEventData eventData) => FinalDoPointerBeginDrag(eventData);
    public void DoPointerDrag(PointerEventData eventData) => FinalDoPointerDrag(eventData);

    /// <summary>
    /// Returning false from an override suppresses the public event but does not undo an ownership
    /// change already made by the base call.
    /// </summary>
    public virtual bool FinalDoPointerDown(PointerEventData eventData)
    {
        BasePointerId = eventData.pointerId;
        return true;
    }

    public virtual bool FinalDoPointerUp(int pointerId, Vector2 position)
    {
        _ = pointerId;
        _ = position;
        BasePointerId = -1;
        return true;
    }

    public virtual bool FinalDoPointerBeginDrag(PointerEventData eventData) => true;
    public virtual bool FinalDoPointerDrag(PointerEventData eventData) => true;

    /// <summary>A field switched off while held is released, so its up event fires once.</summary>
    protected override void OnDisable()
    {
        if (!Pressed) return;
        // Saved before the release step, which resets BasePointerId, so that the event built below
        // carries the right id.
        int id = BasePointerId;
        if (FinalDoPointerUp(id, Vector2.zero))
            OnPointerUpEvent?.Invoke(new PointerEventData(EventSystem.current) { pointerId = id, position = Vector2.zero });
    }
}

/// <summary>A drag field: its delta lasts for the frame of its drag event only.</summary>
public class FixedTouchField : BaseFixedTouchField
{
    public Vector2 DeltaPosition;
    public Vector2 PrevPosition;
    /// <summary>
    /// Tells Update whether the current delta is fresh or left over from an earlier drag.
    /// </summary>
    private bool draggedThisFrame;

    public override bool FinalDoPointerDown(PointerEventData eventData)
    {
        base.FinalDoPointerDown(eventData);
        PrevPosition = eventData.position;
        DeltaPosition = Vector2.zero;
        return true;
    }

    public override bool FinalDoPointerBeginDrag(PointerEventData eventData)
    {
        // Moves the reference point to where the drag begins; otherwise the first delta would
        // include the travel since the press.
        PrevPosition = eventData.position;
        return true;
    }

    public override bool FinalDoPointerDrag(PointerEventData eventData)
    {
        draggedThisFrame = true;
        DeltaPosition = eventData.position - PrevPosition;
        PrevPosition = eventData.position;
        return true;
    }

    public override bool FinalDoPointerUp(int pointerId, Vector2 position)
    {
        base.FinalDoPointerUp(pointerId, position);
        DeltaPosition = Vector2.zero;
        return true;
    }

    protected override void Update()
    {
        // For one drag followed by stillness, the first Update lowers the flag and keeps the
        // delta, and the second finds the flag down and zeroes it.
        if (draggedThisFrame) draggedThisFrame = false;
        else DeltaPosition = Vector2.zero;
    }
}

/// <summary>The look field: reads its own finger from the touch list every frame, with an optional gyroscope term.</summary>
public class PointerTouchField : BaseFixedTouchField
{
    public Vector2 DeltaPosition;
    public Vector2 PrevPosition;
    /// <summary>
    /// Optional second field that receives this one's delta and position, so code reading that
    /// field sees the same touch movement.
    /// </summary>
    public PointerTouchField? originalTouchField;
    public bool mouseView;
    private bool gyroTaken;

    public override bool FinalDoPointerDown(PointerEventData eventData)
    {
        base.FinalDoPointerDown(eventData);
        PrevPosition = eventData.position;
        // Without this, the linked field would keep the position of an earlier touch until the
        // next Copy.
        if (originalTouchField) originalTouchField!.PrevPosition = PrevPosition;
        return true;
    }

    public override bool FinalDoPointerUp(int pointerId, Vector2 position)
    {
        base.FinalDoPointerUp(pointerId, position);
        DeltaPosition = Vector2.zero;
        if (originalTouchField) originalTouchField!.DeltaPosition = Vector2.zero;
        return true;
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the look field (public so a frame can be stepped in tests).</summary>
    public virtual void Step(float dt)
    {
        // Clearing first means a frame without touch movement reports zero, and the gyroscope term
        // starts from this frame's touch delta instead of piling up.
        DeltaPosition = Vector2.zero;
        if (SettingsManager.EmulatorInput && mouseView)
        {
            // Ownership is ignored in this mode: the loop stops at the first touch that began or
            // moved and takes its own reported delta.
            for (int i = 0; i < Input.touchCount; i++)
            {
                Touch t = Input.GetTouch(i);
                if (t.phase is TouchPhase.Began or TouchPhase.Moved)
                {
                    DeltaPosition = t.deltaPosition;
                    PrevPosition = t.position;
                    break;
                }
            }
            // Runs even when no touch matched, so the linked field's delta is zeroed too.
            Copy();
        }
        else if (Pressed)
        {
            bool found = false;
            for (int i = 0; i < Input.touchCount; i++)
            {
                Touch t = Input.GetTouch(i);
                // Other fingers on the screen must not turn the view, so only the one that pressed
                // the field counts.
                if (t.fingerId != BasePointerId) continue;
                found = true;
                // The difference is taken from this field's stored position, which the press set,
                // so a finger going from (200, 80) to (195, 90) gives (-5, 10).
                DeltaPosition = t.position - PrevPosition;
                PrevPosition = t.position;
                Copy();
                // Frees the field as soon as the touch list reports the end, and clears the delta
                // computed just above.
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) FinalDoPointerUp(t.fingerId, t.position);
                break;
            }
            // A finger missing from the list would otherwise hold the field for good; its last
            // known position is passed for the release.
            if (!found) FinalDoPointerUp(BasePointerId, PrevPosition);
        }
        if (SettingsManager.Gyroscope && mouseView)
        {
            // Enabling waits until the setting is on and this is a mouseView field, and is
            // attempted once per field.
            if (!gyroTaken)
            {
                gyroTaken = true;
                if (DeviceInfo.gyroscopeSupported) Input.gyro.enabled = true;
            }
            if (DeviceInfo.gyroscopeSupported)
            {
                // Scales the setting to a small factor: a sensitivity of 500000 gives 0.5.
                // Multiplying by dt below turns the rotation rate into an amount for this frame.
                float s = SettingsManager.GyroscopeSensitivity * 0.000001f;
                Vector3 r = Input.gyro.rotationRateUnbiased;
                DeltaPosition.x -= s * dt * (r.y * 57.29578f);
                DeltaPosition.y += s * dt * (r.x * 57.29578f);
            }
        }
    }

    /// <summary>
    /// Called before the gyroscope term is added, so the linked field receives touch movement only.
    /// </summary>
    private void Copy()
    {
        if (!originalTouchField) return;
        originalTouchField!.DeltaPosition = DeltaPosition;
        originalTouchField.PrevPosition = PrevPosition;
    }
}

/// <summary>A hold button: pressed from any pointer's press to the next release.</summary>
public class FixedButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Pressed;
    public void OnPointerDown(PointerEventData eventData) => Pressed = true;
    public void OnPointerUp(PointerEventData eventData) => Pressed = false;
}
