using Gloomvale.Engine;

/// <summary>
/// The keyboard and mouse in the dressing room: the mouse turns the view (the cursor is locked while the room is
/// played, and free while the mirror's menu shows), E uses what the player looks at, C crouches.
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
        // The mirror's menu is worked with the pointer: it is free while the menu shows, and the walk away from the
        // glass hides the menu and locks it again.
        DesktopLook.Hold(playing && !player.MirrorMenuShown);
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
        DesktopLook.Release();
    }
}
