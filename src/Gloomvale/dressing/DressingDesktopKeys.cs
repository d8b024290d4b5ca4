using Gloomvale.Engine;

/// <summary>
/// The keyboard and mouse in the dressing room: the mouse turns the view (the cursor is locked while the room is
/// played), E uses what the player looks at, C crouches.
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
        DesktopLook.Hold(playing);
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
