using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>A fuse of the school's fuse box.</summary>
public class FuseScript : QuestItem
{
    /// <summary>The group whose children are the fuse box's sockets.</summary>
    public SceneObject? fuseTriggers;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.Fuse;

    protected override Vector3 HandPosition => new(0.029f, -0.084f, 0.019f);

    protected override Vector3 HandRotation => new(29.182f, -77.677f, -3.043f);

    protected override bool YawOnThrow => true;

    protected override void ShowSockets(bool value)
    {
        if (fuseTriggers is null) return;
        fuseTriggers.SetActive(value);
        if (!value) ReportGroupExit(fuseTriggers.transform);
    }

    protected override void PlaceInto(int objectIndex, string triggerId)
    {
        Constants.SetLayerRecursively(gameObject, FixedLayer);
        if (SocketAt(fuseTriggers, objectIndex) is FuseTrigger socket) socket.OnPlaceItem(transform);
    }

    /// <summary>The socket of the group at the index, or none (logged) for an index outside the group.</summary>
    public static Interact? SocketAt(SceneObject? group, int index)
    {
        if (group is null || index < 0 || index >= group.transform.childCount)
        {
            Log.Warning("Socket index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside its group; dropped");
            return null;
        }
        return group.transform.GetChild(index).GetComponent<Interact>();
    }
}
