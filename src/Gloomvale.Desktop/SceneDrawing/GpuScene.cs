using System.Numerics;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>The engine's primitive shapes.</summary>
internal enum Primitive { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>What one camera draws with: pose, projection, viewport (pixels, top-left origin) and clearing.</summary>
internal struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView; // vertical, degrees
    public float Near, Far;
    public bool Orthographic;
    public float OrthographicSize;
    public int X, Y, Width, Height;
    public int Clear; // 0 colour and depth, 1 depth only, 2 nothing
    public Color Background;
}

/// <summary>
/// The graphics side of the 3-D pass: primitive meshes, the lighting shader and one camera's draw at a time,
/// with opaque draws first and see-through draws after them, far to near, testing depth without writing it,
/// mixed by their alpha or added. See-through draws never change the target's alpha, so a view drawn into a
/// texture shows as opaque as it was cleared.
/// </summary>
internal sealed class GpuScene : IDisposable
{
    private struct Deferred
    {
        public Mesh Mesh;
        public Matrix4x4 Model;
        public Color Color;
        public Texture2D Texture;
        public Vector4 Uv;
        public Vector3 Emission;
        public float Alpha;
        public bool Unlit;
        public int Cull;
        public int LightStart, LightCount;
        public float Distance;
        public bool Additive;
    }

    private readonly Mesh[] meshes;
    private readonly LitShader shader;
    private readonly DepthShader depth;
    private Material material;
    private readonly Texture2D white;
    private readonly List<Deferred> faded = [];
    private readonly List<Deferred> opaque = [];
    private readonly List<int> lightPool = [];
    private readonly int[] allLights = new int[LitShader.MaxLights];
    private int lightsAt = -1;
    private static readonly Comparison<Deferred> farFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Deferred> nearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private Vector3 eye;
    private bool inCamera;

    public GpuScene()
    {
        meshes = [PrimitiveMeshes.Cube(), PrimitiveMeshes.Sphere(), PrimitiveMeshes.Capsule(), PrimitiveMeshes.Cylinder(), PrimitiveMeshes.Plane(), PrimitiveMeshes.Quad()];
        shader = new LitShader();
        depth = new DepthShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public LitShader Shader => shader;

    public DepthShader Depth => depth;

    public Texture2D White => white;

    public Mesh MeshOf(Primitive p) => meshes[(int)p];

    public int DrawCalls { get; private set; }

    /// <summary>The lighting shader reads shadows from this texture (its second map).</summary>
    public unsafe void SetShadowAtlas(Texture2D atlas) => material.Maps[(int)MaterialMapIndex.Metalness].Texture = atlas;

    /// <summary>The column-vector model matrix of a pose (translation, rotation, scale).</summary>
    public static Matrix4x4 Trs(Vector3 p, Quaternion q, Vector3 s)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z, xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z, wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Matrix4x4(
            (1 - 2 * (yy + zz)) * s.X, 2 * (xy - wz) * s.Y, 2 * (xz + wy) * s.Z, p.X,
            2 * (xy + wz) * s.X, (1 - 2 * (xx + zz)) * s.Y, 2 * (yz - wx) * s.Z, p.Y,
            2 * (xz - wy) * s.X, 2 * (yz + wx) * s.Y, (1 - 2 * (xx + yy)) * s.Z, p.Z,
            0, 0, 0, 1);
    }

    /// <summary>
    /// The view matrix from an engine (left-handed, +Z forward) camera pose into GL's right-handed view
    /// space: the inverse pose, then Z negated.
    /// </summary>
    public static Matrix4x4 View(Vector3 p, Quaternion q)
    {
        Matrix4x4 r = Trs(Vector3.Zero, q, Vector3.One);
        // Inverse rotation is the transpose (column-vector convention, rows of the view are the camera axes).
        var v = new Matrix4x4(
            r.M11, r.M21, r.M31, 0,
            r.M12, r.M22, r.M32, 0,
            r.M13, r.M23, r.M33, 0,
            0, 0, 0, 1);
        var t = new Vector3(
            -(v.M11 * p.X + v.M12 * p.Y + v.M13 * p.Z),
            -(v.M21 * p.X + v.M22 * p.Y + v.M23 * p.Z),
            -(v.M31 * p.X + v.M32 * p.Y + v.M33 * p.Z));
        v.M14 = t.X; v.M24 = t.Y; v.M34 = t.Z;
        v.M31 = -v.M31; v.M32 = -v.M32; v.M33 = -v.M33; v.M34 = -v.M34;
        return v;
    }

