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
