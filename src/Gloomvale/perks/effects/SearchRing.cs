using Gloomvale.Engine;

/// <summary>The local survivor's search ring, made at its first showing under the local player.</summary>
public static class SearchRing
{
    public static ProjectorAuraManager? Of(PlayerManager? player) => player is null || !player ? null : Of(player.transform);

    public static ProjectorAuraManager Of(Transform under)
    {
        if (under.Find("SearchRing") is { } found && found.GetComponent<ProjectorAuraManager>() is { } aura0) return aura0;
        var ring = new SceneObject("SearchRing", under);
        ring.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        ProjectorAuraManager aura = ring.AddComponent<ProjectorAuraManager>();
        // The aura grows its x scale as a projector's would; the drawn band is a flat ring of that radius.
        var band = new SceneObject("RingMesh", ring.transform);
        band.AddComponent<MeshFilter>().sharedMesh = Band;
        band.AddComponent<MeshRenderer>().sharedMaterial = BandMaterial;
        band.AddComponent<RoundBand>();
        ring.SetActive(false);
        return aura;
    }

    private static Mesh? band;
    private static Material? bandMaterial;

    private static Material BandMaterial => bandMaterial ??= new Material(Gloomvale.Scenes.MapMaterials.Shader) { name = "Search ring", color = new Color(0.55f, 0.95f, 1f, 1f) };

    /// <summary>A flat ring of outer radius 1 in the floor's plane, its top facing up.</summary>
    internal static Mesh Band
    {
        get
        {
            if (band is not null) return band;
            const int segments = 48;
            const float inner = 0.92f;
            var vertices = new Vector3[segments * 2];
            var uv = new Vector2[segments * 2];
            var triangles = new int[segments * 12];
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.PI * 2f / segments;
                float x = MathF.Cos(a), z = MathF.Sin(a);
                vertices[i * 2] = new Vector3(x * inner, 0f, z * inner);
                vertices[i * 2 + 1] = new Vector3(x, 0f, z);
                uv[i * 2] = new Vector2(i / (float)segments, 0f);
                uv[i * 2 + 1] = new Vector2(i / (float)segments, 1f);
                int n = (i + 1) % segments;
                // Both windings: the band shows from above whichever way the renderer culls.
                int[] quad = [i * 2, n * 2, i * 2 + 1, i * 2 + 1, n * 2, n * 2 + 1];
                for (int k = 0; k < 6; k++)
                {
                    triangles[i * 12 + k] = quad[k];
                    triangles[i * 12 + 6 + k] = quad[5 - k];
                }
            }
            band = new Mesh { name = "SearchRingBand" };
            band.SetGeometry(vertices, triangles, uv);
            band.RecalculateBounds();
            return band;
        }
    }

    public static void Show(float seconds) => Of(GameManager.Instance?.playerManager)?.ShowAura(seconds);
}

/// <summary>Keeps the ring round: its radius follows the aura's x scale on both floor axes.</summary>
public class RoundBand : GameComponent
{
    protected override void LateUpdate()
    {
        Transform? parent = transform.parent;
        if (parent is null) return;
        Vector3 s = parent.localScale;
        float y = Mathf.Approximately(s.y, 0f) ? 1f : s.y, z = Mathf.Approximately(s.z, 0f) ? 1f : s.z;
        transform.localScale = new Vector3(1f, 1f / y, s.x / z);
    }
}
