using Gloomvale.Engine;

/// <summary>
/// A hinged door of free play: it opens on <see cref="InteractItem"/> away from the side the player stands on,
/// without telling any server (free play has none).
/// </summary>
public class FreePlayDoor : DoorScript
{
    /// <summary>Who the door opens away from; the player controller of the scene unless set.</summary>
    public Transform? player;

    public override void InteractItem()
    {
        Vector3 from = player is not null && player ? player.position
            : SceneObject.FindObjectsOfType<PlayerControllerFreeplay>() is [{ } p, ..] ? p.transform.position : transform.position;
        float toInside = insidePoint is not null ? Vector3.Distance(from, insidePoint.position) : float.MaxValue;
        float toOutside = outsidePoint is not null ? Vector3.Distance(from, outsidePoint.position) : float.MaxValue;
        if (toInside < toOutside) OpenItemInside();
        else OpenItemOutside();
    }

    // Free play has no look ray or interact button: the door answers its volume only.
    public override void OnInteractDownCheck() { }

    public override void OnInteractDown() { }
}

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
