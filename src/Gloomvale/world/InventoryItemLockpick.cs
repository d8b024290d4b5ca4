/*
 * Gives the base class the pick trigger and hand pose of another player's lockpick; placement is
 * left to the base.
 */
using Gloomvale.Engine;

/// <summary>Another player's lockpick.</summary>
public class InventoryItemLockpick : InventoryItemBase
{
    protected override SceneObject? PickTriggerObject => GetComponent<LockpickScript>()?.pickTrigger;

    protected override Vector3 PickPosition => Vector3.zero;

    protected override Vector3 PickRotation => new(6f, -184f, -145.7f);
}
