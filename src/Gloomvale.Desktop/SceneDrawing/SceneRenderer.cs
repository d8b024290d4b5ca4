using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Raylib_cs;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Material = Gloomvale.Engine.Material;
using Transform = Gloomvale.Engine.Transform;

namespace Gloomvale.Desktop;

/// <summary>
/// The desktop drawing backend: each camera's view of the renderers (per-slot materials with colour,
/// texture, offset, emission, "_Alpha" and see-through blending), with the lights, ambient light and linear fog of the active
/// scene, culling masks, clear modes, far plane and field of view; projectors as ground decals; render
/// scale through an off-screen target; then the screen canvases.
/// </summary>
internal sealed class SceneRenderer : IRenderBackend, IDisposable
{
    private readonly GpuScene gpu;
    private readonly TextureCache textures;
    private readonly MeshCache meshes;
    private readonly StaticBatches batches;
    private readonly ShadowMaps shadows;
    private readonly UiRenderer ui;
    private int drawStamp;
    private readonly ShaderLight[] lightBuffer = new ShaderLight[LitShader.MaxLights];
    private readonly int[] reaching = new int[LitShader.MaxLights];
    private readonly float[] strengths = new float[LitShader.MaxLights];
    private int litCount;
    private readonly List<IPostRenderHandler> handlerScratch = [];
    private readonly List<IRenderImageHandler> effectScratch = [];
    private readonly List<Canvas> worldDrawn = [];
    private RenderTexture2D scaled;
    private bool inScaled;
    private bool scaledRefused;
    private bool sceneResolved;
    private int width, height;

    public SceneRenderer(GpuScene gpu, TextureCache textures, UiRenderer ui)
    {
        this.gpu = gpu;
        this.textures = textures;
        this.ui = ui;
        meshes = new MeshCache(gpu);
        batches = new StaticBatches(meshes);
        shadows = new ShadowMaps(gpu, meshes, batches);
        if (shadows.Available) gpu.SetShadowAtlas(shadows.Atlas);
    }

    internal StaticBatches Batches => batches;

    internal ShadowMaps Shadows => shadows;

    /// <summary>Draw calls of the last camera (for the benchmark and tests).</summary>
    public int LastDrawCalls { get; private set; }

    public int CamerasDrawn { get; private set; }

    /// <summary>Draw calls of the last whole frame: every camera's 3-D draws and the UI's batches.</summary>
    public int DrawCallsLastFrame { get; private set; }

    private int frameDraws;

    /// <summary>The lights the last camera drew with (for the benchmark).</summary>
    public int LightsInViewLastFrame { get; private set; }

    /// <summary>The mean number of lights each lit draw of the last frame took (for the benchmark).</summary>
    public float LightsPerDrawLastFrame { get; private set; }

    private int litDraws, litDrawLights;

    public void BeginFrame()
    {
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
        CamerasDrawn = 0;
        frameDraws = 0;
        litDraws = 0;
        litDrawLights = 0;
        ui.ResetBatches();
        worldDrawn.Clear();
        sceneResolved = false;
        inScaled = false;
        batches.Update(RenderWorld.Renderers);
        shadows.Render(Camera.main ?? FirstCamera(), width, height);
        DrawVideoPlaceholders();
        float scale = QualitySettings.renderScale;
        if (Math.Abs(scale - 1f) > 0.01f && !scaledRefused)
        {
            int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
            if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
            {
                if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
                scaled = Raylib.LoadRenderTexture(w, h);
                if (scaled.Id != 0) Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
            }
            if (scaled.Id == 0 || !Raylib.IsRenderTextureValid(scaled))
            {
                // Without the smaller target the view stays at full size.
                if (!scaledRefused) Log.Warning($"The view's {w} x {h} render target could not be made; drawing at full size");
                scaledRefused = true;
                scaled = default;
                return;
            }
            Raylib.BeginTextureMode(scaled);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            inScaled = true;
        }
    }

