/*
 * Takes the battery once: the first placement clears it from the inventory, fixes it in the car
 * and hides the bay, while later calls stop at itemPlaced.
 */
using Gloomvale.Engine;

/// <summary>The car's battery bay; the battery is fixed to <see cref="fixedPosition"/>.</summary>
public class CarBatteryTrigger : ItemSocket
{
    public Transform? fixedPosition;
    public bool itemPlaced;

    protected override int IndexSent => -1;

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem();
        UIManager.CarBatteryFixed();
        item.SetParent(fixedPosition, false);
        // Zeroing the local pose seats the battery exactly on its new parent, whatever its pose in
        // the hand was.
        item.localPosition = Vector3.zero;
        item.localRotation = Quaternion.identity;
        item.gameObject.SetActive(true);
        WorldUi.Inventory?.ClearItem(item.name);
        gameObject.SetActive(false);
        ReportExit();
        PlaySound();
    }
}
