/*
 * Turns drag events into a movement in DeltaPosition, measured from the position stored at the
 * previous event. A drag sets draggedThisFrame, and the next Update clears only that flag, leaving
 * the delta readable. An Update with no drag before it zeroes the delta.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A drag field: its delta lasts for the frame of its drag event only.</summary>
public class FixedTouchField : BaseFixedTouchField
{
    public Vector2 DeltaPosition;
    public Vector2 PrevPosition;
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
        // Measuring from here keeps the travel between the press and the start of the drag out of
        // the first delta.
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
        if (draggedThisFrame) draggedThisFrame = false;
        else DeltaPosition = Vector2.zero;
    }
}
