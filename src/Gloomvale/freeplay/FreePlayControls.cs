using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

/// <summary>Free play's own on-screen controls and pause menu, on a canvas of the free-play scene.</summary>
public static class FreePlayControls
{
    public const string PauseMenuName = "FreePlayPauseMenu";
    public const string ExitButtonName = "ExitFreePlayButton";
    public const string ExitText = "Exit to main menu";

    /// <summary>Where the lantern and its view hang behind the player.</summary>
    public static readonly Vector3 FollowOffset = new(0f, 2.6f, -3.2f);

    public const string ScreenName = "maps/freeplay";

    // Laid out in the scene's screen file; the controller gets its controls by name.
    public static void Build(PlayerControllerFreeplay controller, FreePlayKit kit)
    {
        var actions = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["ToggleBag"] = kit.ToggleWindow,
            ["Pause"] = controller.OnEscapeClick,
            ["ExitFreePlay"] = controller.OnExitFreePlay,
        };
        BuiltScreen s = Screens.Build(ScreenName, null, actions);

        controller.touchField = s.Add<FixedTouchField>("FreePlayLookArea");
        s.Add<LookAreaTapThrough>("FreePlayLookArea");

        if (s.Add<FixedJoystick>("FreePlayJoystick") is { } joystick)
        {
            joystick.background = s.Find("FreePlayJoystick")!.GetComponent<RectTransform>();
            joystick.handle = s.Find("FreePlayJoystickHandle")?.GetComponent<RectTransform>();
            controller.moveJoystick = joystick;
        }
        s.Add<TouchControlsGroup>("FreePlayJoystick");
        controller.jumpButton = s.Add<FixedButton>("FreePlayJumpButton");
        s.Add<TouchControlsGroup>("FreePlayJumpButton");
        if (s.Add<BaseFixedTouchField>("FreePlayCrouchButton") is { } crouch) crouch.OnPointerDownEvent += _ => controller.OnCrouch();
        s.Add<TouchControlsGroup>("FreePlayCrouchButton");

        controller.bagWindow = kit.window;
        controller.pauseMenuUI = s.Find(PauseMenuName);
    }
}
