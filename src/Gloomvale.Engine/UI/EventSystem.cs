namespace Gloomvale.Engine.UI;

/// <summary>
/// The current selection and the event system's settings. Pointer events are delivered at frame step 6 whether or not a
/// scene holds one of these; the most recently enabled one is <see cref="current"/>.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> enabledSystems = [];
    private static readonly EventSystem fallback = new();
    private SceneObject? selected;
    private bool selecting;

    /// <summary>The active event system; never null (a built-in one stands in when no scene has one).</summary>
    public static EventSystem current
    {
        get => enabledSystems.Count > 0 ? enabledSystems[^1] : fallback;
        set
        {
            if (value is null) return;
            enabledSystems.Remove(value);
            enabledSystems.Add(value);
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public bool sendNavigationEvents { get; set; } = true;

    public SceneObject? currentSelectedGameObject => selected is { } s && s ? s : null;

    public bool alreadySelecting => selecting;

    public void SetSelectedGameObject(SceneObject? target) => SetSelectedGameObject(target, null);

    public void SetSelectedGameObject(SceneObject? target, BaseEventData? data)
    {
        if (selecting) return;
        SceneObject? old = currentSelectedGameObject;
        if (ReferenceEquals(old, target)) return;
        selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            if (old is not null) UiSystem.Execute<IDeselectHandler>(old, data, static (h, d) => h.OnDeselect(d));
            selected = target;
            if (target is not null) UiSystem.Execute<ISelectHandler>(target, data, static (h, d) => h.OnSelect(d));
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>True when the pointer (a finger id; -1 means any) is over a UI object that blocks pointer input.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => UiSystem.IsPointerOverUi(pointerId);

    /// <summary>Every raycast-target graphic under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        UiSystem.RaycastAll(eventData.position, raycastResults);
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        enabledSystems.Remove(this);
        enabledSystems.Add(this);
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        enabledSystems.Remove(this);
    }

    internal static void ResetAll()
    {
        enabledSystems.Clear();
        fallback.selected = null;
        fallback.selecting = false;
        fallback.pixelDragThreshold = 10;
    }
}
