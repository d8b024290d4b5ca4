namespace Gloomvale.Engine;

/// <summary>
/// A material: a shader and named properties. "_Color" is <see cref="color"/>, "_MainTex" is <see cref="mainTexture"/>;
/// "_Alpha" fades (values below 0 are kept), "_EmissionColor" is the emission. Values read back exactly.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string AlphaProperty = "_Alpha";
    public const string EmissionColorProperty = "_EmissionColor";
    /// <summary>Depth-test property of UI materials, a <see cref="CompareFunction"/> as an int.</summary>
    public const string ZTestProperty = "_ZTest";
    /// <summary>The blending of a see-through material, a <see cref="MaterialBlend"/> as an int.</summary>
    public const string BlendProperty = "_Blend";
    /// <summary>Render queues from here on are drawn after the opaque ones, far to near.</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = shader.name;
    }

    public Material() : this(Shader.Standard) { }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader { get; set; }

    /// <summary>Bumped on every change, so a backend can cache what it derives from the material.</summary>
    public int version { get; private set; }

    public int renderQueue { get; set; } = -1;

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexProperty);
        set => SetTextureOffset(MainTexProperty, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexProperty);
        set => SetTextureScale(MainTexProperty, value);
    }

    /// <summary>
    /// The texture property that is drawn, with its own offset and scale: "_MainTex" when it holds a texture, else
    /// the first other texture property given one (a "_BaseColorMap", say), else "_MainTex".
    /// </summary>
    public string drawnTextureProperty
    {
        get
        {
            if (textures.TryGetValue(MainTexProperty, out Texture? main) && main is not null) return MainTexProperty;
            foreach (KeyValuePair<string, Texture?> p in textures)
                if (p.Value is not null) return p.Key;
            return MainTexProperty;
        }
    }

    /// <summary>The "_Alpha" fade, 1 when never set.</summary>
    public float alpha => floats.TryGetValue(AlphaProperty, out float a) ? a : 1f;

    /// <summary>The depth comparison the backend draws with (less-equal when never set).</summary>
    public CompareFunction depthTest =>
        floats.TryGetValue(ZTestProperty, out float z) ? (CompareFunction)(int)z : CompareFunction.LessEqual;

    /// <summary>Alpha blending unless set; an additive material is see-through whatever its alpha.</summary>
    public MaterialBlend blendMode
    {
        get => floats.TryGetValue(BlendProperty, out float b) && (int)b == (int)MaterialBlend.Additive ? MaterialBlend.Additive : MaterialBlend.Alpha;
        set => SetFloat(BlendProperty, (int)value);
    }

    /// <summary>
    /// Drawn in the see-through pass (after the opaque draws, far to near, without writing depth, letting light by):
    /// faded, additive, or queued at <see cref="TransparentQueue"/> or later.
    /// </summary>
    public bool isTransparent =>
        alpha < 0.999f || color.a < 0.999f || blendMode == MaterialBlend.Additive || renderQueue >= TransparentQueue;

    /// <summary>The emission colour, black when never set.</summary>
    public Color emissionColor => colors.TryGetValue(EmissionColorProperty, out Color c) ? c : Color.black;

    public bool HasProperty(string property) =>
        floats.ContainsKey(property) || colors.ContainsKey(property) || textures.ContainsKey(property) ||
        property is ColorProperty or MainTexProperty or AlphaProperty or EmissionColorProperty;

    public void SetFloat(string property, float value) { floats[property] = value; version++; }
    public float GetFloat(string property) =>
        floats.TryGetValue(property, out float v) ? v : property == AlphaProperty ? 1f : 0f;
    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetColor(string property, Color value) { colors[property] = value; version++; }
    public Color GetColor(string property) =>
        colors.TryGetValue(property, out Color c) ? c : property == ColorProperty ? Color.white : Color.black;

    public void SetTexture(string property, Texture? value) { textures[property] = value; version++; }
    public Texture? GetTexture(string property) => textures.TryGetValue(property, out Texture? t) ? t : null;

    public void SetTextureOffset(string property, Vector2 value) { offsets[property] = value; version++; }
    public Vector2 GetTextureOffset(string property) => offsets.TryGetValue(property, out Vector2 v) ? v : Vector2.zero;
    public void SetTextureScale(string property, Vector2 value) { scales[property] = value; version++; }
    public Vector2 GetTextureScale(string property) => scales.TryGetValue(property, out Vector2 v) ? v : Vector2.one;

    public void EnableKeyword(string keyword) { keywords.Add(keyword); version++; }
    public void DisableKeyword(string keyword) { keywords.Remove(keyword); version++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (KeyValuePair<string, float> p in source.floats) floats[p.Key] = p.Value;
        foreach (KeyValuePair<string, Color> p in source.colors) colors[p.Key] = p.Value;
        foreach (KeyValuePair<string, Texture?> p in source.textures) textures[p.Key] = p.Value;
        foreach (KeyValuePair<string, Vector2> p in source.offsets) offsets[p.Key] = p.Value;
        foreach (KeyValuePair<string, Vector2> p in source.scales) scales[p.Key] = p.Value;
        foreach (string k in source.keywords) keywords.Add(k);
        renderQueue = source.renderQueue;
        version++;
    }
}
