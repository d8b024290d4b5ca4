/*
 * Routes a button's press and release to the controller held by the game manager, trying the
 * survivor's before the ghost's for INTERACT and THROW. A press matters only to INTERACT, while
 * the other modes act on release. Without a game manager, INTERACT raises the static events and
 * the other modes do nothing.
 */
using Gloomvale.Engine.UI;

/// <summary>The mode button: hands its press and release to the active player controller.</summary>
public class InteractButton : Button
{
    public InteractButtonHelper.ButtonType buttonType;

    public static event Action? OnInteractDownEvent;
    public static event Action? OnInteractUpEvent;

    protected override void Awake()
    {
        // A helper on the same object overrides the mode stored here; without one the field keeps
        // its value.
        if (GetComponent<InteractButtonHelper>() is { } helper) buttonType = helper.buttonType;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Down();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Up();
    }

    public void Down()
    {
        if (buttonType != InteractButtonHelper.ButtonType.INTERACT) return;
        GameManager? gm = GameManager.Instance;
        if (gm is null) { OnInteractDownEvent?.Invoke(); return; }
        if (gm.playerController) gm.playerController!.OnInteractDown();
        else if (gm.ghostPlayerController) gm.ghostPlayerController!.OnInteractDown();
    }

    public void Up()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null)
        {
            if (buttonType == InteractButtonHelper.ButtonType.INTERACT) OnInteractUpEvent?.Invoke();
            return;
        }
        // A controller reference can be non-null and still test false, so it is turned into a real
        // null here for the null checks in the switch.
        PlayerController? survivor = gm.playerController ? gm.playerController : null;
        GhostPlayerController? monster = gm.ghostPlayerController ? gm.ghostPlayerController : null;
        switch (buttonType)
        {
            case InteractButtonHelper.ButtonType.INTERACT:
                if (survivor is not null) survivor.OnInteractUp();
                else monster?.OnInteractUp();
                break;
            case InteractButtonHelper.ButtonType.THROW:
                if (survivor is not null) survivor.OnThrowClick();
                else monster?.OnThrowClick();
                break;
            // KILL, TRAP and FLY reach only the ghost controller, even when a survivor controller
            // exists.
            case InteractButtonHelper.ButtonType.KILL: monster?.OnKillCheck(); break;
            case InteractButtonHelper.ButtonType.TRAP: monster?.OnTrapClick(); break;
            case InteractButtonHelper.ButtonType.FLY: monster?.OnFlyClick(); break;
        }
    }
}
