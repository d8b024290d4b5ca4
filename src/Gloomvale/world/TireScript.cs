/*
 * A wheel shows its hub group only while selected, and passes a confirmed placement on to the hub
 * with the given index.
 */
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>A wheel of the car; its sockets are the four hubs grouped under one object.</summary>
public class TireScript : QuestItem
{
    public SceneObject? wheelTriggers;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.Wheel;

    protected override Vector3 HandPosition => new(0.1f, 0.46f, 0.24f);

    protected override Vector3 HandRotation => new(8.03f, 4f, 28.3f);

    protected override bool YawOnThrow => true;

    protected override void ShowSockets(bool value)
    {
        if (wheelTriggers is null) return;
        wheelTriggers.SetActive(value);
        // Hiding the group also reports its hubs as left, so none stays in reach.
        if (!value) ReportGroupExit(wheelTriggers.transform);
    }

    protected override void PlaceInto(int objectIndex, string triggerId)
    {
        Constants.SetLayerRecursively(gameObject, FixedLayer);
        // The index is the hub's sibling position; if no TireTrigger is found there, only the
        // layer changes.
        if (FuseScript.SocketAt(wheelTriggers, objectIndex) is TireTrigger socket) socket.OnPlaceItem(transform);
    }
}
