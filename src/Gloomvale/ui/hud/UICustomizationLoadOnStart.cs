/*
 * Applies the stored values straight to a real control, found by its object's name, without the
 * customizer. Opacity is set as stored, but size multiplies the present sizeDelta, so a second run
 * would scale again: 1.5 twice makes 2.25. Without a stored x, the position stays as designed.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>On a real HUD control: the stored layout applied once, before its first frame.</summary>
public class UICustomizationLoadOnStart : GameComponent
{
    public bool canChangeAlpha = true;
    public bool canChangeSize = true;
    public Vector2 center = new(0.5f, 0.5f);

    protected override void Start()
    {
        if (transform is not RectTransform rt) return;
        string name = gameObject.name;
        if (canChangeAlpha && HudLayoutPrefs.TryRead(HudLayoutPrefs.Alpha + name, out float a) && GetComponent<CanvasGroup>() is { } g)
            g.alpha = a;
        if (canChangeSize && HudLayoutPrefs.TryRead(HudLayoutPrefs.Size + name, out float f)) rt.sizeDelta *= f;
        if (HudLayoutPrefs.TryRead(HudLayoutPrefs.PosX + name, out float x))
        {
            HudLayoutPrefs.Recentre(rt, center);
            float y = HudLayoutPrefs.TryRead(HudLayoutPrefs.PosY + name, out float sy) ? sy : rt.anchoredPosition.y;
            rt.anchoredPosition = new Vector2(x, y);
        }
    }
}
