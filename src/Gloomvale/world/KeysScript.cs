/*
 * Holds what the local player's key needs as a quest item: its kind, hand pose, first-pick hint
 * and the locks it fits. The keysColliders list drives both halves of its use: ShowSockets
 * switches those locks on or off, and PlaceInto hands the key to the one named in the placement.
 */
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>A door key; one class serves every kind of key.</summary>
public class KeysScript : QuestItem
{
    public Vector3 pickPosition = new(0.033f, -0.024f, -0.033f);
    public Vector3 pickRotation = new(349.64f, -160.319f, -150.12f);
    public List<Interact> keysColliders = new();
    public string hintKey = string.Empty;
    public bool firstTime = true;

    /// <summary>
    /// The kind is read from InventoryValues on the same object, which lets one class cover several
    /// kinds; without that component it is Keys.
    /// </summary>
    protected override InventoryItemType.ItemType Kind =>
        GetComponent<InventoryValues>() is { } v ? v.itemType : InventoryItemType.ItemType.Keys;

    protected override Vector3 HandPosition => pickPosition;

    protected override Vector3 HandRotation => pickRotation;

    protected override void AfterAdded()
    {
        if (!firstTime) return;
        firstTime = false;
        if (hintKey.Length > 0) WorldUi.ShowHint(SettingsManager.GetLocalizedValue(hintKey, hintKey), 1);
    }

    protected override void ShowSockets(bool value)
    {
        foreach (Interact socket in keysColliders)
        {
            if (socket is null) continue;
            socket.gameObject.SetActive(value);
            // Hiding a lock also reports the exit by name, so a lock that was in reach does not
            // stay registered with the manager once inactive.
            if (!value) GameManager.OnTriggerExitObject(socket.name);
        }
    }

    /// <summary>
    /// Selects by name and ignores objectIndex, since a key lock sends -1. The first match wins; an
    /// unknown name changes nothing but the log.
    /// </summary>
    protected override void PlaceInto(int objectIndex, string triggerId)
    {
        foreach (Interact socket in keysColliders)
        {
            if (socket is not null && socket.name == triggerId)
            {
                socket.OnPlaceItem(transform);
                return;
            }
        }
        Log.Warning("Key socket " + triggerId + " is not one this key opens; dropped");
    }
}
