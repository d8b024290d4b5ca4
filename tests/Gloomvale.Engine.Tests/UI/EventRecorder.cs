/*
 * Records pointer events as ordered text, so that a test can compare a whole interaction with one
 * expected list.
 */
using Gloomvale.Engine.UI;

namespace Gloomvale.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives as "name:kind" into a shared log.</summary>
internal sealed class EventRecorder : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler, IDropHandler
{
    /// <summary>
    /// Replaceable so that several recorders can write to one list and keep the order between
    /// objects.
    /// </summary>
    public List<string> log = [];
    /// <summary>
    /// Stays null until the first enter, then holds the hover list of the latest one.
    /// </summary>
    public List<SceneObject>? hoveredAtEnter;

    private void Add(string kind) => log.Add(gameObject.name + ":" + kind);

    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public void OnPointerClick(PointerEventData eventData) => Add("click");
    public void OnBeginDrag(PointerEventData eventData) => Add("begindrag");
    /// <summary>
    /// Consecutive drags of one object collapse into a single entry, so results don't depend on
    /// frame count; any other entry in between allows a new one.
    /// </summary>
    public void OnDrag(PointerEventData eventData) { if (log.Count == 0 || log[^1] != gameObject.name + ":drag") Add("drag"); }
    public void OnEndDrag(PointerEventData eventData) => Add("enddrag");
    public void OnDrop(PointerEventData eventData) => Add("drop");

    public void OnPointerEnter(PointerEventData eventData)
    {
        Add("enter");
        // Copied so that later changes to the event's own list don't alter the record.
        hoveredAtEnter = [.. eventData.hovered];
    }

    public void OnPointerExit(PointerEventData eventData) => Add("exit");
}