    private static Camera? FirstCamera()
    {
        IReadOnlyList<Camera> cams = RenderWorld.Cameras;
        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>A playing video shows a dark placeholder frame in its target (the clip's pictures are not decoded).</summary>
    private void DrawVideoPlaceholders()
    {
        IReadOnlyList<VideoPlayer> players = RenderWorld.VideoPlayers;
        for (int i = 0; i < players.Count; i++)
        {
            VideoPlayer v = players[i];
            if (!v || !v.isActiveAndEnabled || v.targetTexture is not { } rt) continue;
            Raylib.BeginTextureMode(textures.Target(rt));
            Raylib.ClearBackground(new RlColor(6, 6, 8, 255));
            if (v.isPlaying && v.length > 0)
            {
                // A thin progress line, so the placeholder still shows time passing.
                float done = (float)Math.Clamp(v.time / v.length, 0, 1);
                Raylib.DrawRectangle(0, rt.height - 4, (int)(rt.width * done), 4, new RlColor(60, 60, 70, 255));
            }
            Raylib.EndTextureMode();
        }
    }

    public void DrawCamera(Camera camera)
    {
        if (!camera || !camera.isActiveAndEnabled) return;
        CamerasDrawn++;
        Engine.RenderTexture? target = camera.targetTexture;
        int tw, th;
        if (target is not null)
        {
            if (inScaled) Raylib.EndTextureMode();
            Raylib.BeginTextureMode(textures.Target(target));
            tw = target.width;
            th = target.height;
        }
        else if (inScaled)
        {
            tw = scaled.Texture.Width;
            th = scaled.Texture.Height;
        }
        else
        {
            tw = width;
            th = height;
        }
        DrawView(camera, tw, th);
        if (target is not null)
        {
            Raylib.EndTextureMode();
            if (inScaled) Raylib.BeginTextureMode(scaled);
            // A camera that hands its image on after drawing (the render-scale component) shows it on screen.
            if (HandsImageOn(camera)) ShowOnScreen(textures.Target(target).Texture, camera, inScaled ? scaled.Texture.Width : width, inScaled ? scaled.Texture.Height : height);
        }
    }

    private bool HandsImageOn(Camera camera)
    {
        handlerScratch.Clear();
        camera.gameObject.GetComponents(handlerScratch);
        if (handlerScratch.Count > 0) return true;
        effectScratch.Clear();
        camera.gameObject.GetComponents(effectScratch);
        return effectScratch.Count > 0;
    }

    private static void ShowOnScreen(RlTexture texture, Camera camera, int w, int h)
    {
        Rect r = camera.rect;
        var dest = new Raylib_cs.Rectangle(r.x * w, (1f - r.y - r.height) * h, r.width * w, r.height * h);
        // Render targets are stored upside down.
        Raylib.DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, texture.Width, -texture.Height), dest, Num.Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
    }

    private void DrawView(Camera camera, int tw, int th)
    {
        Transform t = camera.transform;
        Rect r = camera.rect;
        var view = new CameraView
        {
            Position = ToNum(t.position),
            Rotation = ToNum(t.rotation),
            FieldOfView = camera.fieldOfView,
            Near = camera.nearClipPlane,
            Far = camera.farClipPlane,
            Orthographic = camera.orthographic,
            OrthographicSize = camera.orthographicSize,
            X = (int)(r.x * tw),
            Y = (int)((1f - r.y - r.height) * th),
            Width = Math.Max(1, (int)(r.width * tw)),
            Height = Math.Max(1, (int)(r.height * th)),
            Clear = camera.clearFlags switch { CameraClearFlags.Depth => 1, CameraClearFlags.Nothing => 2, _ => 0 },
            Background = ToRl(camera.backgroundColor, opaque: true),
        };
        gpu.BeginCamera(view, th);

        int count = CollectLights(camera, view.Position);
        litCount = count;
        LightsInViewLastFrame = count;
        FogSettings fog = RenderSettings.Current;
        Engine.Color amb = fog.ambientLight;
        float ai = fog.ambientIntensity;
        gpu.Shader.SetFrame(view.Position, new Num.Vector3(amb.r * ai, amb.g * ai, amb.b * ai), lightBuffer.AsSpan(0, count),
            fog.fog, fog.fogStartDistance, fog.fogMode == FogMode.Linear ? fog.fogEndDistance : FogEndFromDensity(fog.fogDensity), ToNum3(fog.fogColor));

        IReadOnlyList<Renderer> renderers = RenderWorld.VisibleRenderers(camera);
        int stamp = ++drawStamp;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer rd = renderers[i];
            if (!rd || !rd.isActiveAndEnabled) continue;
            if (batches.Mark(rd, stamp)) continue;
            Engine.Mesh? mesh = rd switch
            {
                SkinnedMeshRenderer s => s.sharedMesh,
                _ => rd.GetComponent<MeshFilter>()?.sharedMesh,
            };
            if (!meshes.TryGetParts(mesh, out Raylib_cs.Mesh[] parts)) continue;
            Num.Matrix4x4 model = ToNum(rd.transform.localToWorld);
            int slots = rd.materialCount;
            (int lightStart, int lightCount) = LightsReaching(rd.bounds);
            foreach (Raylib_cs.Mesh gpuMesh in parts)
            {
                if (slots == 0) gpu.Draw(gpuMesh, model, new RlColor(255, 255, 255, 255), gpu.White, new Num.Vector4(1, 1, 0, 0), Num.Vector3.Zero, 1f, false);
                for (int s = 0; s < slots; s++)
                {
                    Material? m = rd.GetSharedMaterial(s);
                    if (m is null) continue;
                    DrawWithMaterial(gpuMesh, model, m, null, mesh!.primitive == PrimitiveType.Cube, lightStart, lightCount);
                }
            }
        }
        DrawBatches(camera, stamp);
        DrawProjectors(camera);
        if (camera.targetTexture is null) DrawWorldCanvasesIn(camera, view.Position, tw, th);
        gpu.EndCamera(tw, th);
        LastDrawCalls = gpu.DrawCalls;
        frameDraws += gpu.DrawCalls;
    }

