using Gloomvale.Engine.UI;

namespace Gloomvale.Engine;

/// <summary>
/// The drawable model: every enabled camera, light, renderer, projector, video player and canvas on an active object,
/// in the order they were enabled. The backend reads these lists each frame; the render pass runs here.
/// </summary>
public static class RenderWorld
{
    internal static readonly List<Camera> cameras = [];
    internal static readonly List<Light> lights = [];
    internal static readonly List<Renderer> renderers = [];
    internal static readonly List<Projector> projectors = [];
    internal static readonly List<VideoPlayer> videoPlayers = [];
    internal static readonly List<Canvas> canvases = [];

    private static readonly List<Camera> drawOrder = [];
    private static readonly List<CameraDrawRecord> lastFrame = [];
    private static readonly List<IWillRenderObjectHandler> noticeScratch = [];
    private static readonly List<IPreRenderHandler> preScratch = [];
    private static readonly List<IPostRenderHandler> postScratch = [];
    private static readonly List<IRenderImageHandler> effectScratch = [];
    private static RenderTexture? placeholderImage;
    private static readonly RendererGrid grid = new();
    private static readonly List<Renderer> visible = [];
    private static Camera? visibleFor;
    private static int visibleStamp = -1;
    private static int passStamp;

    public static IReadOnlyList<Camera> Cameras => cameras;
    public static IReadOnlyList<Light> Lights => lights;
    public static IReadOnlyList<Renderer> Renderers => renderers;
    public static IReadOnlyList<Projector> Projectors => projectors;
    public static IReadOnlyList<VideoPlayer> VideoPlayers => videoPlayers;

    /// <summary>Every enabled root canvas, in draw order (sort order, then enable order).</summary>
    public static IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The cameras of the last render pass in the order they drew, with the fog each one drew with.</summary>
    public static IReadOnlyList<CameraDrawRecord> LastFrame => lastFrame;

    /// <summary>The drawing backend; null headless.</summary>
    public static IRenderBackend? Backend { get; set; }

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void RemoveRenderer(Renderer r)
    {
        renderers.Remove(r);
        grid.Remove(r);
    }

    /// <summary>
    /// The renderers this camera draws this frame (layer in its culling mask, bounds in its view), found once per
    /// camera through a spatial grid. During the render pass this is the list its notices were raised for.
    /// </summary>
    public static IReadOnlyList<Renderer> VisibleRenderers(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (ReferenceEquals(visibleFor, camera) && visibleStamp == passStamp) return visible;
        grid.Update(renderers);
        Cull(camera);
        return visible;
    }

    private static void Cull(Camera camera)
    {
        visible.Clear();
        grid.Query(camera, visible);
        visibleFor = camera;
        visibleStamp = passStamp;
    }

    /// <summary>
    /// Frame step 14: lay out the UI, then for each enabled camera in depth order the visibility notices, the
    /// before-render hooks, the draw, image effects and the after-render hooks; then the overlay canvases.
    /// </summary>
    public static void RenderPass()
    {
        UiSystem.PrepareFrame();
        lastFrame.Clear();

        drawOrder.Clear();
        drawOrder.AddRange(cameras);
        // Stable insertion sort by depth: equal depths keep their enable order.
        for (int i = 1; i < drawOrder.Count; i++)
        {
            Camera c = drawOrder[i];
            int j = i - 1;
            while (j >= 0 && drawOrder[j].depth > c.depth) { drawOrder[j + 1] = drawOrder[j]; j--; }
            drawOrder[j + 1] = c;
        }

        for (int i = 0; i < renderers.Count; i++) renderers[i].isVisible = false;
        passStamp++;
        visibleFor = null;
        grid.Update(renderers);

        IRenderBackend? backend = Backend;
        backend?.BeginFrame();
        for (int ci = 0; ci < drawOrder.Count; ci++)
        {
            Camera cam = drawOrder[ci];
            if (!cam || !cam.isActiveAndEnabled) continue;
            Camera.current = cam;
            Cull(cam);
            int seen = visible.Count;
            for (int ri = 0; ri < visible.Count; ri++)
            {
                Renderer r = visible[ri];
                // An earlier notice may have switched this one off.
                if (!r || !r.isActiveAndEnabled) continue;
                r.isVisible = true;
                noticeScratch.Clear();
                r.gameObject.GetComponents(noticeScratch);
                for (int k = 0; k < noticeScratch.Count; k++)
                {
                    if (noticeScratch[k] is Behaviour { isActiveAndEnabled: false }) continue;
                    Guard(noticeScratch[k], static h => h.OnWillRenderObject());
                }
            }

            preScratch.Clear();
            cam.gameObject.GetComponents(preScratch);
            for (int k = 0; k < preScratch.Count; k++)
            {
                if (preScratch[k] is Behaviour { isActiveAndEnabled: false }) continue;
                Guard(preScratch[k], static h => h.OnPreRender());
            }
            GuardCamera(cam, Camera.RaisePreRender);

            lastFrame.Add(new CameraDrawRecord(cam, RenderSettings.Current.Snapshot(), seen));
            if (backend is not null) backend.DrawCamera(cam);

            effectScratch.Clear();
            cam.gameObject.GetComponents(effectScratch);
            if (effectScratch.Count > 0)
            {
                RenderTexture src = cam.targetTexture ?? Placeholder();
                for (int k = 0; k < effectScratch.Count; k++)
                {
                    if (effectScratch[k] is Behaviour { isActiveAndEnabled: false }) continue;
                    IRenderImageHandler h = effectScratch[k];
                    try { h.OnRenderImage(src, null); }
                    catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
                }
            }

            postScratch.Clear();
            cam.gameObject.GetComponents(postScratch);
            for (int k = 0; k < postScratch.Count; k++)
            {
                if (postScratch[k] is Behaviour { isActiveAndEnabled: false }) continue;
                Guard(postScratch[k], static h => h.OnPostRender());
            }
            GuardCamera(cam, Camera.RaisePostRender);
        }
        Camera.current = null;

        if (backend is not null)
        {
            for (int i = 0; i < canvases.Count; i++)
            {
                Canvas cv = canvases[i];
                if (cv.renderMode != RenderMode.WorldSpace) backend.DrawCanvas(cv);
            }
            backend.EndFrame();
        }
    }

    /// <summary>Advances the video players on the game clock (their notices fire here).</summary>
    public static void AdvanceMedia(float dt)
    {
        for (int i = videoPlayers.Count - 1; i >= 0; i--)
        {
            if (i >= videoPlayers.Count) continue;
            VideoPlayer v = videoPlayers[i];
            try { v.Advance(dt); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
        }
    }

    private static RenderTexture Placeholder()
    {
        if (placeholderImage is null || placeholderImage.width != Screen.width || placeholderImage.height != Screen.height)
            placeholderImage = new RenderTexture(Screen.width, Screen.height, 24);
        return placeholderImage;
    }

    private static void Guard<T>(T handler, Action<T> call)
    {
        try { call(handler); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
    }

    private static void GuardCamera(Camera cam, Action<Camera> call)
    {
        try { call(cam); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
    }

    internal static void Reset()
    {
        cameras.Clear();
        lights.Clear();
        renderers.Clear();
        projectors.Clear();
        videoPlayers.Clear();
        canvases.Clear();
        lastFrame.Clear();
        drawOrder.Clear();
        placeholderImage = null;
        grid.Clear();
        visible.Clear();
        visibleFor = null;
        Backend = null;
        Camera.ClearEvents();
    }
}
