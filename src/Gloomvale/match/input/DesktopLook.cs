using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The desktop's mouse look, shared by the match, free play and the dressing room: while a scene's view is being
/// played the cursor stays locked and hidden and every pixel the mouse moves turns the view; a menu over the view
/// (pause, bag, dialog) frees it. The touch controls are drawn only for a player who touches the screen, or who
/// asks for them with the emulator-input setting.
/// </summary>
public static class DesktopLook
{
    private static int heldFrame = int.MinValue;

    /// <summary>The touch controls are drawn: no mouse, a finger seen, or the setting asks for them.</summary>
    public static bool TouchControlsShown => !Input.mousePresent || Input.touchSeen || SettingsManager.EmulatorInput;

    /// <summary>The mouse turns the view rather than pointing (the emulator setting keeps the pointer free).</summary>
    public static bool Wanted => Input.mousePresent && !SettingsManager.EmulatorInput;

    /// <summary>The locked mouse's motion this frame, in screen pixels (x right, y up); zero while it points.</summary>
    public static Vector2 MouseDelta => Input.cursorLocked
        ? new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * 10f
        : Vector2.zero;

    /// <summary>
    /// Called every frame by the scene's keys: locks the cursor while the view is played, frees it otherwise. A
    /// lock no scene holds any more (its player gone with its scene) is freed by <see cref="ReleaseUnheld"/>.
    /// </summary>
    public static void Hold(bool playing)
    {
        if (playing && Wanted)
        {
            heldFrame = Time.frameCount;
            if (!Input.cursorLocked) Input.cursorLocked = true;
            Cursor.visible = false;
        }
        else Release();
    }

    /// <summary>Frees the cursor unless a scene held it this frame or the last (the order of updates varies).</summary>
    public static void ReleaseUnheld()
    {
        if (Input.cursorLocked && Time.frameCount - heldFrame > 1) Release();
    }

    public static void Release()
    {
        if (Input.cursorLocked) Input.cursorLocked = false;
        Cursor.visible = true;
    }
}

/// <summary>
/// Hides a group of touch controls (they stay active, so the game's logic sees them as before) while the desktop
/// plays by mouse and keys. When the controls are hidden, <see cref="prompt"/> stands in for <see cref="mirrored"/>:
/// the use button's key prompt by the crosshair.
/// </summary>
public class TouchControlsGroup : GameComponent
{
    public CanvasGroup? group;
    public SceneObject? mirrored;
    public SceneObject? prompt;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (prompt is not null && prompt && prompt.activeSelf) prompt.SetActive(false);
    }

    private void Apply()
    {
        bool shown = DesktopLook.TouchControlsShown;
        if (group is not null) group.alpha = shown ? 1f : 0f;
        if (prompt is null || !prompt) return;
        bool want = !shown && mirrored is not null && mirrored && mirrored.activeInHierarchy;
        if (prompt.activeSelf != want) prompt.SetActive(want);
    }
}
