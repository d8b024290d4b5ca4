using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// Floating labels drawn over the level: at creation each of its graphics draws with a copy of its material whose
/// depth test is <see cref="desiredUIComparison"/> (Always by default, so walls do not hide them). World objects look
/// it up among their children to show and hide their labels.
/// </summary>
public class WorldSpaceOverlayUI : GameComponent
{
    /// <summary>The UI material's depth-test property.</summary>
    public const string shaderTestMode = Material.ZTestProperty;

    public CompareFunction desiredUIComparison = CompareFunction.Always;
    public Graphic[] uiElementsToApplyTo = [];
    public Dictionary<Material, Material> materialMappings = [];

    protected override void Awake() => Apply();

    /// <summary>Gives every target its over-the-level copy (at creation; again for targets added since).</summary>
    public void Apply()
    {
        if (uiElementsToApplyTo.Length == 0) uiElementsToApplyTo = GetComponentsInChildren<Graphic>(true);
        foreach (Graphic g in uiElementsToApplyTo)
        {
            if (g is null) continue;
            Material? source = RenderedWith(g);
            if (source is not null && materialMappings.ContainsValue(source)) continue;
            if (source is null)
            {
                Log.Error("WorldSpaceOverlayUI: skipping target without material " + g.gameObject.name + "." + g.GetType().Name);
                continue;
            }
            if (!materialMappings.TryGetValue(source, out Material? copy))
            {
                copy = new Material(source) { name = source.name + " (over the level)" };
                materialMappings[source] = copy;
            }
            copy.SetInt(shaderTestMode, (int)desiredUIComparison);
            g.material = copy;
        }
    }

    // A material without a shader draws nothing: there is no depth test to change on it.
    private static Material? RenderedWith(Graphic g) => g.materialForRendering is { } m && m.shader is not null ? m : null;
}
