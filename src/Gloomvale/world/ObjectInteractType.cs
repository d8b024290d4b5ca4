using Gloomvale.Engine;

/// <summary>What a usable object hands to the game manager when the local survivor comes into reach.</summary>
public sealed class ObjectInteractType
{
    public enum HitType
    {
        parent = 0,
        collider = 1,
    }

    public HitType hitType;

    public ObjectInteractType(HitType hitType, Transform transform)
    {
        this.hitType = hitType;
        Transform = transform;
    }

    public Transform Transform { get; set; }

    /// <summary>The same object as <see cref="Transform"/>.</summary>
    public Transform transform => Transform;
}
