using Gloomvale.Engine;

/// <summary>Another player's crucifix: its use turns this client's copy of the ghost away too.</summary>
public class InventoryItemCrucifix : InventoryItemBase
{
    protected override SceneObject? PickTriggerObject => GetComponent<CrucifixScript>()?.pickTrigger;

    protected override Vector3 PickPosition => new(0.018f, 0.0248f, 0.162f);

    protected override Vector3 PickRotation => new(-189.689f, 3.2279f, 99.578f);

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        CrucifixScript? crucifix = GetComponent<CrucifixScript>();
        // A repeated echo changes nothing.
        if (crucifix is { itemPlaced: true }) return;
        if (crucifix is not null) crucifix.itemPlaced = true;
        base.ItemPlaced(childIndex, triggerId);
        gameObject.SetActive(false);
        if (GameManager.Instance?.baseAI is { } ai && ai) ai.UseCrucifixClient(crucifix?.durationSec ?? 5f);
    }
}
