/*
 * Ties a carried token to the gates it can be set into and taken out of. PlaceInto picks a gate by
 * index and hands it the token's transform; the gate's own OnPlaceItem does the seating.
 * AfterAdded runs FreeGate, which finds the gate still pointing at this token and empties it.
 * ShowSockets turns the gates' group on or off, reaching it through the parent of the first entry
 * alone.
 */
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>A token of the school's gate.</summary>
public class TokenScript : QuestItem
{
    public TokenTrigger[] tokenTriggers = [];

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.Token;

    protected override Vector3 HandPosition => new(0.077f, 0.162f, -0.004f);

    protected override Vector3 HandRotation => new(37.106f, -81.261f, 126.629f);

    protected override bool YawOnThrow => true;

    protected override void AfterAdded() => FreeGate(this);

    /// <summary>Frees the first gate that holds this token (a token taken back out of a gate).</summary>
    public static void FreeGate(Interact token)
    {
        // An Interact without a TokenScript yields an empty list, so the call then changes
        // nothing.
        TokenTrigger[] gates = token.GetComponent<TokenScript>()?.tokenTriggers ?? [];
        foreach (TokenTrigger gate in gates)
        {
            if (gate is not null && gate.token == token.transform)
            {
                gate.token = null;
                // TokenTrigger.OnPlaceItem disabled this collider; left off, the emptied gate
                // could not be reached again.
                if (gate.boxCollider is not null) gate.boxCollider.enabled = true;
                return;
            }
        }
    }

    protected override void ShowSockets(bool value)
    {
        if (value)
        {
            if (tokenTriggers.Length > 0 && tokenTriggers[0]?.transform.parent is { } group) group.gameObject.SetActive(true);
            return;
        }
        DisableTrigger();
    }

    /// <summary>Hides the gate group and reports every gate out of reach.</summary>
    public void DisableTrigger()
    {
        if (tokenTriggers.Length > 0 && tokenTriggers[0]?.transform.parent is { } group) group.gameObject.SetActive(false);
        if (!HasSurvivor) return;
        foreach (TokenTrigger gate in tokenTriggers)
        {
            if (gate is not null) GameManager.OnTriggerExitObject(gate.name);
        }
    }

    // A token's placement runs no base step.
    public override void OnPlaceItem(int objectIndex, string triggerId) => PlaceInto(objectIndex, triggerId);

    protected override void PlaceInto(int objectIndex, string triggerId)
    {
        // With three gates, indexes 0 to 2 pass if their entry is set, while -1 or 3 is logged and
        // dropped.
        if (objectIndex < 0 || objectIndex >= tokenTriggers.Length || tokenTriggers[objectIndex] is null)
        {
            Log.Warning("Token gate index " + objectIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside the gates; dropped");
            return;
        }
        tokenTriggers[objectIndex].OnPlaceItem(transform);
        if (pickTrigger is not null) pickTrigger.SetActive(true);
    }
}
