/*
 * Shows one of a paper's prepared materials, chosen by index, on the renderer found on the object
 * or among its children.
 */
using Gloomvale.Engine;

/// <summary>Swaps the printed face of a paper.</summary>
public class PaperMaterials : GameComponent
{
    public Material?[] materials = [];
    public Renderer? m_Renderer;

    protected override void Awake() => m_Renderer ??= GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);

    public void SetMaterial(int index)
    {
        // Repeats the lookup from Awake, so a call that comes before Awake still finds the
        // renderer.
        m_Renderer ??= GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
        // With two materials, 0 and 1 pass; -1 or 2 leaves the current face in place.
        if (index < 0 || index >= materials.Length || m_Renderer is null)
        {
            Log.Warning("PaperMaterials: " + name + " has no face " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        m_Renderer.material = materials[index];
    }
}
