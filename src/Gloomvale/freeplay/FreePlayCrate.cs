using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Quillfen.Items;
using Quillfen.Items.Inventories;

/// <summary>A crate that puts its next item into the kit's inventory each time it is tapped.</summary>
public class FreePlayCrate : GameComponent
{
    public Inventory? inventory;
    public InventoryItem?[] items = [];
    public int quantity = 1;
    public int nextItem;
    public AudioSource? audioSource;

    /// <summary>The last add's remainder (what did not fit).</summary>
    public ItemSlot lastRemainder;

    public void Open()
    {
        if (inventory is null || items.Length == 0) return;
        InventoryItem? item = items[nextItem % items.Length];
        nextItem = (nextItem + 1) % items.Length;
        if (item is null) return;
        lastRemainder = inventory.ItemContainer.AddItem(new ItemSlot(item, Math.Max(1, quantity)));
        audioSource?.Play();
    }
}

/// <summary>
/// A tap on the look area that did not drag is a tap on the world behind it: the picking ray runs for it, so
/// tappable objects under the look area answer as they would with no control on top.
/// </summary>
public class LookAreaTapThrough : GameComponent, IPointerClickHandler
{
    public float maxTravel = 12f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if ((eventData.position - eventData.pressPosition).sqrMagnitude > maxTravel * maxTravel) return;
        if (Camera.main is not { } cam) return;
        Ray ray = cam.ScreenPointToRay(new Vector3(eventData.position.x, eventData.position.y, 0f));
        PointerPicking.Press(eventData.pointerId, ray, false);
        PointerPicking.Release(eventData.pointerId, ray, false);
    }
}
