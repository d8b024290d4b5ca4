/*
 * Pairs an item with a count as a value, so that assigning or returning a slot copies it. The
 * default value is the empty slot.
 */
using Quillfen.Items.Inventories;

namespace Quillfen.Items;

/// <summary>One slot's content: an item (or none) and how many.</summary>
public struct ItemSlot : IEquatable<ItemSlot>
{
    public InventoryItem? item;
    public int quantity;

    public ItemSlot(InventoryItem? item, int quantity)
    {
        this.item = item;
        this.quantity = quantity;
    }

    public readonly bool IsEmpty => item is null;

    /// <summary>
    /// Items are compared by reference and not by name; the same item in another quantity is a
    /// different content.
    /// </summary>
    public readonly bool Equals(ItemSlot other) => ReferenceEquals(item, other.item) && quantity == other.quantity;

    public override readonly bool Equals(object? obj) => obj is ItemSlot other && Equals(other);

    /// <summary>
    /// Built from the same two fields as Equals, so equal slots get equal hashes.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(item, quantity);

    public static bool operator ==(ItemSlot left, ItemSlot right) => left.Equals(right);

    public static bool operator !=(ItemSlot left, ItemSlot right) => !left.Equals(right);
}