    /// <summary>The merged static meshes with a member in this camera's view.</summary>
    private void DrawBatches(Camera camera, int stamp)
    {
        IReadOnlyList<StaticBatches.Batch> all = batches.All;
        for (int i = 0; i < all.Count; i++)
        {
            StaticBatches.Batch b = all[i];
            if (b.DrawStamp != stamp || !EngineObject.IsAlive(b.Material)) continue;
            // The pieces of a large mesh cut by cells are culled one by one.
            if (!camera.IsInFrustum(b.Box)) continue;
            (int lightStart, int lightCount) = LightsReaching(b.Box);
            for (int k = 0; k < b.Gpu.Count; k++) DrawWithMaterial(b.Gpu[k], Num.Matrix4x4.Identity, b.Material, b.Centre, b.Closed, lightStart, lightCount);
        }
    }

    /// <summary>
    /// The camera's lights whose reach meets the box, kept for the draw; directional lights reach everything. Past
    /// <see cref="QualitySettings.pixelLightCount"/> only the ones that reach it brightest are kept.
    /// </summary>
    private (int Start, int Count) LightsReaching(Bounds box)
    {
        int k = 0;
        Engine.Vector3 min = box.min, max = box.max;
        for (int i = 0; i < litCount; i++)
        {
            ref ShaderLight l = ref lightBuffer[i];
            float strength = float.MaxValue;
            if (l.Type != 0)
            {
                float dx = Math.Max(Math.Max(min.x - l.Position.X, 0f), l.Position.X - max.x);
                float dy = Math.Max(Math.Max(min.y - l.Position.Y, 0f), l.Position.Y - max.y);
                float dz = Math.Max(Math.Max(min.z - l.Position.Z, 0f), l.Position.Z - max.z);
                float d2 = dx * dx + dy * dy + dz * dz;
                if (d2 > l.Range * l.Range) continue;
                strength = Strength(l, d2);
            }
            strengths[k] = strength;
            reaching[k++] = i;
        }
        int cap = QualitySettings.pixelLightCount;
        if (k > cap) k = KeepBrightest(k, cap);
        litDraws++;
        litDrawLights += k;
        return (gpu.KeepLights(reaching.AsSpan(0, k)), k);
    }

    /// <summary>How brightly a light reaches the nearest point of a box, with the shader's falloff.</summary>
    private static float Strength(in ShaderLight l, float distanceSquared)
    {
        float x2 = distanceSquared / Math.Max(l.Range * l.Range, 1e-8f);
        float a = Math.Clamp(1f - x2, 0f, 1f);
        float brightness = 0.299f * l.Color.X + 0.587f * l.Color.Y + 0.114f * l.Color.Z;
        return brightness * a * a / (1f + 3f * x2);
    }

    /// <summary>Moves the <paramref name="cap"/> strongest of the first <paramref name="count"/> reaching lights to the front.</summary>
    private int KeepBrightest(int count, int cap)
    {
        for (int j = 0; j < cap; j++)
        {
            int best = j;
            for (int i = j + 1; i < count; i++) if (strengths[i] > strengths[best]) best = i;
            (strengths[j], strengths[best]) = (strengths[best], strengths[j]);
            (reaching[j], reaching[best]) = (reaching[best], reaching[j]);
        }
        return cap;
    }

