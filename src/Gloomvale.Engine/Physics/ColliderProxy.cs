namespace Gloomvale.Engine;

/// <summary>The physics world's cached view of one registered collider.</summary>
internal sealed class ColliderProxy
{
    public ColliderProxy(Collider collider) => this.collider = collider;

    public readonly Collider collider;

    /// <summary>The collider's transform, cached: a component keeps its transform for life.</summary>
    public Transform? transform;
    public WorldShape shape;
    public int id;
    public int order;
    public bool registered;
    public int transformVersion = int.MinValue;
    public bool shapeDirty = true;

    public Rigidbody? body;
    public int bodyEpoch = -1;
    public int bodyTransformVersion = int.MinValue;

    // Broadphase bookkeeping.
    public bool inGrid;
    public bool large;
    public int cx0, cy0, cz0, cx1, cy1, cz1;
    public int stamp;

    public bool IsParticipant => body is not null || collider is CharacterController;
}
