namespace Gloomvale.Engine;

/// <summary>
/// A view into the scene. Screen coordinates are pixels with the origin at the bottom left, y up; the camera looks
/// along its +Z, and <see cref="fieldOfView"/> is the vertical angle in degrees.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Raised for every camera, before its draw and after its object's own hooks.</summary>
    public static event Action<Camera>? onPreRender;

    /// <summary>Raised for every camera after its draw and after its object's own hooks.</summary>
    public static event Action<Camera>? onPostRender;

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Bit i set draws layer i.</summary>
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public float depth { get; set; }
    public RenderTexture? targetTexture { get; set; }
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>Viewport in normalised target coordinates.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The camera being drawn during the render pass, else null.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>The enabled, active camera tagged "MainCamera" that was enabled most recently.</summary>
    public static Camera? main
    {
        get
        {
            List<Camera> cams = RenderWorld.cameras;
            for (int i = cams.Count - 1; i >= 0; i--)
            {
                Camera c = cams[i];
                if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            }
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static Camera[] allCameras => [.. RenderWorld.cameras];

    public static int allCamerasCount => RenderWorld.cameras.Count;

    public Rect pixelRect
    {
        get
        {
            float w = targetTexture?.width ?? Screen.width;
            float h = targetTexture?.height ?? Screen.height;
            Rect r = rect;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>A ray from the near plane through a screen point (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        Vector2 n = ToNdc(screenPoint);
        Transform t = transform;
        Quaternion q = t.rotation;
        if (orthographic)
        {
            Vector3 local = new(n.x * orthographicSize * aspect, n.y * orthographicSize, nearClipPlane);
            return new Ray(t.position + q * local, q * Vector3.forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        Vector3 dir = new(n.x * tan * aspect, n.y * tan, 1f);
        Vector3 worldDir = (q * dir).normalized;
        return new Ray(t.position + q * (dir * nearClipPlane), worldDir);
    }

    /// <summary>Screen pixels of a world point; z is its distance along the view direction (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Transform t = transform;
        Vector3 local = Quaternion.Inverse(t.rotation) * (position - t.position);
        Rect p = pixelRect;
        float nx, ny;
        if (orthographic)
        {
            nx = local.x / (orthographicSize * aspect);
            ny = local.y / orthographicSize;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            float z = MathF.Abs(local.z) < 1e-6f ? 1e-6f : local.z;
            nx = local.x / (z * tan * aspect);
            ny = local.y / (z * tan);
        }
        return new Vector3(p.x + (nx + 1f) * 0.5f * p.width, p.y + (ny + 1f) * 0.5f * p.height, local.z);
    }

    /// <summary>The world point at a screen point and a distance z along the view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        Vector2 n = ToNdc(screenPoint);
        Transform t = transform;
        float z = screenPoint.z;
        Vector3 local = orthographic
            ? new Vector3(n.x * orthographicSize * aspect, n.y * orthographicSize, z)
            : new Vector3(n.x * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * aspect * z, n.y * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * z, z);
        return t.position + t.rotation * local;
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 s = WorldToScreenPoint(position);
        Rect p = pixelRect;
        return new Vector3(p.width > 0 ? (s.x - p.x) / p.width : 0f, p.height > 0 ? (s.y - p.y) / p.height : 0f, s.z);
    }

    /// <summary>True when the box lies at least partly inside the view volume (no occlusion test).</summary>
    public bool IsInFrustum(Bounds b)
    {
        Transform t = transform;
        Quaternion inv = Quaternion.Inverse(t.rotation);
        Vector3 pos = t.position;
        Vector3 e = b.extents;
        float tanY = orthographic ? 0f : MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float tanX = tanY * aspect;
        // Each plane: count corners outside; all outside one plane means culled.
        int outNear = 0, outFar = 0, outLeft = 0, outRight = 0, outDown = 0, outUp = 0;
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = b.center + new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z);
            Vector3 l = inv * (corner - pos);
            if (l.z < nearClipPlane) outNear++;
            if (l.z > farClipPlane) outFar++;
            float hx = orthographic ? orthographicSize * aspect : l.z * tanX;
            float hy = orthographic ? orthographicSize : l.z * tanY;
            if (l.x < -hx) outLeft++;
            if (l.x > hx) outRight++;
            if (l.y < -hy) outDown++;
            if (l.y > hy) outUp++;
        }
        return outNear < 8 && outFar < 8 && outLeft < 8 && outRight < 8 && outDown < 8 && outUp < 8;
    }

    /// <summary>True when this camera would draw the renderer: its layer is culled in and its bounds are in view.</summary>
    public bool WouldDraw(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        int layer = renderer.gameObject.layer;
        return (cullingMask & (1 << layer)) != 0 && IsInFrustum(renderer.bounds);
    }

    private Vector2 ToNdc(Vector3 screenPoint)
    {
        Rect p = pixelRect;
        float nx = p.width > 0 ? (screenPoint.x - p.x) / p.width * 2f - 1f : 0f;
        float ny = p.height > 0 ? (screenPoint.y - p.y) / p.height * 2f - 1f : 0f;
        return new Vector2(nx, ny);
    }

    internal static void RaisePreRender(Camera c) => onPreRender?.Invoke(c);
    internal static void RaisePostRender(Camera c) => onPostRender?.Invoke(c);
    internal static void ClearEvents() { onPreRender = null; onPostRender = null; current = null; }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        RenderWorld.cameras.Remove(this);
        RenderWorld.cameras.Add(this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        RenderWorld.cameras.Remove(this);
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        RenderWorld.cameras.Remove(this);
    }
}
