/*
 * Gives the shared pick steps a constant hand pose for the canister, and on placement hides it and
 * reports the fuel to the UI.
 */
using Gloomvale.Engine;

/// <summary>Another player's fuel canister.</summary>
public class InventoryItemCanister : InventoryItemBase
{
    protected override SceneObject? PickTriggerObject => GetComponent<CanisterScript>()?.pickTrigger;

    protected override Vector3 PickPosition => new(0.35f, -0.303f, 0.076f);

    protected override Vector3 PickRotation => new(9.741f, 185.65f, -60.178f);

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        // Deactivated rather than destroyed, so it stays registered.
        gameObject.SetActive(false);
        UIManager.FuelFilled();
    }
}
