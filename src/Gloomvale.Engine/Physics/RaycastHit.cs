namespace Gloomvale.Engine;

/// <summary>What a cast reports about the collider it hit.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public Collider? collider { get; internal set; }

    /// <summary>The attached rigid body, when the collider has one.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The rigid body's transform when one is attached, the collider's otherwise.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (collider is null) return null;
            Rigidbody? body = collider.attachedRigidbody;
            return body is not null ? body.transform : collider.transform;
        }
    }
}
