namespace Gloomvale.Scenes;

// The home page's way into free play (a control of the menu's screen file).
public static partial class MainScene
{
    public const string FreePlayButtonName = "FreePlayButton";
}
