/*
 * Draws 3-D geometry with lights, shadows and fog through one GLSL program, and packs the values
 * that program reads. SetFrame packs a camera's lights into Vector4 arrays kept on the CPU, and
 * sends eye, ambient and fog straight to the program. SetDrawLights then copies the lights chosen
 * for one draw out of those arrays and uploads them, so it has to come after SetFrame; SetDraw
 * sends the remaining per-draw values. Uniforms hold their value until set again, so a draw that
 * skips one of these calls inherits the state of the draw before it.
 */
using System.Numerics;
using Raylib_cs;
using Log = Gloomvale.Engine.Log;

namespace Gloomvale.Desktop;

/// <summary>A light as the shader takes it, in engine world coordinates.</summary>
internal struct ShaderLight
{
    /// <summary>
    /// Travels to the shader as a float in the w of posType and is rounded back to an integer
    /// there.
    /// </summary>
    public int Type; // 0 directional, 1 point, 2 spot
    /// <summary>
    /// Not used for lighting when Type is 0, where only the direction counts.
    /// </summary>
    public Vector3 Position;
    /// <summary>
    /// Points from the light towards the scene and need not be unit length: SetFrame normalises it.
    /// </summary>
    public Vector3 Direction;
    public Vector3 Color; // colour times intensity
    /// <summary>
    /// Point and spot lights give nothing at or beyond this distance. It also sets the far depth
    /// used in the shadow comparison, so it has to agree with the range the shadow map was drawn
    /// with.
    /// </summary>
    public float Range;
    /// <summary>
    /// Clamped to 1 to 179 in SetFrame, then halved, as the shader compares against the cone's
    /// axis.
    /// </summary>
    public float SpotAngle; // full cone, degrees
    /// <summary>
    /// When false, the shader is given tile -1 and treats the light as unobstructed.
    /// </summary>
    public bool HasShadow;
    public ShadowView Shadow;
}

