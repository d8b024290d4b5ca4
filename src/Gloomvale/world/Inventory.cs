/*
 * Keeps each hotbar slot's entry, its HUD icon and frame, and the selected index in step. A pick
 * first reserves room with TryPromiseSlot; AddItem then turns the promise into a filled slot,
 * while ForgetPromise or a timeout gives it up. SelectItem switches which item object is active
 * and tells the network, and DropItem only asks the item, leaving the slot filled until a clearing
 * call. Removal runs through EmptySlot, which resets entry, icon and frame but not selectedItem,
 * so callers handle the selection themselves.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Merrowby.Items
{
    /// <summary>
    /// The local survivor's two-slot hotbar on the HUD: one icon per filled slot, one selected entry shown in hand,
    /// drop, throw and loss handed to the item's own operations. It outlives the matches.
    /// </summary>
    public class Inventory : GameComponent
    {
        public static readonly Color IdleFrame = new(1f, 1f, 1f, 0.1f);
        public static readonly Color SelectedFrame = new(1f, 1f, 1f, 0.7f);

        public InventoryItemType[] itemList = new InventoryItemType[2];
        /// <summary>
        /// Index into itemList of the item in hand, or -1 for none.
        /// </summary>
        public int selectedItem = -1;
        /// <summary>
        /// Parallel to itemList by index; it may be shorter, in which case the slot works without
        /// an icon.
        /// </summary>
        public Image[] itemImgs = [];
        /// <summary>
        /// Indexed by the numeric value of ItemType.
        /// </summary>
        public Sprite?[] itemSprites = new Sprite?[14];

        /// <summary>Seconds a sent pick keeps its slot promised while no echo comes (a lost race gets none).</summary>
        public const float PromiseSeconds = 3f;

        /// <summary>Picks sent and not yet echoed, with the time each promise ends.</summary>
        private readonly Dictionary<string, float> pendingPicks = new(StringComparer.Ordinal);
        /// <summary>
        /// Scratch list reused by TryPromiseSlot, holding the keys to remove once the enumeration
        /// is over.
        /// </summary>
        private readonly List<string> expired = new();

        /// <summary>
        /// Fills the lowest free slot and returns its index, or -1 when all are taken.
        /// </summary>
        public int AddItem(InventoryItemType inventoryItem)
        {
            // The promise ends before the slot fills; otherwise the same item would count twice in
            // TryPromiseSlot, as a pending pick and as a used slot.
            if (inventoryItem.itemObj is { } obj) pendingPicks.Remove(obj.name);
            int slot = SlotAvailable();
            if (slot < 0) return -1;
            itemList[slot] = inventoryItem;
            if (Icon(slot) is { } icon)
            {
                int kind = (int)inventoryItem.itemType;
                // A kind outside the sprite table yields no sprite instead of an index error.
                icon.sprite = kind >= 0 && kind < itemSprites.Length ? itemSprites[kind] : null;
                icon.enabled = true;
            }
            return slot;
        }

        /// <summary>
        /// Looks at filled slots only; promises are weighed in TryPromiseSlot.
        /// </summary>
        public int SlotAvailable()
        {
            for (int i = 0; i < itemList.Length; i++)
            {
                if (itemList[i].IsEmpty) return i;
            }
            return -1;
        }

        /// <summary>
        /// Whether a pick may be sent: a free slot that no pick awaiting its echo has been promised. Records the
        /// promise when it answers true.
        /// </summary>
        public bool TryPromiseSlot(string itemId)
        {
            float now = Time.time;
            expired.Clear();
            foreach (KeyValuePair<string, float> p in pendingPicks)
            {
                // A promise made at time 10 ends at 13, and a call at exactly 13 already drops it.
                if (p.Value <= now) expired.Add(p.Key);
            }
            foreach (string e in expired) pendingPicks.Remove(e);
            // A second request for the same item is refused while the first still waits.
            if (pendingPicks.ContainsKey(itemId)) return false;
            int free = 0;
            foreach (InventoryItemType e in itemList)
            {
                if (e.IsEmpty) free++;
            }
            // With two empty slots and one pending pick, 2 - 1 = 1 allows another; with one slot
            // filled and one pick pending, 1 - 1 = 0 refuses.
            if (free - pendingPicks.Count <= 0) return false;
            pendingPicks[itemId] = now + PromiseSeconds;
            return true;
        }

        /// <summary>A pick that will get no echo (lost the race, or the item was given up) frees its promise.</summary>
        public void ForgetPromise(string itemId) => pendingPicks.Remove(itemId);

        public Transform? GetSelectedItem()
        {
            if (selectedItem < 0 || selectedItem >= itemList.Length) return null;
            InventoryItemType e = itemList[selectedItem];
            return e.itemObj is { } o && o ? o : null;
        }

        /// <summary>
        /// A non-null GetSelectedItem also proves that selectedItem is in range, so the indexing is
        /// valid.
        /// </summary>
        public InventoryItemType.ItemType GetSelectedItemType() =>
            GetSelectedItem() is null ? InventoryItemType.ItemType.Empty : itemList[selectedItem].itemType;

        public bool HasItem(InventoryItemType.ItemType inventoryItem)
        {
            foreach (InventoryItemType e in itemList)
            {
                if (!e.IsEmpty && e.itemType == inventoryItem) return true;
            }
            return false;
        }

        /// <summary>
        /// Returns a copy of the entry, so changing it does not alter the slot; null when no live
        /// object has that name.
        /// </summary>
        public InventoryItemType? GetItem(string itemId)
        {
            foreach (InventoryItemType e in itemList)
            {
                if (e.itemObj is { } o && o && o.name == itemId) return e;
            }
            return null;
        }

        /// <summary>
        /// Choosing the slot already in hand puts its item away; choosing another makes that one
        /// the held item. Stale entries met on the way are emptied without calling their item
        /// script.
        /// </summary>
        public void SelectItem(int index)
        {
            if (index < 0 || index >= itemList.Length) return;
            if (index == selectedItem && !itemList[index].IsEmpty)
            {
                if (itemList[index].IsStale)
                {
                    EmptySlot(index);
                    selectedItem = -1;
                    return;
                }
                SetFrame(index, IdleFrame);
                selectedItem = -1;
                Transform held = itemList[index].itemObj!;
                held.gameObject.SetActive(false);
                ItemScript(held)?.OnDeselectItem();
                WorldSend.InventoryItemDeselected();
                return;
            }
            // Every other filled slot is hidden and deselected, not just the previous selection,
            // so at most one hotbar item stays active.
            for (int i = 0; i < itemList.Length; i++)
            {
                if (i == index || itemList[i].IsEmpty) continue;
                SetFrame(i, IdleFrame);
                if (itemList[i].IsStale)
                {
                    EmptySlot(i);
                    continue;
                }
                Transform other = itemList[i].itemObj!;
                other.gameObject.SetActive(false);
                ItemScript(other)?.OnDeselectItem();
            }
            if (itemList[index].IsEmpty)
            {
                selectedItem = -1;
                return;
            }
            if (itemList[index].IsStale)
            {
                EmptySlot(index);
                selectedItem = -1;
                return;
            }
            SetFrame(index, SelectedFrame);
            // Set before OnSelectItem runs, so item code that asks the hotbar already sees the new
            // selection.
            selectedItem = index;
            Transform item = itemList[index].itemObj!;
            item.gameObject.SetActive(true);
            ItemScript(item)?.OnSelectItem();
            WorldSend.InventoryItemSelected(item.name);
        }

        public void DropItem()
        {
            if (selectedItem < 0) return;
            DropItem(selectedItem);
        }

        /// <summary>
        /// Passes the slot index to the item's OnThrowItemCheck, which decides what happens; a live
        /// entry stays in its slot here.
        /// </summary>
        public void DropItem(int index)
        {
            if (index < 0 || index >= itemList.Length || itemList[index].IsEmpty) return;
            if (itemList[index].IsStale)
            {
                EmptySlot(index);
                if (selectedItem == index) selectedItem = -1;
                return;
            }
            ItemScript(itemList[index].itemObj!)?.OnThrowItemCheck(index);
        }

        public void ClearItem(string itemId)
        {
            // Runs through all slots without stopping at the first match, so a name held twice is
            // cleared from both.
            for (int i = 0; i < itemList.Length; i++)
            {
                if (itemList[i].itemObj is { } o && o && o.name == itemId)
                {
                    EmptySlot(i);
                    if (selectedItem == i) selectedItem = -1;
                }
            }
        }

        public void ClearItem(int index)
        {
            if (index < 0 || index >= itemList.Length || itemList[index].IsEmpty) return;
            EmptySlot(index);
            if (selectedItem == index) selectedItem = -1;
        }

        /// <summary>
        /// Leaves selectedItem as it is, unlike ClearItem.
        /// </summary>
        public void ResetItem(int i) => EmptySlot(i);

        public void DropAllItems()
        {
            // Cleared first, so OnLostItem handlers find nothing selected.
            selectedItem = -1;
            for (int i = 0; i < itemList.Length; i++)
            {
                if (itemList[i].IsEmpty) continue;
                SetFrame(i, IdleFrame);
                if (itemList[i].IsStale)
                {
                    EmptySlot(i);
                    continue;
                }
                Transform item = itemList[i].itemObj!;
                try
                {
                    ItemScript(item)?.OnLostItem();
                }
                catch (Exception e) // one item's failure must not keep the others in the hands of the dead
                {
                    Log.Error("DropAllItems:Exception: " + e.Message);
                }
                // Reached after a caught exception too, so a failing item still leaves its slot.
                EmptySlot(i);
            }
        }

        /// <summary>
        /// Unlike DropAllItems, this calls no item script, so nothing is announced as lost; it also
        /// discards pending promises.
        /// </summary>
        public void ResetInventory()
        {
            selectedItem = -1;
            pendingPicks.Clear();
            for (int i = 0; i < itemList.Length; i++) EmptySlot(i);
        }

        public void DisableHotbar() => SetSlotsActive(false);

        public void EnableHotbar() => SetSlotsActive(true);

        private void SetSlotsActive(bool value)
        {
            foreach (Image icon in itemImgs)
            {
                // Switches the icon's parent, so the frame beside it appears and disappears with
                // the icon.
                if (icon is not null && icon && icon.transform.parent is { } slot) slot.gameObject.SetActive(value);
            }
        }

        /// <summary>
        /// Works on an already empty slot too, which lets ResetInventory call it for every index.
        /// </summary>
        private void EmptySlot(int i)
        {
            if (i < 0 || i >= itemList.Length) return;
            itemList[i] = default;
            if (Icon(i) is { } icon)
            {
                icon.enabled = false;
                icon.sprite = null;
            }
            SetFrame(i, IdleFrame);
        }

        /// <summary>
        /// Null covers a missing image and one that tests false; only the upper bound is checked,
        /// so slot must not be negative.
        /// </summary>
        private Image? Icon(int slot) => slot < itemImgs.Length && itemImgs[slot] is { } img && img ? img : null;

        /// <summary>The slot's frame: the second child of the icon's parent.</summary>
        public Image? Frame(int slot)
        {
            // The frame is found by child order, so reordering the slot's children in the HUD
            // breaks the highlight.
            if (Icon(slot)?.transform.parent is not { } parent || parent.childCount < 2) return null;
            return parent.GetChild(1).GetComponent<Image>();
        }

        private void SetFrame(int slot, Color c)
        {
            if (Frame(slot) is { } frame) frame.color = c;
        }

        private static Interact? ItemScript(Transform item) => item.GetComponent<Interact>();
    }
}
