using Gloomvale.Engine;

/// <summary>
/// A coloured padlock on the doors of one lockable room: the manager colours and locks it at match start, its key
/// unlocks the doors and the padlock falls off.
/// </summary>
public class HospitalKeysTrigger : ItemSocket
{
    public MeshRenderer[] lockRenderers = [];
    public DoorScript[] doorScripts = [];
    public Rigidbody? lockRigidbody;
    public bool itemPlaced;

    protected override int IndexSent => -1;

    // A padlock is used with the key in hand, never by a tap.
    protected override void OnPointerTapped() { }

    public override void OnPlaceItem()
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem();
        Unlock();
    }

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItem(item);
        Consume(item);
        gameObject.SetActive(false);
        Unlock();
        ReportExit();
        PlaySound();
    }

    public override void OnPlaceItemClient(Transform? item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItemClient(item);
        if (item is not null) item.gameObject.SetActive(false);
        gameObject.SetActive(false);
        Unlock();
    }

    /// <summary>Colours the padlock and locks its doors with the colour's hint.</summary>
    public void SetDoorLockMaterial(Material? material, string hintKey)
    {
        foreach (MeshRenderer r in lockRenderers)
        {
            if (r is not null) r.sharedMaterial = material;
        }
        foreach (DoorScript door in doorScripts)
        {
            if (door is null) continue;
            door.unlocked = false;
            door.UpdateHint(hintKey);
        }
    }

    private void Unlock()
    {
        foreach (DoorScript door in doorScripts)
        {
            if (door is not null) door.unlocked = true;
        }
        if (lockRigidbody is null) return;
        lockRigidbody.transform.SetParent(null, true);
        lockRigidbody.isKinematic = false;
        lockRigidbody.interpolation = RigidbodyInterpolation.Interpolate;
    }
}
