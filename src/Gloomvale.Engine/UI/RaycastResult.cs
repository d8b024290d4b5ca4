namespace Gloomvale.Engine.UI;

/// <summary>A graphic under a screen point: its object, canvas sort order and draw depth.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject { get; set; }
    public Graphic? graphic { get; set; }
    public int sortingOrder { get; set; }
    public int depth { get; set; }
    public float distance { get; set; }
    public Vector2 screenPosition { get; set; }
    public Vector3 worldPosition { get; set; }
    public readonly bool isValid => gameObject is not null;

    public void Clear() => this = default;
}
