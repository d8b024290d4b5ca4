using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>The fuel canister of the hospital's car; its socket is the car's fuel inlet.</summary>
public class CanisterScript : QuestItem
{
    public Interact? canisterCollider;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.Canister;

    protected override Vector3 HandPosition => new(0.17f, 0.31f, 0.4f);

    protected override Vector3 HandRotation => new(-137.939f, 61.159f, -54.828f);

    protected override void ShowSockets(bool value) => ShowOwnSocket(canisterCollider, value);

    protected override void PlaceInto(int objectIndex, string triggerId) => canisterCollider?.OnPlaceItem(transform);

    /// <summary>Shows a socket of its own, or hides it and reports it out of reach.</summary>
    internal static void ShowOwnSocket(Interact? socket, bool value)
    {
        if (socket is null) return;
        socket.gameObject.SetActive(value);
        if (!value) GameManager.OnTriggerExitObject(socket.name);
    }
}
