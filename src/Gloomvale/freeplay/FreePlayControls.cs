using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using static Gloomvale.Scenes.UiBuild;

namespace Gloomvale.Scenes;

/// <summary>Free play's own on-screen controls and pause menu, on a canvas of the free-play scene.</summary>
public static class FreePlayControls
{
    public const string PauseMenuName = "FreePlayPauseMenu";
    public const string ExitButtonName = "ExitFreePlayButton";
    public const string ExitText = "Exit to main menu";

    /// <summary>Where the lantern and its view hang behind the player.</summary>
    public static readonly Vector3 FollowOffset = new(0f, 2.6f, -3.2f);

    public static void Build(PlayerControllerFreeplay controller, FreePlayKit kit)
    {
        SceneObject canvas = Canvas("FreePlayCanvas", 20);
        RectTransform ui = Fill(canvas.transform, "FreePlayUI");

        // The look area fills the screen under the other controls; a tap on it that does not drag taps the world behind.
        RectTransform look = Fill(ui, "FreePlayLookArea");
        Paint(look, new Color(0f, 0f, 0f, 0f));
        controller.touchField = look.gameObject.AddComponent<FixedTouchField>();
        look.gameObject.AddComponent<LookAreaTapThrough>();

        RectTransform stick = Box(ui, "FreePlayJoystick", 250f, 250f, 300f, 300f, new Vector2(0f, 0f));
        Paint(stick, new Color(1f, 1f, 1f, 0.12f));
        FixedJoystick joystick = stick.gameObject.AddComponent<FixedJoystick>();
        joystick.background = stick;
        RectTransform knob = Box(stick, "FreePlayJoystickHandle", 0f, 0f, 130f, 130f);
        Paint(knob, new Color(1f, 1f, 1f, 0.3f), raycast: false);
        joystick.handle = knob;
        controller.moveJoystick = joystick;
        stick.gameObject.AddComponent<TouchControlsGroup>();

        RectTransform jump = Box(ui, "FreePlayJumpButton", -150f, 170f, 170f, 170f, new Vector2(1f, 0f));
        Paint(jump, new Color(0.2f, 0.2f, 0.25f, 0.8f));
        Label(jump, "FreePlayJumpButtonLabel", 0f, 0f, 170f, 170f, "Jump", 30);
        controller.jumpButton = jump.gameObject.AddComponent<FixedButton>();
        jump.gameObject.AddComponent<TouchControlsGroup>();

        RectTransform crouch = Box(ui, "FreePlayCrouchButton", -350f, 150f, 150f, 110f, new Vector2(1f, 0f));
        Paint(crouch, new Color(0.2f, 0.2f, 0.25f, 0.8f));
        Label(crouch, "FreePlayCrouchButtonLabel", 0f, 0f, 150f, 110f, "Crouch", 26);
        crouch.gameObject.AddComponent<BaseFixedTouchField>().OnPointerDownEvent += _ => controller.OnCrouch();
        crouch.gameObject.AddComponent<TouchControlsGroup>();

        controller.bagWindow = kit.window;
        Button(ui, "FreePlayBagButton", -90f, -70f, 130f, 90f, "Bag", kit.ToggleWindow, new Vector2(1f, 1f));
        Button(ui, "FreePlayPauseButton", 90f, -70f, 110f, 90f, "II", controller.OnEscapeClick, new Vector2(0f, 1f));
        RectTransform dot = Box(ui, "FreePlayDot", 0f, 0f, 12f, 12f);
        Paint(dot, new Color(1f, 1f, 1f, 0.7f), raycast: false);
        Label(ui, "FreePlayHints", 0f, 500f, 1300f, 40f,
            "WASD walk - mouse look - Space jump - C crouch - I bag - V view from behind - click the crate - Esc pause", 22).color = Dim;

        RectTransform pause = Fill(ui, PauseMenuName);
        Paint(pause, new Color(0f, 0f, 0f, 0.72f));
        Label(pause, "FreePlayPauseTitle", 0f, 200f, 800f, 100f, "PAUSED", 72);
        Button(pause, "FreePlayResumeButton", 0f, 20f, 460f, 96f, "Resume", controller.OnEscapeClick);
        Button(pause, ExitButtonName, 0f, -110f, 460f, 96f, ExitText, controller.OnExitFreePlay);
        pause.gameObject.SetActive(false);
        controller.pauseMenuUI = pause.gameObject;
    }
}