/// <summary>
/// The project's lighting shader: per-pixel point, spot and directional lights with range falloff, stopped
/// by walls where the light has a shadow map, ambient, emission, texture offset and scale, an alpha fade and
/// linear fog.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Lights one camera draws with: enough for a corridor of lamps.</summary>
    public const int MaxLights = 24;

    /// <summary>
    /// Positions and normals go to the fragment stage in world space, where the lights are. The w
    /// of 0 on the normal keeps translation out of it. uvTransform holds the scale in xy and the
    /// offset in zw. The invariant qualifier makes equal inputs give exactly equal depths in other
    /// programs that declare it too.
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        invariant gl_Position;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// MAX_LIGHTS must equal MaxLights, as SetDrawLights may fill that many slots. Falloff reaches
    /// zero at the range: at half of it x is 0.5, so att is 0.75 squared over 1.75, about 0.32.
    /// Shadow tiles lie in an 8 by 8 atlas, so tile 10 is column 2, row 1. A point light owns six
    /// consecutive tiles, ordered +X, -X, +Y, -Y, +Z, -Z. The shadow pass must use the same near
    /// distance, 0.05, and the same far one, or the depth comparison fails. Normals facing away
    /// from the eye are flipped, so both sides get light.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        #define MAX_LIGHTS 24
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float alpha;
        uniform float unlit;
        uniform float additive;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform int drawLightCount;
        uniform vec4 lightPosType[MAX_LIGHTS];
        uniform vec4 lightDirRange[MAX_LIGHTS];
        uniform vec4 lightColorCos[MAX_LIGHTS];
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        uniform sampler2DShadow texture1;
        uniform vec4 lightShadow[MAX_LIGHTS];
        uniform vec4 lightRight[MAX_LIGHTS];
        out vec4 finalColor;
        const float TILES = 8.0;
        const float TILE_PX = 256.0;

        // 1 where light i reaches the point, 0 where something nearer to it stands in between.
        float shadowAt(int i, vec3 p, vec3 n)
        {
            vec4 s = lightShadow[i];
            if (s.x < -0.5) return 1.0;
            vec3 d = p - lightPosType[i].xyz;
            float range = lightDirRange[i].w;
            int tile = int(s.x + 0.5);
            vec3 f;
            vec3 r;
            vec3 u;
            if (s.z > 0.5)
            {
                // The cube face the point lies on, chosen by selects: a software rasteriser reads a constant array
                // by a computed index slowly.
                vec3 a = abs(d);
                bool bx = a.x >= a.y && a.x >= a.z;
                bool by = !bx && a.y >= a.z;
                vec3 axis = bx ? vec3(1.0, 0.0, 0.0) : (by ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0));
                bool positive = dot(d, axis) > 0.0;
                f = positive ? axis : -axis;
                u = by ? vec3(0.0, 0.0, 1.0) : vec3(0.0, 1.0, 0.0);
                r = cross(u, f);
                tile += (bx ? 0 : (by ? 2 : 4)) + (positive ? 0 : 1);
            }
            else
            {
                f = lightDirRange[i].xyz;
                r = lightRight[i].xyz;
                u = cross(f, r);
            }
            float z = dot(d, f);
            if (z <= 0.05) return 1.0;
            // Pushed off the surface by a texel or so, so a surface does not shadow itself.
            vec3 nl = dot(n, d) > 0.0 ? -n : n;
            d += nl * (2.0 * z * s.y / TILE_PX) * 1.5;
            z = dot(d, f);
            if (z <= 0.05) return 1.0;
            vec2 uv = vec2(dot(d, r), dot(d, u)) / (z * s.y) * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) return 1.0;
            uv = clamp(uv, 1.0 / TILE_PX, 1.0 - 1.0 / TILE_PX);
            vec2 origin = vec2(float(tile - (tile / 8) * 8), float(tile / 8));
            // The depth the shadow view stored for this point, less a hair.
            float nearZ = 0.05;
            float far = max(range, nearZ + 0.1);
            float zr = max(z - 0.01, nearZ);
            float depth = 0.5 * ((far + nearZ) / (far - nearZ) - 2.0 * far * nearZ / ((far - nearZ) * zr)) + 0.5;
            return texture(texture1, vec3((origin + uv) / TILES, depth));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            if (dot(n, toEye) < 0.0) n = -n;
            vec3 light = ambient;
            // Only the lights whose reach meets what is drawn (given in their own slots, so each is read directly),
            // and none for what is drawn unlit.
            int litCount = unlit > 0.5 ? 0 : drawLightCount;
            for (int i = 0; i < litCount; i++)
            {
                int type = int(lightPosType[i].w + 0.5);
                vec3 l;
                float att = 1.0;
                if (type == 0)
                {
                    l = -lightDirRange[i].xyz;
                }
                else
                {
                    vec3 d = lightPosType[i].xyz - fragPosition;
                    float reach = lightDirRange[i].w;
                    // Most lamps of a map are out of reach of most points: leave them before any real work.
                    if (dot(d, d) >= reach * reach) continue;
                    float dist = max(length(d), 0.0001);
                    l = d / dist;
                    float x = dist / max(lightDirRange[i].w, 0.0001);
                    att = clamp(1.0 - x * x, 0.0, 1.0);
                    att = att * att / (1.0 + 3.0 * x * x);
                    if (type == 2)
                    {
                        float c = dot(-l, lightDirRange[i].xyz);
                        float outer = lightColorCos[i].w;
                        float inner = mix(outer, 1.0, 0.25);
                        att *= smoothstep(outer, inner, c);
                    }
                }
                float lambert = max(dot(n, l), 0.0) * att;
                if (lambert <= 0.0) continue;
                if (type != 0) lambert *= shadowAt(i, fragPosition, n);
                light += lightColorCos[i].rgb * lambert;
            }
            vec3 col = mix(base.rgb * light, base.rgb, unlit) + emission;
            if (fogParams.z > 0.5)
            {
                float dist = length(toEye);
                float f = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                // Fog swallows what is added to the view rather than painting its own colour.
                col = mix(fogColor * (1.0 - additive), col, f);
            }
            finalColor = vec4(col, base.a * clamp(alpha, 0.0, 1.0));
        }
        """;

    private readonly int locAdditive;
    /// <summary>
    /// A location is -1 when the program has no active uniform of that name, and raylib ignores a
    /// value set there.
    /// </summary>
    private readonly int locEmission, locAlpha, locUnlit, locAmbient, locViewPos, locLightCount, locPosType, locDirRange, locColorCos, locFog, locFogColor, locUv, locShadow, locRight;
    /// <summary>
    /// x is the light's first atlas tile or -1 for no shadow, y the tangent of half the shadow
    /// view's angle, z is 1 for a point light and 0 otherwise.
    /// </summary>
    private readonly Vector4[] shadow = new Vector4[MaxLights];
    private readonly int locDrawLightCount;
    /// <summary>
    /// Number of lights packed by the last SetFrame. It is 0 before the first call, so
    /// SetDrawLights then skips every index.
    /// </summary>
    private int lightTotal;
    // The draw's own lights, copied from the camera's into the slots the shader reads.
    private readonly Vector4[] drawPosType = new Vector4[MaxLights];
    private readonly Vector4[] drawDirRange = new Vector4[MaxLights];
    private readonly Vector4[] drawColorCos = new Vector4[MaxLights];
    private readonly Vector4[] drawShadow = new Vector4[MaxLights];
    private readonly Vector4[] drawRight = new Vector4[MaxLights];
    /// <summary>
    /// The shadow view's right axis. The shader crosses it with the light's direction to get the up
    /// axis; point lights work out their own axes per cube face.
    /// </summary>
    private readonly Vector4[] right = new Vector4[MaxLights];
    /// <summary>
    /// Position in xyz, type in w. This and the other per-camera arrays share one index per light.
    /// </summary>
    private readonly Vector4[] posType = new Vector4[MaxLights];
    /// <summary>
    /// Unit direction in xyz, range in w.
    /// </summary>
    private readonly Vector4[] dirRange = new Vector4[MaxLights];
    /// <summary>
    /// Colour times intensity in xyz, cosine of half the spot angle in w.
    /// </summary>
    private readonly Vector4[] colorCos = new Vector4[MaxLights];

    /// <summary>
    /// Needs an open raylib window, because compiling requires its graphics context.
    /// </summary>
    public LitShader() : this(VertexCode, FragmentCode) { }

    /// <summary>
    /// Compiles the given code. When the driver refuses it the view is drawn with raylib's own shader (colours
    /// and textures, no lights or fog) after one log line, rather than not at all.
    /// </summary>
    internal unsafe LitShader(string vertexCode, string fragmentCode)
    {
        // The result cannot be taken as a success without a check, since raylib hands back a
        // usable program even after a failure.
        Shader = Raylib.LoadShaderFromMemory(vertexCode, fragmentCode);
        // A failed stage is replaced by the default one, which leaves a valid program without our uniforms.
        Lit = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault() &&
            Raylib.GetShaderLocation(Shader, "drawLightCount") >= 0 && Raylib.GetShaderLocation(Shader, "fogParams") >= 0;
        // Both uniforms tested for Lit exist only in the fragment code. Code passed in must really
        // use drawLightCount and fogParams: a compiler may drop an unused uniform, and the program
        // would then be turned down here although it compiled.
        if (!Lit)
        {
            // Released before the property is overwritten, as nothing holds the old program after
            // that.
            Raylib.UnloadShader(Shader);
            // Id and location table both belong to raylib, which is why Dispose leaves this shader
            // alone.
            Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Log.Error("The lighting shader did not compile on this graphics driver; the 3-D view is drawn without lights or fog");
        }
        // Looked up after the fallback, so the locations match the program really in use. raylib's
        // default program has none of these names, so there they all become -1 and the setters do
        // nothing.
        locEmission = Raylib.GetShaderLocation(Shader, "emission");
        locAlpha = Raylib.GetShaderLocation(Shader, "alpha");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        locAdditive = Raylib.GetShaderLocation(Shader, "additive");
        locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locLightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        // For a uniform array the plain name gives the location of its first element, which is
        // what SetShaderValueV fills from.
        locPosType = Raylib.GetShaderLocation(Shader, "lightPosType");
        locDirRange = Raylib.GetShaderLocation(Shader, "lightDirRange");
        locColorCos = Raylib.GetShaderLocation(Shader, "lightColorCos");
        locFog = Raylib.GetShaderLocation(Shader, "fogParams");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locUv = Raylib.GetShaderLocation(Shader, "uvTransform");
        locShadow = Raylib.GetShaderLocation(Shader, "lightShadow");
        locRight = Raylib.GetShaderLocation(Shader, "lightRight");
        locDrawLightCount = Raylib.GetShaderLocation(Shader, "drawLightCount");
        // The shadow sampler has its own unit even when no shadow map is bound, so it never shares the colour one.
        int locShadowMap = Raylib.GetShaderLocation(Shader, "texture1");
        // Samplers start out on unit 0, and OpenGL rejects a draw in which a sampler2D and a
        // sampler2DShadow point at the same unit. The shadow map therefore has to be bound to unit
        // 1.
        if (locShadowMap >= 0) Raylib.SetShaderValue(Shader, locShadowMap, 1, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the lighting shader and the default one draws instead.</summary>
    public bool Lit { get; }

    /// <summary>Per-camera state: eye, ambient, lights and fog.</summary>
    public void SetFrame(Vector3 eye, Vector3 ambient, ReadOnlySpan<ShaderLight> lights, bool fog, float fogStart, float fogEnd, Vector3 fogColor)
    {
        // Lights past the first 24 are dropped in the order given, so the caller should put the
        // ones that matter most first.
        int count = Math.Min(lights.Length, MaxLights);
        for (int i = 0; i < count; i++)
        {
            ShaderLight l = lights[i];
            posType[i] = new Vector4(l.Position, l.Type);
            // Normalising a zero vector would give NaN and spoil every pixel the light touches, so
            // +Z stands in for it.
            Vector3 dir = l.Direction.LengthSquared() > 0 ? Vector3.Normalize(l.Direction) : Vector3.UnitZ;
            dirRange[i] = new Vector4(dir, l.Range);
            // Multiplying by pi over 360 halves the angle and turns it into radians: 60 degrees
            // becomes the cosine of 30, about 0.866. The clamp keeps the cosine below 1, so the
            // shader's inner edge, a quarter of the way from it to 1, stays above the outer one;
            // smoothstep is undefined when the two are equal.
            colorCos[i] = new Vector4(l.Color, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f));
            // The shader tests x against -0.5, so tile 0 still counts as a shadow and only -1
            // means none.
            shadow[i] = l.HasShadow ? new Vector4(l.Shadow.FirstTile, l.Shadow.TanHalf, l.Shadow.Point ? 1f : 0f, 0f) : new Vector4(-1f, 0f, 0f, 0f);
            right[i] = new Vector4(l.Shadow.Right, 0f);
        }
        // These values are uploaded now because all draws of the camera share them. The light
        // arrays wait for SetDrawLights.
        Raylib.SetShaderValue(Shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locLightCount, count, ShaderUniformDataType.Int);
        lightTotal = count;
        // The on switch travels in z and is tested against 0.5. Fog begins at x and covers the
        // surface fully at y.
        Raylib.SetShaderValue(Shader, locFog, new Vector3(fogStart, fogEnd, fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, fogColor, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Which of the camera's lights reach the next draw (indices into the lights of <see cref="SetFrame"/>): their
    /// values are handed over in the draw's own slots, as a software rasteriser reads an array slot by a computed
    /// index far more slowly than a loop's own.
    /// </summary>
    public void SetDrawLights(ReadOnlySpan<int> indices)
    {
        // With the default program there is nothing to fill, so the copying is skipped too.
        if (locDrawLightCount < 0) return;
        int n = 0;
        foreach (int i in indices)
        {
            // Bad indices are skipped without leaving a gap. With three lights packed, the indices
            // 2, 5, 0 put light 2 in slot 0 and light 0 in slot 1, and n ends at 2. A repeated
            // index is not caught and adds that light twice.
            if (n == MaxLights || i < 0 || i >= lightTotal) continue;
            drawPosType[n] = posType[i];
            drawDirRange[n] = dirRange[i];
            drawColorCos[n] = colorCos[i];
            drawShadow[n] = shadow[i];
            drawRight[n] = right[i];
            n++;
        }
        // Sent even when it is 0, or the draw would keep the lights of the one before.
        Raylib.SetShaderValue(Shader, locDrawLightCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        // Only the first n slots are uploaded. Later ones may hold values of earlier draws, which
        // the shader's loop never reaches.
        Raylib.SetShaderValueV(Shader, locPosType, drawPosType, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, locDirRange, drawDirRange, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, locColorCos, drawColorCos, ShaderUniformDataType.Vec4, n);
        if (locShadow >= 0) Raylib.SetShaderValueV(Shader, locShadow, drawShadow, ShaderUniformDataType.Vec4, n);
        if (locRight >= 0) Raylib.SetShaderValueV(Shader, locRight, drawRight, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>Per-draw state that the material does not carry through raylib.</summary>
    public void SetDraw(Vector3 emission, float alpha, Vector4 uvTransform, bool unlit, bool additive = false)
    {
        // All five values are set on each call, so nothing leaks from the previous draw. Additive
        // changes only the fog: it fades the colour to black instead of the fog colour, since a
        // blend that adds black leaves the view unchanged.
        Raylib.SetShaderValue(Shader, locAdditive, additive ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locEmission, emission, ShaderUniformDataType.Vec3);
        // Multiplies the alpha of texture and tint after the shader clamps it to 0 to 1.
        Raylib.SetShaderValue(Shader, locAlpha, alpha, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locUv, uvTransform, ShaderUniformDataType.Vec4);
        // At 1 the light loop is skipped and the base colour used as it is; emission and fog still
        // apply.
        Raylib.SetShaderValue(Shader, locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Call it while the graphics context still exists, as the program is deleted through that.
    /// </summary>
    public void Dispose()
    {
        // The default shader belongs to raylib.
        if (Lit) Raylib.UnloadShader(Shader);
    }
}
