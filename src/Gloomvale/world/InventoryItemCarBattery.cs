/*
 * Gives the shared pick steps the battery's constant hand pose, and on placement moves the battery
 * from the hand into its socket and closes that socket.
 */
using Gloomvale.Engine;

/// <summary>Another player's car battery.</summary>
public class InventoryItemCarBattery : InventoryItemBase
{
    protected override SceneObject? PickTriggerObject => GetComponent<CarBatteryScript>()?.pickTrigger;

    protected override Vector3 PickPosition => new(0.14f, -0.026f, -0.003f);

    protected override Vector3 PickRotation => new(74.811f, -74.60101f, 0f);

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        if (GetComponent<CarBatteryScript>()?.carBatteryCollider is { } socket)
        {
            transform.SetParent(socket.fixedPosition, false);
            transform.localPosition = Vector3.zero;
            transform.localRotation = Quaternion.identity;
            // ItemPicked left the object inactive, so it must be switched on to be seen in the
            // socket.
            gameObject.SetActive(true);
            socket.gameObject.SetActive(false);
            socket.itemPlaced = true;
            GameManager.OnTriggerExitObject(socket.name);
        }
        // Runs even when no socket was found.
        UIManager.CarBatteryFixed();
    }
}
