using Gloomvale.Engine;
using Raylib_cs;
using Num = System.Numerics;
using EngineMesh = Gloomvale.Engine.Mesh;
using Material = Gloomvale.Engine.Material;

namespace Gloomvale.Desktop;

/// <summary>Where a light's shadow lies in the atlas, as the lighting shader reads it.</summary>
internal readonly record struct ShadowView(int FirstTile, float TanHalf, bool Point, Num.Vector3 Right);

/// <summary>
/// Shadows, so that walls stop light: one atlas of distance maps (the distance from the light to the nearest
/// surface, over its range). A spot light has one view along its cone, redrawn every frame with everything in
/// reach; a point light has six, one per axis, drawn from the static level geometry only and kept until the
/// light moves or that geometry changes, so a map's lamps cost nothing per frame. Spot lights come first, then
/// the lights nearest the main camera, as long as tiles last.
/// </summary>
internal sealed class ShadowMaps : IDisposable
{
    public const int TileSize = 256;
    public const int TilesPerRow = 8;
    public const int AtlasSize = TileSize * TilesPerRow;

    /// <summary>A point light's faces look a little wider than 90 degrees, so filtering at a face's edge stays on it.</summary>
    public const float FaceTan = 1.05f;

    private const float Near = 0.05f;

    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    private const int GlLinear = 0x2601, GlClampToEdge = 0x812F;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLessEqual = 0x0203;

    /// <summary>The near plane of every shadow view (the lighting shader uses the same).</summary>
    public const float NearPlane = Near;

    /// <summary>A light's own fitting (a bulb, a shade, a torch body) no bigger than this does not shadow it.</summary>
    private const float FittingSize = 1.5f;

    private static readonly Num.Vector3[] faceForward = [Num.Vector3.UnitX, -Num.Vector3.UnitX, Num.Vector3.UnitY, -Num.Vector3.UnitY, Num.Vector3.UnitZ, -Num.Vector3.UnitZ];
    private static readonly Num.Vector3[] faceUp = [Num.Vector3.UnitY, Num.Vector3.UnitY, Num.Vector3.UnitZ, Num.Vector3.UnitZ, Num.Vector3.UnitY, Num.Vector3.UnitY];

    private sealed class Slot(Light light)
    {
        public readonly Light Light = light;
        public int FirstTile = -1;
        public int Tiles;
        public int Pose = int.MinValue;
        public float Range;
        public int StaticVersion = int.MinValue;
        public float Angle;
        public long Movers = long.MinValue;
        public bool Drawn;
        public int Frame;
        public ShadowView View;
    }

    private readonly GpuScene gpu;
    private readonly MeshCache meshes;
    private readonly StaticBatches batches;
    private readonly Dictionary<Light, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly bool[] used = new bool[TilesPerRow * TilesPerRow];
    private readonly List<Light> candidates = [];
    private readonly List<Slot> scratch = [];
    private readonly uint fbo;
    private readonly uint colour;
    private readonly uint depthTexture;
    private int frame;
    private static Num.Vector3 rankFrom;
    private static readonly Comparison<Light> byRank = Rank;

    private static int Rank(Light a, Light b)
    {
        if (a.type != b.type && (a.type == LightType.Spot || b.type == LightType.Spot)) return a.type == LightType.Spot ? -1 : 1;
        float da = Num.Vector3.Distance(SceneRenderer.ToNum(a.transform.position), rankFrom) - a.range;
        float db = Num.Vector3.Distance(SceneRenderer.ToNum(b.transform.position), rankFrom) - b.range;
        return da.CompareTo(db);
    }

