/*
 * Ties an editor copy to its real control and to the stored layout. Enabling it subscribes to the
 * customizer and applies the stored values; dragging and the sliders then change the copy, and
 * SetSize, SetAlpha and SyncPlace mirror the change to realButton. Preferences are written only on
 * the save event and deleted on save or reset. The designed layout is captured on first access, so
 * code here must reach the rectangle and the group through GetRectTransform and GetCanvasGroup
 * before it changes them.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// An editor copy of one HUD control: dragged, resized and faded by the player, each change copied at once to
/// the real control it names. Its designed layout is what it had when first touched.
/// </summary>
public class UICustomizationItem : GameComponent, IPointerDownHandler, IDragHandler
{
    public UICustomizer? uiCustomizer;
    public RectTransform? realButton;
    public bool canChangeAlpha = true;
    public bool canChangeSize = true;
    public Vector2 center = new(0.5f, 0.5f);

    /// <summary>
    /// InitRect and InitCanvasGroup overwrite these with the copy's own layout, so values set
    /// beforehand do not last; only defaultAlpha keeps its 1 when the copy has no group.
    /// </summary>
    public Vector2 defaultAnchorPos;
    public Vector2 defaultSize;
    public Vector2 defaultAnchorMin = new(0.5f, 0.5f);
    public Vector2 defaultAnchorMax = new(0.5f, 0.5f);
    public Vector2 defaultPivot = new(0.5f, 0.5f);
    public float defaultAlpha = 1f;

    private RectTransform? rectTransformValue;
    private CanvasGroup? canvasGroupValue;
    /// <summary>
    /// A copy may have no group, so null cannot mean "not looked for yet"; the flag keeps the
    /// search to one.
    /// </summary>
    private bool groupLooked;
    private CanvasGroup? realGroup;
    private bool realGroupLooked;
    private bool subscribed;

    private string Key => gameObject.name;

    public RectTransform GetRectTransform()
    {
        if (rectTransformValue is null) InitRect();
        return rectTransformValue!;
    }

    public CanvasGroup? GetCanvasGroup()
    {
        if (!groupLooked) InitCanvasGroup();
        return canvasGroupValue;
    }

    private void InitRect()
    {
        // Must run before anything moves or resizes the copy, or the changed layout would be taken
        // for the design.
        rectTransformValue = (RectTransform)transform;
        defaultAnchorPos = rectTransformValue.anchoredPosition;
        defaultSize = rectTransformValue.sizeDelta;
        defaultAnchorMin = rectTransformValue.anchorMin;
        defaultAnchorMax = rectTransformValue.anchorMax;
        defaultPivot = rectTransformValue.pivot;
    }

    private void InitCanvasGroup()
    {
        groupLooked = true;
        canvasGroupValue = GetComponent<CanvasGroup>();
        if (canvasGroupValue is not null) defaultAlpha = canvasGroupValue.alpha;
    }

    public Vector2 DefaultSize()
    {
        GetRectTransform();
        return defaultSize;
    }

    public float DefaultAlpha()
    {
        GetCanvasGroup();
        return defaultAlpha;
    }

    /// <summary>The copy's opacity (1 without a group).</summary>
    public float CurrentAlpha => GetCanvasGroup()?.alpha ?? 1f;

    protected override void OnEnable()
    {
        if (uiCustomizer is not null && !subscribed)
        {
            uiCustomizer.OnSaveEvent += UICustomizer_OnSaveEvent;
            uiCustomizer.OnResetEvent += UICustomizer_OnResetEvent;
            subscribed = true;
        }
        ApplyStored();
    }

    protected override void OnDisable()
    {
        if (uiCustomizer is not null && subscribed)
        {
            uiCustomizer.OnSaveEvent -= UICustomizer_OnSaveEvent;
            uiCustomizer.OnResetEvent -= UICustomizer_OnResetEvent;
        }
        // Cleared so that the next OnEnable subscribes again, while the flag stops a double
        // subscription in between.
        subscribed = false;
    }

    /// <summary>The stored layout (or the designed one) on the copy and its real control.</summary>
    public void ApplyStored()
    {
        RectTransform rt = GetRectTransform();
        CanvasGroup? group = GetCanvasGroup();
        if (canChangeAlpha && group is not null)
        {
            // Opacity is stored as the value itself, not as a share of the design, so it is set
            // unscaled.
            if (HudLayoutPrefs.TryRead(HudLayoutPrefs.Alpha + Key, out float a)) SetAlpha(a);
            else if (group.alpha != defaultAlpha) SetAlpha(defaultAlpha);
        }
        if (canChangeSize)
        {
            // Size is stored as a factor on the design: 1.5 on 100 by 40 gives 150 by 60.
            if (HudLayoutPrefs.TryRead(HudLayoutPrefs.Size + Key, out float f)) SetSize(defaultSize * f);
            else if (!HudLayoutPrefs.Same(rt.sizeDelta, defaultSize)) SetSize(defaultSize);
        }
        // The x key decides whether a stored position counts. Anchors are set first because
        // anchoredPosition is measured from them; with no usable y, the copy keeps the y it has.
        if (HudLayoutPrefs.TryRead(HudLayoutPrefs.PosX + Key, out float x))
        {
            HudLayoutPrefs.Recentre(rt, center);
            float y = HudLayoutPrefs.TryRead(HudLayoutPrefs.PosY + Key, out float sy) ? sy : rt.anchoredPosition.y;
            rt.anchoredPosition = new Vector2(x, y);
        }
        else if (HudLayoutPrefs.Same(rt.anchoredPosition, defaultAnchorPos))
        {
            // The place is unchanged, but size or opacity may not be, so the customizer still
            // hears of it and can refresh its sliders.
            uiCustomizer?.OnItemValuesLoaded(this);
            return;
        }
        else
        {
            // With no stored x, a copy that was moved goes back to its design, anchors and pivot
            // before the position that depends on them.
            rt.anchorMin = defaultAnchorMin;
            rt.anchorMax = defaultAnchorMax;
            rt.pivot = defaultPivot;
            rt.anchoredPosition = defaultAnchorPos;
        }
        SyncPlace();
        uiCustomizer?.OnItemValuesLoaded(this);
    }

    public void OnPointerDown(PointerEventData eventData) => uiCustomizer?.OnItemSelected(GetRectTransform());

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        MoveTo(eventData.position);
    }

    /// <summary>The control's centre to a screen point, kept on the screen.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        RectTransform rt = GetRectTransform();
        // The position places the pivot, so the pivot must be at center before the point is
        // applied.
        HudLayoutPrefs.Recentre(rt, center);
        rt.position = HudLayoutPrefs.OnScreen(new Vector3(screenPoint.x, screenPoint.y, 0f));
        SyncPlace();
    }

    /// <summary>
    /// The value is a factor on the designed size, not on the present one, so repeated slider
    /// events do not add up. SetSize mirrors only the size, hence the SyncPlace after the clamp.
    /// </summary>
    public void OnSizeChanged(float value)
    {
        if (!canChangeSize) return;
        RectTransform rt = GetRectTransform();
        SetSize(defaultSize * value);
        rt.position = HudLayoutPrefs.OnScreen(rt.position);
        SyncPlace();
    }

    public void OnAlphaChanged(float value)
    {
        if (!canChangeAlpha) return;
        // The slider's value is a share of the designed opacity: 0.5 on a design of 0.8 sets 0.4.
        SetAlpha(DefaultAlpha() * value);
    }

    public void UICustomizer_OnSaveEvent()
    {
        RectTransform rt = GetRectTransform();
        string name = Key;
        // A value back at its design is deleted, so the screen file's layout returns.
        if (canChangeAlpha)
        {
            float a = CurrentAlpha;
            if (a != DefaultAlpha()) PlayerPrefs.SetFloat(HudLayoutPrefs.Alpha + name, a);
            else PlayerPrefs.DeleteKey(HudLayoutPrefs.Alpha + name);
        }
        if (!HudLayoutPrefs.Same(rt.anchoredPosition, defaultAnchorPos))
        {
            PlayerPrefs.SetFloat(HudLayoutPrefs.PosX + name, rt.anchoredPosition.x);
            PlayerPrefs.SetFloat(HudLayoutPrefs.PosY + name, rt.anchoredPosition.y);
        }
        else
        {
            PlayerPrefs.DeleteKey(HudLayoutPrefs.PosX + name);
            PlayerPrefs.DeleteKey(HudLayoutPrefs.PosY + name);
        }
        if (canChangeSize)
        {
            // SetSize is always given a multiple of the design, so the ratio of the diagonals
            // recovers the factor, 1.5 for 150 by 60 on 100 by 40. A design of zero size would
            // divide by zero, so its key is deleted instead.
            if (!HudLayoutPrefs.Same(rt.sizeDelta, defaultSize) && defaultSize.magnitude > 0f)
                PlayerPrefs.SetFloat(HudLayoutPrefs.Size + name, rt.sizeDelta.magnitude / defaultSize.magnitude);
            else PlayerPrefs.DeleteKey(HudLayoutPrefs.Size + name);
        }
    }

    public void UICustomizer_OnResetEvent()
    {
        RectTransform rt = GetRectTransform();
        // All four keys go, whatever canChangeAlpha and canChangeSize say.
        HudLayoutPrefs.DeleteAll(Key);
        if (GetCanvasGroup() is not null) SetAlpha(defaultAlpha);
        rt.anchorMin = defaultAnchorMin;
        rt.anchorMax = defaultAnchorMax;
        rt.pivot = defaultPivot;
        rt.sizeDelta = defaultSize;
        rt.anchoredPosition = defaultAnchorPos;
        // Set here because SyncPlace copies no size.
        if (realButton is not null) realButton.sizeDelta = defaultSize;
        SyncPlace();
    }

    private void SetSize(Vector2 size)
    {
        GetRectTransform().sizeDelta = size;
        if (realButton is not null) realButton.sizeDelta = size;
    }

    private void SetAlpha(float a)
    {
        if (GetCanvasGroup() is { } g) g.alpha = a;
        if (RealGroup() is { } rg) rg.alpha = a;
    }

    private CanvasGroup? RealGroup()
    {
        // The flag is set only once there is a button to search, so a realButton assigned later is
        // still looked at.
        if (!realGroupLooked && realButton is not null)
        {
            realGroupLooked = true;
            realGroup = realButton.GetComponent<CanvasGroup>();
        }
        return realGroup;
    }

    /// <summary>Anchors, pivot and anchored position copied to the real control.</summary>
    private void SyncPlace()
    {
        if (realButton is null) return;
        RectTransform rt = GetRectTransform();
        realButton.anchorMin = rt.anchorMin;
        realButton.anchorMax = rt.anchorMax;
        realButton.pivot = rt.pivot;
        realButton.anchoredPosition = rt.anchoredPosition;
    }
}
