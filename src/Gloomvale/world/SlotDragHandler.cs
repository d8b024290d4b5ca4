/*
 * Lets one pointer at a time hold a hotbar icon: the press records its id and lifts the icon out
 * of its slot, drags move it, and the release puts it back before deciding what the gesture meant.
 * Letting go over its own slot selects the item, elsewhere on the HUD root drops it. The icon
 * itself never changes slot; only the inventory acts on slotIndex.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Merrowby.Items
{
    /// <summary>Turns taps and drags on a hotbar slot icon into select and drop.</summary>
    public class SlotDragHandler : GameComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public const string SlotTag = "InventoryItem";
        public const string HudRootName = "UI_Mobile";

        public CanvasGroup? canvasGroup;
        public Transform? originalParent;
        public Vector3 originalPos;
        public int slotIndex = -1;
        /// <summary>
        /// Id of the pointer holding the icon, -1 when none; events from other pointers are ignored
        /// meanwhile.
        /// </summary>
        public int PointerId = -1;

        protected override void Start()
        {
            canvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            // Taken once, relative to the slot, so each release returns the icon to this same
            // rest.
            originalPos = transform.localPosition;
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            if (PointerId != -1) return;
            PointerId = eventData.pointerId;
            originalParent = transform.parent;
            // Moves up one level keeping its world position, so the icon does not jump when
            // pressed.
            if (originalParent?.parent is { } above) transform.SetParent(above, true);
            if (canvasGroup is not null)
            {
                // With raycasts off, the release finds what lies beneath the icon instead of the
                // icon itself.
                canvasGroup.blocksRaycasts = false;
                canvasGroup.alpha = 0.5f;
            }
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (PointerId == -1 || eventData.pointerId != PointerId) return;
            // The icon follows the touch of the holding finger, found by its id.
            foreach (Touch t in Input.touches)
            {
                if (t.fingerId == PointerId)
                {
                    transform.position = new Vector3(t.position.x, t.position.y, 0f);
                    return;
                }
            }
            transform.position = new Vector3(eventData.position.x, eventData.position.y, 0f);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            if (PointerId == -1 || eventData.pointerId != PointerId) return;
            // Freed before the early returns below, so a release over nothing still allows the
            // next press.
            PointerId = -1;
            if (originalParent is not null) transform.SetParent(originalParent, false);
            transform.localPosition = originalPos;
            if (canvasGroup is not null)
            {
                canvasGroup.blocksRaycasts = true;
                canvasGroup.alpha = 1f;
            }
            List<SceneObject> hovered = eventData.hovered;
            if (hovered.Count == 0) return;
            SceneObject last = hovered[^1];
            Inventory? inventory = WorldUi.Inventory;
            if (inventory is null) return;
            if (last.CompareTag(SlotTag) && originalParent is not null && ReferenceEquals(last, originalParent.gameObject))
            {
                inventory.SelectItem(slotIndex);
            }
            // The look field and the stick cover the whole HUD root, so a release over the view ends on one of them.
            else if (hovered.Exists(o => o.name == HudRootName))
            {
                inventory.DropItem(slotIndex);
            }
        }
    }
}
