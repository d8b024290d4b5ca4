namespace Gloomvale.Engine.UI;

/// <summary>
/// Something drawn in a canvas. <see cref="color"/> reads back exactly as written; what the backend draws is
/// <see cref="drawColor"/>: colour × control-state tint × canvas-group alpha, clipped to <see cref="clipRect"/>.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static readonly Material defaultMaterial = new(Shader.Find("UI/Default")) { name = "Default UI Material" };

    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
    public Material? material { get; set; }

    /// <summary>The material drawn with: the own one, else the toolkit default.</summary>
    public Material materialForRendering => material ?? defaultMaterial;

    public static Material defaultGraphicMaterial => defaultMaterial;

    /// <summary>The canvas this graphic draws in, as of the last layout pass.</summary>
    public Canvas? canvas { get; internal set; }

    /// <summary>Order in its canvas's draw list (higher draws later, on top).</summary>
    public int depth { get; internal set; } = -1;

    // Written by the layout pass for the backend and the UI dump.
    internal Color stateTint = Color.white;
    internal float rendererAlpha = 1f;

    /// <summary>Alpha multiplier of its control's state (a toggle's check mark hides this way).</summary>
    public float canvasRendererAlpha => rendererAlpha;

    /// <summary>Product of the canvas-group alphas above it.</summary>
    public float effectiveAlpha { get; internal set; } = 1f;

    /// <summary>True when every canvas group above lets pointer input through to it.</summary>
    public bool blocksRaycastsEffective { get; internal set; } = true;

    public bool interactableEffective { get; internal set; } = true;

    public Color drawColor
    {
        get
        {
            Color c = color * stateTint;
            c.a *= effectiveAlpha * rendererAlpha;
            return c;
        }
    }

    /// <summary>Screen-space clip from masks above it; only meaningful when <see cref="isClipped"/>.</summary>
    public Rect clipRect { get; internal set; }
    public bool isClipped { get; internal set; }

    /// <summary>Hidden by a mask that does not show its own graphic.</summary>
    public bool hiddenByMask { get; internal set; }

    /// <summary>Bounding box in screen pixels from the last layout pass.</summary>
    public Rect screenRect { get; internal set; }

    /// <summary>Whether a screen point counts as a hit on this graphic (beyond its rectangle).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    public void SetAllDirty() { }
    public void SetVerticesDirty() { }
    public void SetLayoutDirty() { }

    /// <summary>The natural size of the content (sprite or text), for layout.</summary>
    internal virtual Vector2 PreferredSize(float widthForHeight) => Vector2.zero;

    internal virtual bool ProvidesLayout => false;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.graphic = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        if (transform is RectTransform rt && ReferenceEquals(rt.graphic, this)) rt.graphic = null;
        canvas = null;
        depth = -1;
    }
}
