using Gloomvale.Engine;

namespace Merrowby.Items
{
    /// <summary>One inventory entry: the item kind and its object. An entry without an object is an empty slot.</summary>
    public struct InventoryItemType
    {
        public enum ItemType
        {
            Canister = 0,
            CarBattery = 1,
            Wheel = 2,
            CarKeys = 3,
            Lockpick = 4,
            Crucifix = 5,
            Fuse = 6,
            Keys = 7,
            Token = 8,
            RustedKey = 9,
            MainKey = 10,
            Hammer = 11,
            Bell = 12,
            Picture = 13,
            Empty = 14,
            SwitchHandle = 15,
        }

        public ItemType itemType;
        public Transform? itemObj;

        public InventoryItemType(ItemType itemType, Transform? itemObj)
        {
            this.itemType = itemType;
            this.itemObj = itemObj;
        }

        /// <summary>The slot holds nothing.</summary>
        public readonly bool IsEmpty => itemObj is null;

        /// <summary>The slot holds an entry whose object has been destroyed.</summary>
        public readonly bool IsStale => itemObj is not null && !itemObj;
    }
}
