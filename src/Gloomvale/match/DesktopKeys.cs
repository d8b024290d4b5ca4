using Gloomvale.Engine;

/// <summary>
/// The keyboard and mouse of a desktop player, on top of the touch controls: E presses the interact button while it
/// is shown, C crouches, F works the torch button while it is shown, and holding the right mouse button locks the
/// cursor so the mouse turns the view.
/// </summary>
public class DesktopKeys : GameComponent
{
    /// <summary>The mouse button that turns the view while held.</summary>
    public const int LookButton = 1;

    private PlayerController? controller;
    private bool interactHeld;

    protected override void Awake() => controller = GetComponent<PlayerController>();

    protected override void Update()
    {
        if (controller is null || !controller) return;
        UIManager? ui = UIManager.Instance;
        // Mouse look is for the match only: a pause menu, a dialog or the end screen gets the pointer back.
        bool playing = ui is not null && ui.gameUI is { } hud && hud && hud.gameObject.activeInHierarchy && hud.alpha > 0.5f
            && !IsShown(ui.pauseUI);
        if (Input.GetMouseButtonDown(LookButton) && playing) Input.cursorLocked = true;
        if (Input.GetMouseButtonUp(LookButton) || (!playing && Input.cursorLocked)) Input.cursorLocked = false;
        if (!playing) return;

        InteractButton? interact = ui!.interactButton;
        if (Input.GetKeyDown(KeyCode.E) && interact is not null && IsShown(interact.gameObject))
        {
            interact.Down();
            interactHeld = true;
        }
        if (Input.GetKeyUp(KeyCode.E) && interactHeld)
        {
            interactHeld = false;
            interact?.Up();
        }
        if (Input.GetKeyDown(KeyCode.C)) UIManager.RaiseCrouch();
        if (Input.GetKeyDown(KeyCode.F) && ui.flashlightBtn is { } torch && IsShown(torch)) UIManager.OnFlashlightClick();
    }

    protected override void OnDisable()
    {
        interactHeld = false;
        if (Input.cursorLocked) Input.cursorLocked = false;
    }

    private static bool IsShown(SceneObject? o) => o is not null && o && o.activeInHierarchy;
}
