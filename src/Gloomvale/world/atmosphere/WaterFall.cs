using Gloomvale.Engine;

/// <summary>Scrolls its mesh's texture down, so the water seems to fall; leaves the shared material unscrolled when gone.</summary>
public class WaterFall : GameComponent
{
    public string offsetMapName = "_BaseColorMap";
    public float fallSpeed = 1f;
    public Material? mat;

    protected override void Start() => mat ??= GetComponent<MeshRenderer>()?.sharedMaterial;

    protected override void Update()
    {
        if (mat is null) return;
        Vector2 o = mat.GetTextureOffset(offsetMapName);
        float y = o.y + Time.deltaTime * fallSpeed;
        if (y > 1000f) y = 1000f - y;
        mat.SetTextureOffset(offsetMapName, new Vector2(o.x, y));
    }

    protected override void OnDestroy() => mat?.SetTextureOffset(offsetMapName, Vector2.zero);
}
