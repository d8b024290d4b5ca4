/*
 * Gives a touch area to one pointer at a time. A press stores its id in BasePointerId, and
 * releases and drags from other pointers are ignored until that id is cleared. The handlers check
 * the id, call the matching virtual FinalDo method, and raise the public event only if it returns
 * true. Overrides that replace the press or release step have to call the base version, because
 * that is where ownership is set and cleared.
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

    public int BasePointerId = -1;
    public bool Pressed => BasePointerId >= 0;

    public void OnPointerDown(PointerEventData eventData)
    {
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
    /// These three skip the ownership check and raise no event, so DoPointerDown on a held field
    /// replaces the owner.
    /// </summary>
    public void DoPointerDown(PointerEventData eventData) => FinalDoPointerDown(eventData);
    public void DoPointerBeginDrag(PointerEventData eventData) => FinalDoPointerBeginDrag(eventData);
    public void DoPointerDrag(PointerEventData eventData) => FinalDoPointerDrag(eventData);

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
        // The id is copied first because FinalDoPointerUp resets BasePointerId to -1, and the
        // event must still name the pointer that was held.
        int id = BasePointerId;
        if (FinalDoPointerUp(id, Vector2.zero))
            OnPointerUpEvent?.Invoke(new PointerEventData(EventSystem.current) { pointerId = id, position = Vector2.zero });
    }
}
