using Gloomvale.Engine;

/// <summary>
/// The keyboard and mouse in the dressing room: E uses what the player looks at, C crouches, and holding the
/// right mouse button locks the cursor so the mouse turns the view.
/// </summary>
public class DressingDesktopKeys : GameComponent
{
    private PlayerControllerDressing? player;
    private bool interactHeld;

    protected override void Awake() => player = GetComponent<PlayerControllerDressing>();

    protected override void Update()
    {
        if (player is null || !player) return;
        bool playing = player.pauseMenuUI is not { activeInHierarchy: true };
        if (Input.GetMouseButtonDown(DesktopKeys.LookButton) && playing) Input.cursorLocked = true;
        if (Input.GetMouseButtonUp(DesktopKeys.LookButton) || (!playing && Input.cursorLocked)) Input.cursorLocked = false;
        if (!playing) return;
        if (Input.GetKeyDown(KeyCode.E) && player.currLookObj)
        {
            interactHeld = true;
            player.OnInteractDown();
        }
        if (Input.GetKeyUp(KeyCode.E) && interactHeld)
        {
            interactHeld = false;
            player.OnInteractUp();
        }
        if (Input.GetKeyDown(KeyCode.C)) UIManager.RaiseCrouch();
    }

    protected override void OnDisable()
    {
        interactHeld = false;
        if (Input.cursorLocked) Input.cursorLocked = false;
    }
}
