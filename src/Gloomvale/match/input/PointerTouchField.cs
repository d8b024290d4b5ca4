/*
 * Measures the look movement of each frame by polling the touch list instead of waiting for drag
 * events. Step clears the delta, then reads either the emulator input, which needs no owner, or
 * the finger that pressed the field. The result is mirrored to originalTouchField when one is set.
 * The gyroscope term comes last and goes only into this field's own delta.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The look field: reads its own finger from the touch list every frame, with an optional gyroscope term.</summary>
public class PointerTouchField : BaseFixedTouchField
{
    public Vector2 DeltaPosition;
    public Vector2 PrevPosition;
    public PointerTouchField? originalTouchField;
    public bool mouseView;
    private bool gyroTaken;

    public override bool FinalDoPointerDown(PointerEventData eventData)
    {
        base.FinalDoPointerDown(eventData);
        PrevPosition = eventData.position;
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
        DeltaPosition = Vector2.zero;
        // Here the first touch that began or moved supplies the delta, whichever finger it is and
        // whether or not the field is pressed.
        if (SettingsManager.EmulatorInput && mouseView)
        {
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
            Copy();
        }
        else if (Pressed)
        {
            bool found = false;
            for (int i = 0; i < Input.touchCount; i++)
            {
                Touch t = Input.GetTouch(i);
                if (t.fingerId != BasePointerId) continue;
                found = true;
                // From a previous (100, 50) to a current (112, 47) the delta is (12, -3).
                DeltaPosition = t.position - PrevPosition;
                PrevPosition = t.position;
                Copy();
                // Copy has already run, but this release zeroes both deltas again, so the finger's
                // last frame adds no touch movement.
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) FinalDoPointerUp(t.fingerId, t.position);
                break;
            }
            // The finger left the list without its end being seen here; releasing it stops the
            // field from staying held by an id that is gone.
            if (!found) FinalDoPointerUp(BasePointerId, PrevPosition);
        }
        if (SettingsManager.Gyroscope && mouseView)
        {
            if (!gyroTaken)
            {
                // Set even when no gyroscope is supported, so this field tries to enable it once.
                gyroTaken = true;
                if (DeviceInfo.gyroscopeSupported) Input.gyro.enabled = true;
            }
            if (DeviceInfo.gyroscopeSupported)
            {
                float s = SettingsManager.GyroscopeSensitivity * 0.000001f;
                Vector3 r = Input.gyro.rotationRateUnbiased;
                // The factor 57.29578 turns radians into degrees. With s at 1, dt 0.02 and r.y at
                // 1, x drops by about 1.15; turning about x feeds the vertical delta.
                DeltaPosition.x -= s * dt * (r.y * 57.29578f);
                DeltaPosition.y += s * dt * (r.x * 57.29578f);
            }
        }
    }

    private void Copy()
    {
        if (!originalTouchField) return;
        originalTouchField!.DeltaPosition = DeltaPosition;
        originalTouchField.PrevPosition = PrevPosition;
    }
}
