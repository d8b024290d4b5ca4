using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The sewers' two world messages, the same body for both protocols: a panel's fix echoed to everyone, and an item
/// re-placed after a fall. Names resolve only among the map's networked objects; anything else is logged and dropped.
/// </summary>
public static class SewersHandlers
{
    public const string RespawnedHint = "Item has been respawned";

    /// <summary>How far from a re-placement point a position may lie and still be taken as that point.</summary>
    public const float PointTolerance = 0.05f;

    public static void ElectricPanelFixed(string name)
    {
        // Outside a map there is nothing to fix.
        if (GameManager.Instance is null) return;
        ElectricPanelScript? panel = WorldRegistry.Resolve<ElectricPanelScript>(name, nameof(ElectricPanelFixed));
        if (panel is null) return;
        panel.OnPlaceItemClient(null);
        GameManager.Instance?.GeneratorFixed(name);
    }

    public static void UpdateObjectPosition(string name, Vector3 position)
    {
        if (GameManager.Instance is null) return;
        Log.ContractError("UpdateObjectPosition: " + LogText.Escape(name));
        SceneObject? obj = WorldRegistry.Find(name);
        if (obj is null || (obj.GetComponent<QuestItem>() is null && obj.GetComponent<ThrowObject>() is null))
        {
            Drop("names no item of the map: " + LogText.Escape(name));
            return;
        }
        if (!IsReplacementPoint(position))
        {
            Drop(LogText.Escape(name) + " to " + position.ToString() + ", which is no re-placement point");
            return;
        }
        if (IsHeld(obj))
        {
            Drop(LogText.Escape(name) + ", which a player holds");
            return;
        }
        if (obj.GetComponent<Rigidbody>() is { } body) body.isKinematic = true;
        obj.transform.position = position;
        Physics.SyncTransforms();
        WorldUi.ShowHint(RespawnedHint, 1);
    }

    private static void Drop(string why)
    {
        if (LocalClient.HostLog.Allow("replace")) Log.Warning("UpdateObjectPosition " + why + "; dropped");
    }

    public static bool IsReplacementPoint(Vector3 position)
    {
        if (Abyss.ReplacementPoints() is not { } points) return false;
        for (int i = 0; i < points.childCount; i++)
        {
            if (Vector3.Distance(points.GetChild(i).position, position) <= PointTolerance) return true;
        }
        return false;
    }

    /// <summary>In a hotbar here or on another player, or carried.</summary>
    public static bool IsHeld(SceneObject obj)
    {
        if (WorldUi.Inventory?.GetItem(obj.name) is { itemObj: not null }) return true;
        if (obj.GetComponent<ThrowObject>() is { beingCarried: true }) return true;
        if (GameManager.Instance is not { } gm) return false;
        foreach (PlayerManager p in gm.players.Values)
        {
            if (!p) continue;
            foreach (InventoryItemType slot in p.itemList)
            {
                if (slot.itemObj is { } held && held && held.gameObject == obj) return true;
            }
        }
        return false;
    }
}