    private void DrawWithMaterial(Raylib_cs.Mesh mesh, in Num.Matrix4x4 model, Material m, Num.Vector3? centre = null, bool closed = false, int lightStart = -1, int lightCount = 0)
    {
        Engine.Color c = m.color;
        Engine.Color e = m.emissionColor;
        // Offsets and scales belong to the texture property that is drawn, whichever it is.
        string property = m.drawnTextureProperty;
        Engine.Vector2 off = m.GetTextureOffset(property), sc = m.GetTextureScale(property);
        string shaderName = m.shader?.name ?? "";
        bool unlit = shaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase) || shaderName.StartsWith("UI/", StringComparison.Ordinal);
        float alpha = m.alpha;
        RlTexture tex = textures.Get(m.GetTexture(property), gpu.White);
        // Texture offsets count up from the bottom of the image; the GPU copy is stored top first.
        bool additive = m.blendMode == MaterialBlend.Additive;
        gpu.Draw(mesh, model, ToRl(c, opaque: false), tex, new Num.Vector4(sc.x, sc.y, off.x, -off.y), new Num.Vector3(e.r, e.g, e.b), alpha, unlit, centre, closed, lightStart, lightCount, m.isTransparent, additive);
    }

    private void DrawProjectors(Camera camera)
    {
        IReadOnlyList<Projector> projectors = RenderWorld.Projectors;
        for (int i = 0; i < projectors.Count; i++)
        {
            Projector p = projectors[i];
            if (!p || !p.isActiveAndEnabled || p.material is null) continue;
            if ((camera.cullingMask & (1 << p.gameObject.layer)) == 0) continue;
            Transform t = p.transform;
            // A decal quad across the projector's view, facing back along it.
            float size = 2f * p.orthographicSize;
            Engine.Vector3 scale = t.lossyScale;
            Engine.Quaternion face = t.rotation;
            Num.Matrix4x4 model = GpuScene.Trs(ToNum(t.position + t.forward * 0.01f), ToNum(face), new Num.Vector3(size * MathF.Abs(scale.x), size * MathF.Abs(scale.y), 1f));
            Material m = p.material;
            RlTexture tex = textures.Get(m.GetTexture(m.drawnTextureProperty), gpu.White);
            Engine.Color c = m.color;
            float alpha = MathF.Min(m.alpha, 0.999f);
            gpu.Draw(gpu.MeshOf(Primitive.Quad), model, ToRl(c, opaque: false), tex, new Num.Vector4(1, 1, 0, 0), Num.Vector3.Zero, alpha, true);
        }
    }

    private static float FogEndFromDensity(float density) => density > 0 ? 3f / density : 300f;

    private int CollectLights(Camera camera, Num.Vector3 eye)
    {
        int n = 0;
        IReadOnlyList<Light> lights = RenderWorld.Lights;
        Num.Vector3 forward = ToNum(camera.transform.forward);
        float farPlane = camera.farClipPlane;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (!l || !l.isActiveAndEnabled || l.intensity <= 0f) continue;
            Transform t = l.transform;
            if (l.type != LightType.Directional)
            {
                // A light whose reach lies wholly behind the camera or past its far plane lights nothing it draws.
                Num.Vector3 to = ToNum(t.position) - eye;
                float along = Num.Vector3.Dot(to, forward);
                if (!camera.orthographic && (along < -l.range || along > farPlane + l.range)) continue;
            }
            var sl = new ShaderLight
            {
                Type = l.type switch { LightType.Directional => 0, LightType.Point => 1, _ => 2 },
                Position = ToNum(t.position),
                Direction = ToNum(t.forward),
                Color = new Num.Vector3(l.color.r, l.color.g, l.color.b) * l.intensity,
                Range = l.range,
                SpotAngle = l.spotAngle,
            };
            sl.HasShadow = shadows.TryGet(l, out sl.Shadow);
            if (n < lightBuffer.Length)
            {
                lightBuffer[n++] = sl;
                continue;
            }
            // More lights than the shader takes: keep the nearest ones.
            int far = 0;
            float farDist = -1f;
            for (int k = 0; k < n; k++)
            {
                float d = lightBuffer[k].Type == 0 ? -1f : Num.Vector3.DistanceSquared(lightBuffer[k].Position, eye);
                if (d > farDist) { farDist = d; far = k; }
            }
            if (sl.Type == 0 || Num.Vector3.DistanceSquared(sl.Position, eye) < farDist) lightBuffer[far] = sl;
        }
        return n;
    }

    public void DrawCanvas(Canvas canvas)
    {
        ResolveScene();
        ui.Draw(canvas, width, height);
    }

    public void EndFrame()
    {
        ResolveScene();
        DrawCallsLastFrame = frameDraws + ui.Batches;
        LightsPerDrawLastFrame = litDraws > 0 ? (float)litDrawLights / litDraws : 0f;
        textures.EndFrame();
        meshes.EndFrame();
    }

    private void ResolveScene()
    {
        if (sceneResolved) return;
        sceneResolved = true;
        if (inScaled) ShowScaled();
        DrawWorldCanvases();
    }

    private void ShowScaled()
    {
        Raylib.EndTextureMode();
        inScaled = false;
        RlTexture tex = scaled.Texture;
        Raylib.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, -tex.Height), new Raylib_cs.Rectangle(0, 0, width, height), Num.Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
    }

    /// <summary>
    /// World-space canvases seen through this camera (their event camera, else the main one) are drawn in its
    /// pass at their projected rectangles, at the depth of the canvas's position, so walls in front hide them;
    /// graphics whose material's depth test is "always" are drawn over everything.
    /// </summary>
    private void DrawWorldCanvasesIn(Camera camera, Num.Vector3 eye, int tw, int th)
    {
        IReadOnlyList<Canvas> canvases = RenderWorld.Canvases;
        bool started = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c || !c.isActiveAndEnabled || c.renderMode != RenderMode.WorldSpace || !c.isRootCanvas) continue;
            if (!ReferenceEquals(c.worldCamera ?? Camera.main, camera) || (camera.cullingMask & (1 << c.gameObject.layer)) == 0) continue;
            worldDrawn.Add(c);
            Num.Vector3 p = ToNum(c.transform.position);
            // A little towards the eye, so a sign on a wall is not hidden by the wall.
            Num.Vector3 toEye = eye - p;
            if (toEye.LengthSquared() > 1e-6f) p += Num.Vector3.Normalize(toEye) * 0.05f;
            Num.Vector4 clip = Mul(gpu.Projection, Mul(gpu.ViewMatrix, new Num.Vector4(p, 1f)));
            if (clip.W <= 1e-5f) continue;
            if (!started)
            {
                gpu.Flush();
                started = true;
                // The rectangles are in screen pixels over the whole target.
                Rlgl.Viewport(0, 0, tw, th);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
            }
            // Screen pixels (top-left origin) to clip space, every vertex at the canvas's depth.
            var flat = new Num.Matrix4x4(
                2f / Math.Max(1, width), 0, 0, -1f,
                0, -2f / Math.Max(1, height), 0, 1f,
                0, 0, 0, clip.Z / clip.W,
                0, 0, 0, 1f);
            Rlgl.SetMatrixProjection(flat);
            ui.Draw(c, width, height, depthTested: true);
        }
    }

    private static Num.Vector4 Mul(in Num.Matrix4x4 m, Num.Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>
    /// World-space canvases no camera pass drew (their camera draws into a texture, or culls their layer) are
    /// drawn flat at their projected rectangles over the 3-D view, before the screen canvases; those behind
    /// the camera are skipped.
    /// </summary>
    private void DrawWorldCanvases()
    {
        IReadOnlyList<Canvas> canvases = RenderWorld.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c || !c.isActiveAndEnabled || c.renderMode != RenderMode.WorldSpace || !c.isRootCanvas) continue;
            if (worldDrawn.Contains(c)) continue;
            Camera? cam = c.worldCamera ?? Camera.main;
            if (cam is null || cam.WorldToScreenPoint(c.transform.position).z <= 0f) continue;
            ui.Draw(c, width, height);
        }
    }

    internal static Num.Vector3 ToNum(Engine.Vector3 v) => new(v.x, v.y, v.z);

    private static Num.Vector3 ToNum3(Engine.Color c) => new(c.r, c.g, c.b);

    internal static Num.Quaternion ToNum(Engine.Quaternion q) => new(q.x, q.y, q.z, q.w);

    internal static Num.Matrix4x4 ToNum(in Engine.Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    internal static RlColor ToRl(Engine.Color c, bool opaque) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        opaque ? (byte)255 : (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        shadows.Dispose();
        batches.Dispose();
        meshes.Dispose();
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
    }
}
