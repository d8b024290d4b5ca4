/*
 * Reports players coming near an item. The local player's entry and exit are forwarded to the
 * item's Interact script, and the first entry also updates the count of parts found; another
 * player's entry only marks the item as found.
 */
using Gloomvale.Engine;

/// <summary>The proximity trigger a hotbar item carries as its first child.</summary>
public class PickTrigger : GameComponent
{
    public CircleHintTrigger? circleHintTrigger;
    public Interact? itemScript;
    public bool firstTime = true;

    public bool AlreadyFound { get; private set; }

    protected override void Awake() => itemScript ??= GetComponentInParent<Interact>();

    public CircleHintTrigger? GetCircleHintTrigger() => circleHintTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Interact.PlayerTag))
        {
            AlreadyFound = true;
            // Limits the count update to the first local entry, however often the player returns.
            if (firstTime)
            {
                firstTime = false;
                UIManager.UpdatePartsFound();
            }
            itemScript?.OnPlayerEnter();
        }
        else if (other.CompareTag(Interact.ClientPlayerTag))
        {
            // Leaves firstTime alone, so the local player's own first visit still updates the
            // count later.
            AlreadyFound = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Interact.PlayerTag)) itemScript?.OnPlayerExit();
    }
}
