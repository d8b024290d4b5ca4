using Gloomvale.Engine;

/// <summary>Audits a map: every mesh renderer below it must draw with the map shader; it changes nothing.</summary>
public class ShaderCheck : GameComponent
{
    public const string ExpectedShader = "Custom/MobileDiffuse";

    protected override void Start()
    {
        foreach (MeshRenderer renderer in GetComponentsInChildren<MeshRenderer>(true))
        {
            string shader = renderer.sharedMaterial?.shader?.name ?? "none";
            if (shader != ExpectedShader) Log.Error("obj: " + renderer.gameObject.name + " ; shader: " + shader);
        }
    }
}
