using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using static Gloomvale.Scenes.UiBuild;

namespace Gloomvale.Scenes;

// The home page's way into free play.
public static partial class MainScene
{
    public const string FreePlayButtonName = "FreePlayButton";

    private static void BuildFreePlayEntry(RectTransform home, MainPanelManager pages)
    {
        _ = pages;
        Button(home, FreePlayButtonName, 480f, -100f, 420f, 96f, "Free play", UIManager.EnterFreePlay, color: new Color(0.2f, 0.22f, 0.28f, 1f));
    }
}
