using Gloomvale.Engine;

/// <summary>
/// The torch's visible beam: a faint, unlit cone added to the view, shown while the torch's light is on. Its length
/// follows <see cref="RescaleVolumetricLight"/> on the same object, which scales it to the distance of the wall ahead.
/// </summary>
public class TorchCone : GameComponent
{
    /// <summary>The cone's local length: the cone-scaling component divides what it hits by this, so the cone reaches it.</summary>
    public const float Length = 2.4f;

    /// <summary>Radius over length, a little inside the torch's 45 degree light so the haze sits in its pool.</summary>
    public const float Spread = 0.36f;

    /// <summary>The brightest the haze adds, as a fraction of the torch's colour.</summary>
    public const float Peak = 0.09f;

    private const int Sides = 24;
    private const int ProfileTexels = 64;

    public Light? beam;
    public MeshRenderer? coneRenderer;

    /// <summary>Fits the cone object with its mesh, its additive material and this component.</summary>
    public static TorchCone Fit(SceneObject cone, Light? beam, float yScale)
    {
        MeshFilter filter = cone.AddComponent<MeshFilter>();
        filter.sharedMesh = BuildMesh(yScale);
        MeshRenderer rend = cone.AddComponent<MeshRenderer>();
        Color tint = beam is { } b ? b.color : Color.white;
        rend.sharedMaterial = new Material(Shader.Find("Unlit/Additive"))
        {
            name = "TorchCone",
            color = new Color(tint.r, tint.g, tint.b, 1f),
            mainTexture = BuildProfile(),
            blendMode = MaterialBlend.Additive,
        };
        TorchCone c = cone.AddComponent<TorchCone>();
        c.beam = beam;
        c.coneRenderer = rend;
        rend.enabled = c.BeamLit;
        return c;
    }

    public bool BeamLit => beam && beam!.isActiveAndEnabled && beam.intensity > 0f;

    protected override void LateUpdate()
    {
        if (!coneRenderer) return;
        bool lit = BeamLit;
        if (coneRenderer!.enabled != lit) coneRenderer.enabled = lit;
    }

    /// <summary>
    /// An open cone from its tip at the origin along +z, <see cref="Length"/> long. <paramref name="yScale"/> is the
    /// height the cone-scaling component gives for each unit of width, undone here so the beam is round.
    /// </summary>
    public static Mesh BuildMesh(float yScale)
    {
        float ry = Spread * Length / (yScale > 0.01f ? yScale : 1f), rx = Spread * Length;
        var vertices = new Vector3[Sides * 2 + 1];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[Sides * 3];
        for (int i = 0; i <= Sides; i++)
        {
            float a = i * 2f * MathF.PI / Sides;
            vertices[Sides + i] = new Vector3(MathF.Cos(a) * rx, MathF.Sin(a) * ry, Length);
            uv[Sides + i] = new Vector2(i / (float)Sides, 1f);
        }
        for (int i = 0; i < Sides; i++)
        {
            // One tip vertex per side, so the texture's columns meet it without a seam.
            vertices[i] = Vector3.zero;
            uv[i] = new Vector2((i + 0.5f) / Sides, 0f);
            triangles[3 * i] = i;
            triangles[3 * i + 1] = Sides + i;
            triangles[3 * i + 2] = Sides + i + 1;
        }
        var mesh = new Mesh { name = "TorchCone" };
        mesh.SetGeometry(vertices, triangles, uv);
        return mesh;
    }

    /// <summary>
    /// The haze along the cone: brightest at the torch (which the view sees in its middle, the cone's far reaches
    /// round its rim), fading out towards the far end.
    /// </summary>
    public static float Profile(float along)
    {
        float rest = 1f - Mathf.Clamp01(along);
        return rest * rest;
    }

    private static Texture2D BuildProfile()
    {
        // Unfiltered: mipmaps would average the profile where the cone is seen edge-on, and its steps are too fine to see.
        var t = new Texture2D(1, ProfileTexels) { name = "TorchConeProfile", filterMode = FilterMode.Point };
        for (int y = 0; y < ProfileTexels; y++)
        {
            float v = Peak * Profile((y + 0.5f) / ProfileTexels);
            t.SetPixel(0, y, new Color(v, v, v, 1f));
        }
        t.Apply();
        return t;
    }
}
