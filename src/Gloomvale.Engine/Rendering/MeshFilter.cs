namespace Gloomvale.Engine;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? meshValue;

    public Mesh? sharedMesh { get => meshValue; set => meshValue = value; }
    public Mesh? mesh { get => meshValue; set => meshValue = value; }

    /// <summary>Sets the filter to a shared primitive mesh.</summary>
    public PrimitiveType? primitive
    {
        get => meshValue?.primitive;
        set => meshValue = value is { } p ? Mesh.GetPrimitive(p) : null;
    }
}
