/*
 * Stores stacks of items in a fixed array and keeps the rules for adding, removing and moving
 * them. Items match by reference, so two separate objects with the same name never share a stack.
 * A slot without an item is empty, and emptied slots are reset to the default value. Each
 * operation finishes its writes before it raises OnItemsUpdated, so listeners read the final
 * state.
 */
using Quillfen.Items.Inventories;

namespace Quillfen.Items;

/// <summary>A fixed number of stacking slots; every change is announced through <see cref="OnItemsUpdated"/>.</summary>
public class ItemContainer
{
    public ItemSlot[] itemSlots;

    public event Action? OnItemsUpdated;

    /// <summary>
    /// A negative size gives a container with no slots.
    /// </summary>
    public ItemContainer(int size) => itemSlots = new ItemSlot[Math.Max(0, size)];

    public int Count => itemSlots.Length;

    /// <summary>Adds to matching stacks first, then to empty slots; answers what did not fit (quantity 0 when all did).</summary>
    public ItemSlot AddItem(ItemSlot itemSlot)
    {
        // Nothing to add: no change, nothing announced.
        if (itemSlot.item is not { } item || itemSlot.quantity <= 0) return itemSlot;
        // With a limit of 10, adding 15 to a container with a stack of 7 and two empty slots fills
        // the stack to 10, puts 10 in the first empty slot and 2 in the next, and answers quantity
        // 0.
        int limit = item.StackLimit;
        for (int i = 0; i < itemSlots.Length; i++)
        {
            if (!ReferenceEquals(itemSlots[i].item, item)) continue;
            // This is zero for a full stack and negative for one above the limit; both are passed
            // over unchanged.
            int room = limit - itemSlots[i].quantity;
            if (room >= itemSlot.quantity)
            {
                itemSlots[i].quantity += itemSlot.quantity;
                // The parameter is a copy of the caller's struct, so the caller learns the
                // remainder only from the returned slot.
                itemSlot.quantity = 0;
                OnItemsUpdated?.Invoke();
                return itemSlot;
            }
            if (room > 0)
            {
                itemSlots[i].quantity = limit;
                itemSlot.quantity -= room;
            }
        }
        // Empty slots wait for a second pass so that a stack further along is topped up before a
        // new one is started.
        for (int i = 0; i < itemSlots.Length; i++)
        {
            if (itemSlots[i].item is not null) continue;
            if (itemSlot.quantity <= limit)
            {
                // The slot receives its own copy, so setting the quantity to zero on the next line
                // does not empty it.
                itemSlots[i] = itemSlot;
                itemSlot.quantity = 0;
                OnItemsUpdated?.Invoke();
                return itemSlot;
            }
            itemSlots[i] = new ItemSlot(item, limit);
            itemSlot.quantity -= limit;
        }
        // This point is reached only with something left over; the returned slot holds that
        // remainder.
        OnItemsUpdated?.Invoke();
        return itemSlot;
    }

    /// <summary>Takes the quantity of that item out of its slots in slot order; emptied slots are cleared.</summary>
    public void RemoveItem(ItemSlot itemSlot)
    {
        if (itemSlot.item is not { } item || itemSlot.quantity <= 0) return;
        int left = itemSlot.quantity;
        for (int i = 0; i < itemSlots.Length && left > 0; i++)
        {
            if (!ReferenceEquals(itemSlots[i].item, item)) continue;
            // Removing 12 from stacks of 10 and 5 clears the first and leaves 3 in the second. If
            // the container holds less than asked, all of it goes and the shortfall is not
            // reported.
            int take = Math.Min(left, itemSlots[i].quantity);
            itemSlots[i].quantity -= take;
            left -= take;
            // Clearing the whole slot drops the item reference too, since a slot counts as empty
            // by its item and not by its quantity.
            if (itemSlots[i].quantity <= 0) itemSlots[i] = default;
        }
        OnItemsUpdated?.Invoke();
    }

    public void RemoveAt(int slotIndex)
    {
        if (slotIndex < 0 || slotIndex >= itemSlots.Length) return;
        itemSlots[slotIndex] = default;
        OnItemsUpdated?.Invoke();
    }

    /// <summary>Merges the first slot into the second when the whole stack fits there, else exchanges them.</summary>
    public void Swap(int indexOne, int indexTwo)
    {
        if (indexOne < 0 || indexTwo < 0 || indexOne >= itemSlots.Length || indexTwo >= itemSlots.Length) return;
        ItemSlot first = itemSlots[indexOne];
        ItemSlot second = itemSlots[indexTwo];
        // The same index given twice leaves here; the merge below would add the stack to itself
        // and then clear it.
        if (first == second) return;
        // With a limit of 10, a stack of 4 moved onto 5 becomes 9, while 6 onto 5 finds room for
        // only 5 and the two change places.
        if (second.item is { } item && ReferenceEquals(first.item, item) && item.StackLimit - second.quantity >= first.quantity)
        {
            itemSlots[indexTwo].quantity += first.quantity;
            itemSlots[indexOne] = default;
        }
        else
        {
            // An empty second slot also comes this way, which makes the exchange a plain move.
            itemSlots[indexOne] = second;
            itemSlots[indexTwo] = first;
        }
        OnItemsUpdated?.Invoke();
    }

    /// <summary>
    /// Answers a copy, so changing it does not touch the container; an index out of range gives an
    /// empty slot.
    /// </summary>
    public ItemSlot GetSlotByIndex(int index) => index >= 0 && index < itemSlots.Length ? itemSlots[index] : default;

    public bool HasItem(InventoryItem? item)
    {
        if (item is null) return false;
        foreach (ItemSlot s in itemSlots)
            if (ReferenceEquals(s.item, item)) return true;
        return false;
    }

    public int GetTotalQuantity(InventoryItem? item)
    {
        int total = 0;
        if (item is null) return total;
        foreach (ItemSlot s in itemSlots)
            if (ReferenceEquals(s.item, item)) total += s.quantity;
        return total;
    }
}
