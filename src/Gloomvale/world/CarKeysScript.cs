using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The car keys, kept in the key box. They have no body until their first pick (a body would make them fall out
/// of the closed box), and they are looked at through their own collider.
/// </summary>
public class CarKeysScript : QuestItem
{
    public const float BodyMass = 0.2f;

    public Interact? keysCollider;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.CarKeys;

    protected override Vector3 HandPosition => new(0f, 0f, -0.03f);

    protected override Vector3 HandRotation => new(-180f, 90f, 0f);

    public override void OnPlayerEnter()
    {
        if (HasSurvivor) ReportEnter(ObjectInteractType.HitType.collider);
    }

    public override void OnPickItem()
    {
        gameObject.layer = LooseLayer;
        base.OnPickItem();
    }

    protected override void AfterAdded()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is null)
        {
            rb = gameObject.AddComponent<Rigidbody>();
            rb.mass = BodyMass;
        }
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
    }

    protected override void ShowSockets(bool value) => CanisterScript.ShowOwnSocket(keysCollider, value);

    protected override void PlaceInto(int objectIndex, string triggerId) => keysCollider?.OnPlaceItem(transform);

    public override void OnLostItem()
    {
        rb ??= GetComponent<Rigidbody>();
        base.OnLostItem();
    }

    public override void OnThrowItemClient(Transform clientHeadSocket, Transform? clientThrowSocket)
    {
        rb ??= GetComponent<Rigidbody>();
        base.OnThrowItemClient(clientHeadSocket, clientThrowSocket);
    }
}
