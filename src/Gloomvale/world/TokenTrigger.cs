/*
 * Seats a token in its slot and remembers it in the token field until TokenScript.FreeGate clears
 * it. MayPlace decides whether placing is allowed, and OnPlaceItem then does the work.
 */
using Gloomvale.Engine;

/// <summary>A slot of the token gate: refuses until the fuse box is fixed; a token in it can be taken again.</summary>
public class TokenTrigger : ItemSocket
{
    public Transform? tokenParent;
    public Transform? token;
    public string hintKey = string.Empty;
    public string hint = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        if (hintKey.Length == 0) Log.ContractError("FORGOT TO LOCALIZE HINT FOR: " + name);
        GetLocalization();
    }

    public void GetLocalization()
    {
        if (hintKey.Length > 0) hint = SettingsManager.GetLocalizedValue(hintKey, hintKey);
    }

    protected override bool MayPlace()
    {
        if (GameManager.Instance is { } gm && gm.GetFuseBoxFixed()) return true;
        // Looks the text up again at each refusal, so the hint does not depend on what Awake
        // fetched.
        GetLocalization();
        WorldUi.ShowHint(hint, 1);
        return false;
    }

    public override void OnPlaceItem(Transform item)
    {
        // A repeated placement of the same token stops here, before a second sound or exit report.
        if (token == item) return;
        token = item;
        if (tokenParent is not null)
        {
            item.SetPositionAndRotation(tokenParent.position, tokenParent.rotation);
            // Passing true keeps the world pose set just above.
            item.SetParent(tokenParent, true);
        }
        item.gameObject.SetActive(true);
        WorldUi.Inventory?.ClearItem(item.name);
        if (boxCollider is not null) boxCollider.enabled = false;
        ReportExit();
        PlaySound();
        transform.parent?.gameObject.SetActive(false);
    }
}
