/*
 * Mirrors another player's token on this client. A pick first passes the token to
 * TokenScript.FreeGate, and a placement attaches it to the gate at the received index, so gate and
 * token refer to each other through gate.token and the token's parent.
 */
using Gloomvale.Engine;

/// <summary>Another player's token.</summary>
public class InventoryItemToken : InventoryItemBase
{
    private TokenScript? Script => GetComponent<TokenScript>();

    protected override SceneObject? PickTriggerObject => Script?.pickTrigger;

    protected override Vector3 PickPosition => new(0.111f, 0f, 0.004f);

    protected override Vector3 PickRotation => new(-95.82f, 3.227997f, 99.578f);

    protected override void BeforePicked()
    {
        if (Script is { } script) TokenScript.FreeGate(script);
    }

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        TokenTrigger[] gates = Script?.tokenTriggers ?? [];
        // The index comes from a message, so it is checked before use: with four gates, 0 to 3
        // pass, while -1, 4 or an empty entry is logged and dropped.
        if (childIndex < 0 || childIndex >= gates.Length || gates[childIndex] is not { } gate)
        {
            Log.Warning("Token gate index " + childIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside the gates; dropped");
            return;
        }
        gate.token = transform;
        if (gate.tokenParent is not null)
        {
            // The pose is copied in world space first, so parenting with true leaves the token
            // exactly on its holder.
            transform.SetPositionAndRotation(gate.tokenParent.position, gate.tokenParent.rotation);
            transform.SetParent(gate.tokenParent, true);
        }
        gameObject.SetActive(true);
        if (gate.boxCollider is not null) gate.boxCollider.enabled = false;
        GameManager.OnTriggerExitObject(gate.name);
        Script?.pickTrigger?.SetActive(true);
    }
}
