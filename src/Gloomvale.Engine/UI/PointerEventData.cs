namespace Gloomvale.Engine.UI;

/// <summary>
/// One pointer's state as the event system delivers it. <see cref="hovered"/> lists the objects under the pointer from
/// the outermost to the innermost; its last entry is the innermost blocking object.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }

    /// <summary>The object that received the press (the one that gets up and click).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The innermost object under the pointer at the press.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object a drag goes to.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The innermost object under the pointer that got the enter.</summary>
    public SceneObject? pointerEnter { get; set; }

    public SceneObject? lastPress { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    public List<SceneObject> hovered { get; } = [];

    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }

    /// <summary>Game time of the press.</summary>
    public float clickTime { get; set; }

    /// <summary>Seconds since the press while held.</summary>
    public float pressDuration { get; internal set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    internal bool pressed;
}