    public void BeginCamera(in CameraView view, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // GL viewports count from the bottom.
        Rlgl.Viewport(view.X, screenHeight - view.Y - view.Height, view.Width, view.Height);
        if (view.Clear != 2)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(view.X, screenHeight - view.Y - view.Height, view.Width, view.Height);
            if (view.Clear == 1) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearColor(view.Background.R, view.Background.G, view.Background.B, view.Background.A);
            Rlgl.ClearScreenBuffers();
            if (view.Clear == 1) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        float aspect = view.Height > 0 ? (float)view.Width / view.Height : 1f;
        float near = Math.Max(view.Near, 0.001f), far = Math.Max(view.Far, near + 0.01f);
        Matrix4x4 projection = view.Orthographic
            ? Raymath.MatrixOrtho(-view.OrthographicSize * aspect, view.OrthographicSize * aspect, -view.OrthographicSize, view.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Projection = projection;
        ViewMatrix = View(view.Position, view.Rotation);
        Rlgl.SetMatrixModelView(ViewMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(1);
        cullState = 0;
        eye = view.Position;
        inCamera = true;
        faded.Clear();
        opaque.Clear();
        lightPool.Clear();
        lightsAt = -1;
        DrawCalls = 0;
    }

    /// <summary>
    /// Queues a draw; <paramref name="centre"/> (else the model's origin) orders see-through draws by distance. A
    /// <paramref name="closed"/> mesh (a box) hides its own inner faces, so they are not drawn; a mirrored one has
    /// them the other way round. A draw is see-through when faded, <paramref name="seeThrough"/> or
    /// <paramref name="additive"/>.
    /// </summary>
    public void Draw(Mesh mesh, in Matrix4x4 model, Color color, Texture2D texture, Vector4 uv, Vector3 emission, float alpha, bool unlit, Vector3? centre = null, bool closed = false, int lightStart = -1, int lightCount = 0, bool seeThrough = false, bool additive = false)
    {
        if (!inCamera) return;
        bool fadedDraw = seeThrough || additive || alpha < 0.999f || color.A < 255;
        if (fadedDraw && (alpha <= 0f || color.A == 0)) return;
        Vector3 at = centre ?? new Vector3(model.M14, model.M24, model.M34);
        int cull = closed ? (model.GetDeterminant() < 0f ? 2 : 1) : 0;
        var d = new Deferred { Mesh = mesh, Model = model, Color = color, Texture = texture, Uv = uv, Emission = emission, Alpha = alpha, Unlit = unlit, Cull = cull, LightStart = lightStart, LightCount = lightCount, Distance = Vector3.DistanceSquared(at, eye), Additive = additive };
        // Opaque draws go near to far (hidden pixels then fail the depth test early), see-through ones far to near.
        (fadedDraw ? faded : opaque).Add(d);
    }

    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private bool? blendAdditive;

    /// <summary>Mixed or added colour; the target's alpha is kept either way.</summary>
    private void SetBlend(bool additive)
    {
        if (blendAdditive == additive) return;
        blendAdditive = additive;
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, additive ? GlOne : GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private int cullState;

    private void SetCull(int cull)
    {
        if (cull == cullState) return;
        cullState = cull;
        if (cull == 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        // The view flips the engine's left-handed axes, so outward faces reach the screen clockwise.
        Rlgl.SetCullFace(cull == 1 ? 0 : 1);
    }

    /// <summary>Keeps the indices of the lights that reach a draw for this camera; returns where they start.</summary>
    public int KeepLights(ReadOnlySpan<int> indices)
    {
        int start = lightPool.Count;
        foreach (int i in indices) lightPool.Add(i);
        return start;
    }

    private void Submit(in Deferred d)
    {
        SetCull(d.Cull);
        if (d.LightStart >= 0)
        {
            shader.SetDrawLights(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lightPool).Slice(d.LightStart, d.LightCount));
            lightsAt = d.LightStart;
        }
        else if (lightsAt != -2)
        {
            // Not told: every light of the camera.
            for (int i = 0; i < allLights.Length; i++) allLights[i] = i;
            shader.SetDrawLights(allLights);
            lightsAt = -2;
        }
        Submit(d.Mesh, d.Model, d.Color, d.Texture, d.Uv, d.Emission, d.Alpha, d.Unlit, d.Additive);
    }

    private unsafe void Submit(Mesh mesh, in Matrix4x4 model, Color color, Texture2D texture, Vector4 uv, Vector3 emission, float alpha, bool unlit, bool additive)
    {
        shader.SetDraw(emission, alpha, uv, unlit, additive);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture.Id == 0 ? white : texture;
        // Our matrices are already in raylib's layout (translation in M14, M24, M34).
        Raylib.DrawMesh(mesh, material, model);
        DrawCalls++;
    }

    /// <summary>The current camera's view and projection (raylib layout), for placing things drawn in its pass.</summary>
    public Matrix4x4 ViewMatrix { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    /// <summary>Submits the camera's pending draws, so its depth buffer is complete for what is drawn next.</summary>
    public void Flush()
    {
        if (!inCamera) return;
        if (opaque.Count > 0)
        {
            opaque.Sort(nearFirst);
            foreach (Deferred d in opaque) Submit(d);
            SetCull(0);
            opaque.Clear();
        }
        if (faded.Count > 0)
        {
            faded.Sort(farFirst);
            Rlgl.DisableDepthMask();
            foreach (Deferred d in faded)
            {
                SetBlend(d.Additive);
                Submit(d);
            }
            SetCull(0);
            Rlgl.EnableDepthMask();
            // What is drawn next (canvases, the UI) blends as raylib does by default.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            blendAdditive = null;
            faded.Clear();
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void EndCamera(int targetWidth, int targetHeight)
    {
        if (!inCamera) return;
        Flush();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        inCamera = false;
    }

    public unsafe void Dispose()
    {
        foreach (Mesh m in meshes) Raylib.UnloadMesh(m);
        shader.Dispose();
        depth.Dispose();
        // The material's shader and maps are owned elsewhere; only its map array is freed.
        Raylib.MemFree(material.Maps);
    }
}
