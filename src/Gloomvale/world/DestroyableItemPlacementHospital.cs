using Gloomvale.Engine;

/// <summary>A socket of the car that uses its item up: the ignition (car keys) or the fuel inlet (canister).</summary>
public class DestroyableItemPlacementHospital : ItemSocket
{
    public Constants.HospitalItemFixType hospitalItemFixType;
    public bool itemPlaced;

    protected override int IndexSent => -1;

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem();
        Count(hospitalItemFixType);
        Consume(item);
        gameObject.SetActive(false);
        ReportExit();
        PlaySound();
    }

    /// <summary>Counts one part of the kind on the car-parts panel.</summary>
    public static void Count(Constants.HospitalItemFixType kind)
    {
        if (kind == Constants.HospitalItemFixType.KeysPut) UIManager.KeysPut();
        else UIManager.FuelFilled();
    }
}
