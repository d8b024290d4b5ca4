/*
 * Keeps the interaction state of a control and shows it on a graphic. The pointer and selection
 * handlers only set flags, apart from a press, which also asks the EventSystem for the selection;
 * currentSelectionState ranks those flags whenever it is read, and ApplyState turns the result
 * into a tint or a sprite. Activation adds the control to a static list shared by all controls,
 * and deactivation takes it out and clears the flags.
 */
namespace Gloomvale.Engine.UI;

/// <summary>
/// Base of the controls: an interactable flag (AND-ed with the canvas groups above), hover and press state shown on its
/// <see cref="targetGraphic"/>, and pointer handlers a subclass may override (call the base first).
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    private static readonly List<Selectable> all = [];
    private bool interactableValue = true;

    public static IReadOnlyList<Selectable> allSelectablesArray => all;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            // A control that is switched off gives up the selection; losing interactability
            // through a canvas group does not pass through here.
            if (!value && EventSystem.current.currentSelectedGameObject is { } s && ReferenceEquals(s, gameObject))
                EventSystem.current.SetSelectedGameObject(null);
        }
    }

    public Graphic? targetGraphic { get; set; }
    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public SpriteState spriteState { get; set; }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>The state shown right now.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            // Order is priority: a control that is held, selected and hovered shows Pressed, then
            // Selected after release, and Highlighted only once the selection has gone elsewhere.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Own flag AND every canvas group above (up to one that ignores its parents).</summary>
    public virtual bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (t is RectTransform rt && rt.group is { } g)
            {
                // Checked before ignoreParentGroups, so a group that ignores its parents can still
                // disable the controls under it. The walk starts at the control's own transform.
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    public virtual void Select()
    {
        if (!IsInteractable()) return;
        EventSystem.current.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        Select();
    }

    /// <summary>
    /// Not guarded by IsInteractable, so a control disabled during a press still lets go.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;

    /// <summary>Writes the state tint (or sprite) to the target graphic; the layout pass calls it each frame.</summary>
    internal void ApplyState()
    {
        SelectionState s = currentSelectionState;
        // Drops the press, so a control enabled again while the button is held does not come back
        // as Pressed; done before the graphic test because it matters without a graphic too.
        if (s == SelectionState.Disabled) isPointerDown = false;
        if (targetGraphic is not { } g || !g) return;
        if (transition == Transition.ColorTint)
        {
            ColorBlock cb = colors;
            Color tint = s switch
            {
                SelectionState.Highlighted => cb.highlightedColor,
                SelectionState.Pressed => cb.pressedColor,
                SelectionState.Selected => cb.selectedColor,
                SelectionState.Disabled => cb.disabledColor,
                _ => cb.normalColor,
            };
            g.stateTint = tint * cb.colorMultiplier;
        }
        else
        {
            // Clears a tint left from an earlier ColorTint transition.
            g.stateTint = Color.white;
            if (transition == Transition.SpriteSwap && g is Image img)
            {
                SpriteState ss = spriteState;
                // Normal gives null, which removes the override of the previous state.
                img.overrideSprite = s switch
                {
                    SelectionState.Highlighted => ss.highlightedSprite,
                    SelectionState.Pressed => ss.pressedSprite,
                    SelectionState.Selected => ss.selectedSprite,
                    SelectionState.Disabled => ss.disabledSprite,
                    _ => null,
                };
            }
        }
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (!all.Contains(this)) all.Add(this);
        // Fills only a missing target, so a graphic assigned before activation stays.
        if (targetGraphic is null && GetComponent<Graphic>() is { } g) targetGraphic = g;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        all.Remove(this);
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        // ApplyState may have left a disabled or pressed tint, which the graphic would keep while
        // the control is off.
        if (targetGraphic is { } g && g) g.stateTint = Color.white;
    }

    internal static void ResetAll() => all.Clear();
}
