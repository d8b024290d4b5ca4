using Gloomvale.Engine;

/// <summary>
/// On the map camera: one finger drags the map (the point under it stays there), two fingers pinch to zoom, the
/// view stays inside the level and the markers keep their size on screen. On the desktop the left button drags
/// (it is the first finger) and the wheel zooms.
/// </summary>
public class UIMapPanZoom : GameComponent
{
    public const float IndicatorScale = 200f;
    public const float TextScale = 50f;

    public Transform? scalableSprites;
    public float zoomOutMin = 15f;
    public float zoomOutMax = 45f;
    public float defaultZoom = 45f;
    public float resetZoom = 45f;
    public Vector3 defaultPos;
    public Vector3 resetPos;
    public float posY;
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;
    public Camera? cam;
    public Vector3 touchStart;
    public bool prevZoom;

    /// <summary>Size change per notch of the mouse wheel.</summary>
    public float wheelStep = 3f;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        Vector3 placed = transform.position;
        posY = placed.y;
        minX = placed.x - zoomOutMax;
        maxX = placed.x + zoomOutMax;
        minY = placed.z - zoomOutMax;
        maxY = placed.z + zoomOutMax;
        if (cam is not null) cam.orthographicSize = defaultZoom;
        transform.position = defaultPos;
        UpdateSpriteScale();
    }

    protected override void Update()
    {
        if (cam is null) return;
        float wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f && Input.mousePresent) ZoomCam(wheel * wheelStep);
        int count = Input.touchCount;
        if (count == 0) return;
        if (count == 2)
        {
            prevZoom = true;
            Touch a = Input.GetTouch(0), b = Input.GetTouch(1);
            float d0 = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            float d1 = Vector2.Distance(a.position, b.position);
            ZoomCam((d1 - d0) * 0.02f);
            return;
        }
        Touch t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            touchStart = WorldUnder(t.position);
        }
        else if (t.phase == TouchPhase.Moved)
        {
            if (prevZoom)
            {
                prevZoom = false;
                touchStart = WorldUnder(t.position);
            }
            Vector3 now = WorldUnder(t.position);
            transform.position += touchStart - now;
            ClampView();
        }
    }

    private Vector3 WorldUnder(Vector2 screen) => cam!.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));

    public void ZoomCam(float increment)
    {
        if (increment == 0f || cam is null) return;
        cam.orthographicSize = Math.Clamp(cam.orthographicSize - increment, zoomOutMin, zoomOutMax);
        ClampView();
        UpdateSpriteScale();
    }

    public void OnResetClick()
    {
        if (cam is not null) cam.orthographicSize = resetZoom;
        transform.position = resetPos;
        UpdateSpriteScale();
    }

    /// <summary>Sideways the view keeps its width inside the pan area; forward and back it may go a little further.</summary>
    public void ClampView()
    {
        if (cam is null) return;
        float s = cam.orthographicSize;
        float k = MathF.Min(20f, MathF.Abs(s - 50f));
        Vector3 p = transform.position;
        float x = ClampIn(p.x, minX + s, maxX - s);
        float z = ClampIn(p.z, minY + s - k, maxY - s + k);
        transform.position = new Vector3(x, posY, z);
    }

    // A range turned inside out (a size above the area's half) pins the value to its middle.
    private static float ClampIn(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) * 0.5f;

    public void UpdateSpriteScale()
    {
        float s = cam is not null ? cam.orthographicSize : defaultZoom;
        if (GameManager.Instance is { playerManager: { localPlayerIndicator: { } marker } })
            marker.localScale = new Vector3(s / IndicatorScale, s / IndicatorScale, 0f);
        if (scalableSprites is not null)
        {
            var scale = new Vector3(s / TextScale, s / TextScale, 0f);
            for (int i = 0; i < scalableSprites.childCount; i++) scalableSprites.GetChild(i).localScale = scale;
        }
    }
}
