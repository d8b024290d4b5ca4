/*
 * Turns a key placement into an unlocked door. OnPlaceItem handles the local player's key and
 * OnPlaceItemClient another player's; both share itemPlaced, so whichever arrives first does the
 * work and later calls return at once.
 */
using Gloomvale.Engine;

/// <summary>A lock opened with a key: unlocks its door; a kept key stays in the hotbar.</summary>
public class KeysTrigger : ItemSocket
{
    public DoorScript? doorScript;
    public bool destroyKey;
    public GameEvent? onDoorOpenedEvent;
    public bool itemPlaced;

    /// <summary>
    /// Locks are matched by name, not by their place in a group, so no sibling index is sent.
    /// </summary>
    protected override int IndexSent => -1;

    protected override bool KeepItem => !destroyKey;

    public override void OnPlaceItem(Transform item)
    {
        if (itemPlaced) return;
        // Set before anything else, so a repeated or nested call cannot raise onDoorOpenedEvent
        // twice.
        itemPlaced = true;
        base.OnPlaceItem(item);
        if (destroyKey) Consume(item);
        gameObject.SetActive(false);
        if (boxCollider is not null) boxCollider.enabled = false;
        if (doorScript is not null) doorScript.unlocked = true;
        ReportExit();
        PlaySound();
        onDoorOpenedEvent?.Invoke();
    }

    /// <summary>
    /// Differs from the local path: the key object is hidden without touching this player's hotbar,
    /// and no exit or sound follows. The item may be null; the door still unlocks.
    /// </summary>
    public override void OnPlaceItemClient(Transform? item)
    {
        if (itemPlaced) return;
        itemPlaced = true;
        base.OnPlaceItemClient(item);
        if (destroyKey && item is not null) item.gameObject.SetActive(false);
        gameObject.SetActive(false);
        if (boxCollider is not null) boxCollider.enabled = false;
        if (doorScript is not null) doorScript.unlocked = true;
        onDoorOpenedEvent?.Invoke();
    }

    public void UpdateObjective(string key) => GameManager.Instance?.UpdateObjective(key, string.Empty);
}
