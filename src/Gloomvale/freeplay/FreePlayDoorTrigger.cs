using Gloomvale.Engine;

/// <summary>A doorway's volume: the player walking in opens its door, walking out closes it behind.</summary>
public class FreePlayDoorTrigger : GameComponent
{
    public DoorScript? door;
    public PlayerControllerFreeplay? player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        Controller(other)?.OnTriggerEnterDoor(door);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        Controller(other)?.OnTriggerExitDoor(door);
    }

    private PlayerControllerFreeplay? Controller(Collider other) =>
        player is not null && player ? player : other.GetComponentInParent<PlayerControllerFreeplay>();
}
