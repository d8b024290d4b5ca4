using Gloomvale.Engine;

/// <summary>Closes a scare door when the survivor walks into it; this client only.</summary>
public class DoorCloseTrigger : GameComponent
{
    public DoorScript? doorScript;

    protected override void Awake() => doorScript ??= GetComponentInParent<DoorScript>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        gameObject.SetActive(false);
        doorScript?.CloseItem();
        if (GameManager.Instance is { } gm && ReferenceEquals(gm.openedDoor, doorScript)) gm.RemoveOpenedDoorFunc();
    }
}
