/*
 * Switches the close-up panel between a plain object, a paper with its read button, and the opened
 * text, and gathers the pointer's drag frame by frame. InspectJournal stores the text but keeps it
 * hidden until ReadJournal shows it in place of the button. InspectObject reads DeltaPosition in
 * its Update to turn the held object.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The close-up panel: the read button, the text panel and the drag delta that turns the object.</summary>
public class InspectUI : GameComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public SceneObject? readButton;
    public Text? journalContent;

    /// <summary>The drag delta of the current frame.</summary>
    public Vector2 DeltaPosition;

    private int lastFrame = -1;

    public bool TextShown => journalContent is not null && journalContent.transform.parent is { } p && p.gameObject.activeSelf;

    public void InspectItem()
    {
        SetText(false);
        readButton?.SetActive(false);
        gameObject.SetActive(true);
    }

    public void InspectJournal(string text)
    {
        SetText(false);
        if (journalContent is not null) journalContent.text = text;
        readButton?.SetActive(true);
        gameObject.SetActive(true);
    }

    public void ReadJournal()
    {
        readButton?.SetActive(false);
        SetText(true);
    }

    public void CancelReadingJournal()
    {
        SetText(false);
        readButton?.SetActive(true);
    }

    private void SetText(bool value) => journalContent?.transform.parent?.gameObject.SetActive(value);

    public void OnPointerDown(PointerEventData eventData) => DeltaPosition = Vector2.zero;

    public void OnDrag(PointerEventData eventData)
    {
        // Drags within one frame add up: (3, 0) then (2, 1) gives (5, 1). The first drag of a new
        // frame replaces the old value.
        DeltaPosition = lastFrame == Time.frameCount ? DeltaPosition + eventData.delta : eventData.delta;
        lastFrame = Time.frameCount;
    }

    public void OnPointerUp(PointerEventData eventData) => DeltaPosition = Vector2.zero;

    protected override void LateUpdate()
    {
        // A frame without a drag clears the delta, so a finger held still stops the turning.
        if (lastFrame != Time.frameCount) DeltaPosition = Vector2.zero;
    }
}
