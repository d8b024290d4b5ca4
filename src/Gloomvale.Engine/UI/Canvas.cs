namespace Gloomvale.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-overlay canvas covers the screen (its size is the screen divided by
/// <see cref="scaleFactor"/>, so positions inside are screen pixels); a world-space canvas sits in the 3-D world and is
/// hit through its <see cref="worldCamera"/> (or the main camera). Root canvases draw in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    [NonSerialized] private readonly List<Graphic> drawList = [];
    private float scale = 1f;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts on its own instead of drawing inside its parent canvas.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>The camera a world-space canvas is hit through (the main camera when unset).</summary>
    public Camera? worldCamera { get; set; }

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>UI units to pixels; a canvas scaler drives it.</summary>
    public float scaleFactor
    {
        get => scale;
        set => scale = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    public bool isRootCanvas => FindParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas? p = FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Draws and hit-tests on its own: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool IsSortRoot => overrideSorting || isRootCanvas;

    /// <summary>The graphics to draw this frame, back to front, with their effective colours and clip rectangles.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    internal List<Graphic> DrawListMutable => drawList;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The screen area: the whole screen for overlay canvases.</summary>
    public Rect pixelRect => new(0f, 0f, Screen.width, Screen.height);

    /// <summary>Lays out and rebuilds every canvas now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.PrepareFrame();

    internal Canvas? FindParentCanvas()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            if (t is RectTransform rt && rt.canvasHere is { } c && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    // The rect transform keeps pointing at its canvas while the canvas is disabled, so a disabled nested canvas hides its subtree.
    internal override void EngineCreated()
    {
        base.EngineCreated();
        if (transform is RectTransform rt) rt.canvasHere = this;
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.canvasHere = this;
        UiSystem.CanvasEnabled(this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        UiSystem.CanvasDisabled(this);
        drawList.Clear();
    }

    internal override void EngineDestroyed()
    {
        base.EngineDestroyed();
        if (transform is RectTransform rt && ReferenceEquals(rt.canvasHere, this)) rt.canvasHere = null;
        UiSystem.CanvasDisabled(this);
        drawList.Clear();
    }
}