    public unsafe ShadowMaps(GpuScene gpu, MeshCache meshes, StaticBatches batches)
    {
        this.gpu = gpu;
        this.meshes = meshes;
        this.batches = batches;
        if (!gpu.Depth.Valid || !gpu.Shader.Lit) return;
        // Depth is what is kept (compared by the sampler, four texels at once); the colour target only completes the framebuffer.
        colour = Rlgl.LoadTexture(null, AtlasSize, AtlasSize, PixelFormat.UncompressedGrayscale, 1);
        depthTexture = Rlgl.LoadTextureDepth(AtlasSize, AtlasSize, false);
        fbo = Rlgl.LoadFramebuffer();
        if (colour == 0 || depthTexture == 0 || fbo == 0) { Free(); return; }
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Warning("Shadow maps are not supported by this graphics driver; lights pass through walls");
            Free();
            return;
        }
        Rlgl.TextureParameters(depthTexture, GlTextureMagFilter, GlLinear);
        Rlgl.TextureParameters(depthTexture, GlTextureMinFilter, GlLinear);
        Rlgl.TextureParameters(depthTexture, GlTextureWrapS, GlClampToEdge);
        Rlgl.TextureParameters(depthTexture, GlTextureWrapT, GlClampToEdge);
        if (!CompareOnSample(depthTexture))
        {
            Log.Warning("Shadow maps cannot be compared on this platform; lights pass through walls");
            Free();
            return;
        }
        Available = true;
    }

    public bool Available { get; }

    /// <summary>The atlas as a texture for the lighting material.</summary>
    public Raylib_cs.Texture2D Atlas => new() { Id = depthTexture, Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Shadow views drawn in the last frame (for the benchmark and tests).</summary>
    public int ViewsDrawn { get; private set; }

    /// <summary>Picks the shadowed lights and draws the views that are out of date. Call before any camera draws.</summary>
    public void Render(Camera? reference, int screenWidth, int screenHeight)
    {
        ViewsDrawn = 0;
        if (!Available) return;
        frame++;
        Num.Vector3 eye = reference ? SceneRenderer.ToNum(reference!.transform.position) : Num.Vector3.Zero;
        candidates.Clear();
        IReadOnlyList<Light> lights = RenderWorld.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (!l || !l.isActiveAndEnabled || l.intensity <= 0f || l.shadows == LightShadows.None || l.range <= 0f) continue;
            if (l.type == LightType.Directional) continue;
            candidates.Add(l);
        }
        // Spot lights first (the flashlight), then the nearest reach.
        rankFrom = eye;
        candidates.Sort(byRank);
        for (int i = 0; i < candidates.Count; i++)
        {
            Light l = candidates[i];
            int tiles = l.type == LightType.Point ? 6 : 1;
            if (slots.TryGetValue(l, out Slot? s) && s.Tiles == tiles) { s.Frame = frame; continue; }
            if (s is not null) Release(s);
            s = new Slot(l);
            if (!Allocate(s, tiles)) continue;
            slots[l] = s;
            s.Frame = frame;
        }
        scratch.Clear();
        foreach (Slot s in slots.Values) if (s.Frame != frame) scratch.Add(s);
        foreach (Slot s in scratch) Release(s);

        bool began = false;
        foreach (Slot s in slots.Values)
        {
            Light l = s.Light;
            int pose = l.transform.version;
            bool point = l.type == LightType.Point;
            // A spot light's view is kept too while nothing that moves has moved within its reach.
            long movers = point ? 0 : MoversNear(l);
            if (s.Drawn && s.Pose == pose && s.Range == l.range && s.Angle == l.spotAngle && s.StaticVersion == batches.Version && s.Movers == movers) continue;
            if (!began) { Begin(); began = true; }
            s.Pose = pose;
            s.Range = l.range;
            s.Angle = l.spotAngle;
            s.Movers = movers;
            s.StaticVersion = batches.Version;
            s.Drawn = true;
            Num.Vector3 at = SceneRenderer.ToNum(l.transform.position);
            if (point)
            {
                for (int k = 0; k < 6; k++)
                {
                    Num.Vector3 f = faceForward[k], u = faceUp[k];
                    DrawView(s.FirstTile + k, at, f, Num.Vector3.Cross(u, f), u, FaceTan, l.range, dynamicCasters: false);
                }
                s.View = new ShadowView(s.FirstTile, FaceTan, true, Num.Vector3.UnitX);
            }
            else
            {
                Num.Vector3 f = Num.Vector3.Normalize(SceneRenderer.ToNum(l.transform.forward));
                Num.Vector3 r = Num.Vector3.Normalize(SceneRenderer.ToNum(l.transform.right));
                if (float.IsNaN(f.X) || float.IsNaN(r.X)) { s.Drawn = false; continue; }
                Num.Vector3 u = Num.Vector3.Cross(f, r);
                float tan = Math.Clamp(MathF.Tan(Math.Clamp(l.spotAngle, 1f, 170f) * MathF.PI / 360f) * 1.05f, 0.02f, 12f);
                DrawView(s.FirstTile, at, f, r, u, tan, l.range, dynamicCasters: true);
                s.View = new ShadowView(s.FirstTile, tan, false, r);
            }
        }
        if (began) End(screenWidth, screenHeight);
    }

    /// <summary>A sum over the poses of the renderers not merged into the static meshes that are within the light's reach.</summary>
    private long MoversNear(Light l)
    {
        long sum = 0;
        var at = l.transform.position;
        float r2 = l.range * l.range;
        IReadOnlyList<Renderer> renderers = RenderWorld.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer rd = renderers[i];
            if (!rd || !rd.isActiveAndEnabled || batches.Contains(rd)) continue;
            // What lets light by casts no shadow, so its moving (the torch's own cone) redraws nothing.
            if (rd.materialCount > 0 && !Blocks(rd.GetSharedMaterial(0))) continue;
            if (rd.bounds.SqrDistance(at) > r2) continue;
            sum = sum * 31 + rd.transform.version + rd.GetInstanceID();
        }
        return sum;
    }

    /// <summary>The shadow of a light drawn this frame, if it has one.</summary>
    public bool TryGet(Light light, out ShadowView view)
    {
        view = default;
        if (!Available || !slots.TryGetValue(light, out Slot? s) || !s.Drawn || s.Frame != frame) return false;
        view = s.View;
        return true;
    }

    private bool Allocate(Slot s, int tiles)
    {
        for (int start = 0; start + tiles <= used.Length; start++)
        {
            bool ok = true;
            for (int k = 0; k < tiles && ok; k++) ok = !used[start + k];
            if (!ok) continue;
            for (int k = 0; k < tiles; k++) used[start + k] = true;
            s.FirstTile = start;
            s.Tiles = tiles;
            return true;
        }
        return false;
    }

    private void Release(Slot s)
    {
        for (int k = 0; k < s.Tiles; k++) used[s.FirstTile + k] = false;
        s.Tiles = 0;
        slots.Remove(s.Light);
    }

    private void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
    }

    private static void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    private void DrawView(int tile, Num.Vector3 at, Num.Vector3 f, Num.Vector3 r, Num.Vector3 u, float tanHalf, float range, bool dynamicCasters)
    {
        ViewsDrawn++;
        int tx = tile % TilesPerRow * TileSize, ty = tile / TilesPerRow * TileSize;
        Rlgl.Viewport(tx, ty, TileSize, TileSize);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(tx, ty, TileSize, TileSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        Num.Matrix4x4 projection = Raymath.MatrixPerspective(2f * MathF.Atan(tanHalf), 1f, Near, FarPlane(range));
        // GL looks down -Z: the view's rows are right, up and back.
        var view = new Num.Matrix4x4(
            r.X, r.Y, r.Z, -Num.Vector3.Dot(r, at),
            u.X, u.Y, u.Z, -Num.Vector3.Dot(u, at),
            -f.X, -f.Y, -f.Z, Num.Vector3.Dot(f, at),
            0, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        gpu.Depth.SetOrigin(at, range);
        var reach = new Bounds(new Vector3(at.X, at.Y, at.Z), new Vector3(range, range, range) * 2f);

        IReadOnlyList<StaticBatches.Batch> all = batches.All;
        for (int i = 0; i < all.Count; i++)
        {
            StaticBatches.Batch b = all[i];
            if (!b.Box.Intersects(reach) || !Blocks(b.Material)) continue;
            foreach (Raylib_cs.Mesh m in b.Gpu) Raylib.DrawMesh(m, gpu.Depth.Material, Num.Matrix4x4.Identity);
        }
        IReadOnlyList<Renderer> renderers = RenderWorld.Renderers;
        var eye = new Vector3(at.X, at.Y, at.Z);
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer rd = renderers[i];
            if (!rd || !rd.isActiveAndEnabled || batches.Contains(rd)) continue;
            if (!dynamicCasters && !rd.gameObject.isStatic) continue;
            Bounds box = rd.bounds;
            if (box.SqrDistance(eye) > range * range) continue;
            Vector3 size = box.size;
            if (box.Contains(eye) && size.x < FittingSize && size.y < FittingSize && size.z < FittingSize) continue;
            if (rd.materialCount > 0 && !Blocks(rd.GetSharedMaterial(0))) continue;
            EngineMesh? mesh = rd is SkinnedMeshRenderer sk ? sk.sharedMesh : rd.GetComponent<MeshFilter>()?.sharedMesh;
            if (!meshes.TryGetParts(mesh, out Raylib_cs.Mesh[] parts)) continue;
            Num.Matrix4x4 model = SceneRenderer.ToNum(rd.transform.localToWorld);
            foreach (Raylib_cs.Mesh m in parts) Raylib.DrawMesh(m, gpu.Depth.Material, model);
        }
        Rlgl.DrawRenderBatchActive();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glTexParameteri(uint target, int name, int value);

    /// <summary>
    /// Makes the sampler compare depths itself (raylib sets no such parameter), so one lookup filters four
    /// texels of shadow. False where the GL library cannot be reached that way.
    /// </summary>
    private static bool CompareOnSample(uint texture)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            const uint texture2D = 0x0DE1;
            glBindTexture(texture2D, texture);
            glTexParameteri(texture2D, GlTextureCompareMode, GlCompareRefToTexture);
            glTexParameteri(texture2D, GlTextureCompareFunc, GlLessEqual);
            glBindTexture(texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The far plane of a light's shadow views (the lighting shader uses the same).</summary>
    public static float FarPlane(float range) => Math.Max(range, Near + 0.1f);

    /// <summary>Faded and glowing see-through materials let light by; everything else stops it.</summary>
    private static bool Blocks(Material? m) => m is null || !m.isTransparent;

    private void Free()
    {
        // Unloading the framebuffer frees its depth buffer too.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (colour != 0) Rlgl.UnloadTexture(colour);
    }

    public void Dispose()
    {
        if (Available) Free();
        slots.Clear();
    }
}
