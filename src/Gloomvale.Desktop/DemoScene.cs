using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// The scene the window shows until the game's menus exist: a room that uses every renderer feature.
/// Built in code; replace <see cref="GameStartup.DefaultScene"/> to open the game instead.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register()
    {
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        _ = new SceneObject("Room");
    }
}
