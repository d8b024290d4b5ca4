using Gloomvale.Engine;

/// <summary>A wheel hub of the car; the wheel is fixed to <see cref="wheelParent"/> and counted on the car-parts panel.</summary>
public class TireTrigger : ItemSocket
{
    public Transform? wheelParent;
    public bool itemPlaced;

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem();
        UIManager.WheelFixed();
        item.SetParent(wheelParent, false);
        item.localRotation = Quaternion.identity;
        item.localPosition = Vector3.zero;
        item.gameObject.SetActive(true);
        WorldUi.Inventory?.ClearItem(item.name);
        if (boxCollider is not null) boxCollider.enabled = false;
        ReportExit();
        PlaySound();
        transform.parent?.gameObject.SetActive(false);
    }
}
