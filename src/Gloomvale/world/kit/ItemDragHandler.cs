using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Quillfen.Events.CustomEvents;

namespace Quillfen.Items
{
    /// <summary>
    /// Lifts a slot's icon out of its slot while the primary button drags it and puts it back on release; a release
    /// over nothing of the kit is the subclass's to answer. Hovering tells the info popup.
    /// </summary>
    public abstract class ItemDragHandler : GameComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public ItemSlotUI? itemSlotUI;
        public HotbarItemEvent? onMouseStartHoverItem;
        public VoidEvent? onMouseEndHoverItem;
        public CanvasGroup? canvasGroup;
        public Transform? originalParent;
        public bool isHovering;

        /// <summary>
        /// What counts as the kit: a release whose hovered objects hold none of it is "over nothing". Unset, only an
        /// empty hovered list is. A scene with a full-screen look area under the kit needs it set.
        /// </summary>
        public Transform? kitRoot;

        private bool dragging;

        protected override void Awake()
        {
            itemSlotUI ??= GetComponentInParent<ItemSlotUI>();
            canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || dragging) return;
            onMouseEndHoverItem?.Raise();
            originalParent = transform.parent;
            if (originalParent?.parent is { } above) transform.SetParent(above, true);
            if (canvasGroup is not null) canvasGroup.blocksRaycasts = false;
            dragging = true;
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !dragging) return;
            transform.position = new Vector3(eventData.position.x, eventData.position.y, 0f);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !dragging) return;
            dragging = false;
            PutBack();
            if (IsOverNothing(eventData.hovered)) OnReleasedOverNothing();
        }

        protected abstract void OnReleasedOverNothing();

        private void PutBack()
        {
            if (originalParent is not null && originalParent)
            {
                transform.SetParent(originalParent, false);
                transform.SetAsFirstSibling();
            }
            transform.localPosition = Vector3.zero;
            if (canvasGroup is not null) canvasGroup.blocksRaycasts = true;
        }

        public bool IsOverNothing(List<SceneObject> hovered)
        {
            if (kitRoot is null) return hovered.Count == 0;
            foreach (SceneObject o in hovered)
            {
                if (o && o.transform.IsChildOf(kitRoot) && !ReferenceEquals(o.transform, kitRoot)) return false;
            }
            return true;
        }

        public void OnPointerEnter(PointerEventData eventData)
        {
            onMouseStartHoverItem?.Raise(itemSlotUI?.SlotItem);
            isHovering = true;
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            onMouseEndHoverItem?.Raise();
            isHovering = false;
        }

        protected override void OnDisable()
        {
            // A panel closed mid-drag must not leave the icon floating outside its slot.
            if (dragging)
            {
                dragging = false;
                PutBack();
            }
            if (!isHovering) return;
            onMouseEndHoverItem?.Raise();
            isHovering = false;
        }
    }
}
