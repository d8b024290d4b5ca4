using Gloomvale.Engine;

/// <summary>
/// The keyboard and mouse of a desktop player, on top of the touch controls: the mouse turns the view (the cursor is
/// locked while the match is played), E presses the interact button while it is shown, C crouches, F works the torch
/// button while it is shown, 1 and 2 select a hotbar slot and Q throws what is carried (or drops the selected item).
/// </summary>
public class DesktopKeys : GameComponent
{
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
        // M opens and closes the map view; while it is open the mouse drags the map instead of turning the view.
        if (Input.GetKeyDown(KeyCode.M) && ui is not null && !MapViewKeys.Typing) UIManager.OnMapClick();
        playing = playing && GameManager.Instance is not { IsMapActive: true };
        // Something held up close frees the pointer to press Read or Close and to drag the thing round; the keys still work.
        DesktopLook.Hold(playing && !IsShown(ui?.inspectUI));
        if (!playing) return;

        InteractButton? interact = ui!.interactButton;
        // While an object is held up close the HUD is hidden, yet what the crosshair is on there (a box's lid, what lies
        // inside) still shows its button: E uses it.
        bool usable = interact is not null && (IsShown(interact.gameObject) || (interact.gameObject.activeSelf && GameManager.Instance is { movementLocked: true }));
        if (Input.GetKeyDown(KeyCode.E) && usable)
        {
            interact!.Down();
            interactHeld = true;
        }
        if (Input.GetKeyUp(KeyCode.E) && interactHeld)
        {
            interactHeld = false;
            interact?.Up();
        }
        if (Input.GetKeyDown(KeyCode.C)) UIManager.RaiseCrouch();
        if (Input.GetKeyDown(KeyCode.F) && ui.flashlightBtn is { } torch && IsShown(torch)) UIManager.OnFlashlightClick();
        if (controller.InDyingState || controller.Killed) return;
        for (int slot = 0; slot < 2; slot++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + slot) && ui.inventory is { } bar && slot < bar.itemList.Length && !bar.itemList[slot].IsEmpty)
                bar.SelectItem(slot);
        if (Input.GetKeyDown(KeyCode.Q)) controller.OnThrowClick();
    }

    protected override void OnDisable()
    {
        interactHeld = false;
        DesktopLook.Release();
    }

    private static bool IsShown(SceneObject? o) => o is not null && o && o.activeInHierarchy;
}
