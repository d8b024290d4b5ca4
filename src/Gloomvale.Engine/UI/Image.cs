namespace Gloomvale.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour). Filled images show <see cref="fillAmount"/> (clamped to 0..1) of themselves,
/// horizontally, vertically or radially from <see cref="fillOrigin"/>.
/// </summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right (radial 360: 2 top, 3 left).</summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    private float fill = 1f;

    public Sprite? sprite { get; set; }
    public Sprite? overrideSprite { get; set; }

    /// <summary>The sprite drawn: the override when set.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;

    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public bool fillCenter { get; set; } = true;
    public bool preserveAspect { get; set; }

    /// <summary>Sets the size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is not { } s || rectTransform is not { } rt) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width, s.rect.height);
    }

    /// <summary>For linear fills: the part of <paramref name="full"/> that shows.</summary>
    public Rect LinearFillRect(Rect full)
    {
        if (type != Type.Filled) return full;
        float a = fill;
        return fillMethod switch
        {
            FillMethod.Horizontal => fillOrigin == 1
                ? new Rect(full.xMax - full.width * a, full.y, full.width * a, full.height)
                : new Rect(full.x, full.y, full.width * a, full.height),
            FillMethod.Vertical => fillOrigin == 1
                ? new Rect(full.x, full.yMax - full.height * a, full.width, full.height * a)
                : new Rect(full.x, full.y, full.width, full.height * a),
            _ => full,
        };
    }

    internal override bool ProvidesLayout => true;

    internal override Vector2 PreferredSize(float widthForHeight) =>
        activeSprite is { } s && type is Type.Simple or Type.Filled ? new Vector2(s.rect.width, s.rect.height) : Vector2.zero;
}
