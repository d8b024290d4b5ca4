namespace Gloomvale.Engine;

/// <summary>Draws a mesh bent by bones. The backend draws it posed by its bones' transforms when it can, else rigid.</summary>
public class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh { get; set; }
    public Transform? rootBone { get; set; }
    public Transform[] bones { get; set; } = [];
    public bool updateWhenOffscreen { get; set; }

    protected override Bounds LocalBounds() =>
        sharedMesh is { } m ? m.bounds : new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
}
