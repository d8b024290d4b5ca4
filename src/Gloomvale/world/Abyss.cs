using Gloomvale.Engine;

/// <summary>
/// The volume under the walkways: a fallen survivor is put back at its start, a fallen item is re-placed for
/// everybody at a random re-placement point (the first child of the content's item spawn points).
/// </summary>
public class Abyss : GameComponent
{
    public const string AuraTriggerName = "AuraTrigger";

    /// <summary>The survivor's small volume the abyss meets (its motor's shape raises no trigger events).</summary>
    public const string ProbeName = "FallProbe";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Constants.ROOM_TRIGGER_TAG) || other.CompareTag("HintTriggerPerk") || other.name == AuraTriggerName) return;
        Rigidbody? body = other.attachedRigidbody;
        if (body is not null && body.CompareTag(Interact.PlayerTag))
        {
            PutBack(body.transform);
            return;
        }
        // An item's reach and hint volumes fall with it: only its solid collider asks, so one fall is one request.
        if (other.isTrigger) return;
        // The survivor walks with a character controller and has no body of its own: its collider stands for it.
        if (body is null && other is CharacterController && other.CompareTag(Interact.PlayerTag))
        {
            PutBack(other.transform);
            return;
        }
        if (body is null) return;
        if (RandomPoint() is not { } point)
        {
            Log.Warning("Abyss: no re-placement point for " + LogText.Escape(body.name));
            return;
        }
        if (WorldSend.Local) LocalClient.ClientSendNetLib.UpdateObjectPosition(body.name, point);
        else GameliftClient.ClientSendNetLib.UpdateObjectPosition(body.name, point);
    }

    private static void PutBack(Transform player)
    {
        if (GameManager.Instance is not { } gm) return;
        player.position = gm.startingPos;
        Physics.SyncTransforms();
    }

    private static Vector3? RandomPoint()
    {
        if (ReplacementPoints() is not { childCount: > 0 } points) return null;
        return points.GetChild(Rng.Range(0, points.childCount)).position;
    }

    /// <summary>The map's re-placement points, or null when it has none.</summary>
    public static Transform? ReplacementPoints() =>
        GameManager.Instance?.mapContent?.itemSpawnPoints is { childCount: > 0 } root ? root.GetChild(0) : null;
}
