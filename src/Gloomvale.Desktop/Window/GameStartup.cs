using System.Diagnostics;
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>What both the windowed and the headless program do before the first frame and after the last.</summary>
internal static class GameStartup
{
    /// <summary>
    /// The scene the game opens on: the main scene alone, with the launch screen over the menu. <c>--scene NAME</c>
    /// loads another registered scene on top (the demo room for the window checks that need a lit room).
    /// </summary>
    public const string DefaultScene = Gloomvale.Scenes.MainScene.Name;

    private static string[] launchArgs = [];

    /// <summary>
    /// The one line that refuses a <c>--scene</c> name no scene has, naming the ones there are; null when the name
    /// is known or none was given.
    /// </summary>
    public static string? UnknownScene(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        string? scene = commandLine.Get(CommandLine.Scene);
        if (scene is null) return null;
        RegisterScenes();
        if (SceneCatalog.Contains(scene)) return null;
        return CommandLine.ProgramName + ": no scene named '" + scene + "'; the scenes are " + string.Join(", ", SceneCatalog.Names);
    }

    private static void RegisterScenes()
    {
        DemoScene.Register();
        Gloomvale.Scenes.MainScene.Register();
    }

    public static void Prepare(CommandLine commandLine)
    {
        launchArgs = Environment.GetCommandLineArgs().Skip(1).ToArray();
        Application.RestartHandler = Relaunch;
        // The menus' host and join use the same port and bind address as the headless host.
        GameServer.ServerSettings.Port = commandLine.Get(CommandLine.Port);
        GameServer.ServerSettings.BindAddress = commandLine.BindAddress;
        RegisterScenes();
        SceneManager.LoadScene(Gloomvale.Scenes.MainScene.Name, LoadSceneMode.Single);
        string scene = commandLine.Get(CommandLine.Scene) ?? DefaultScene;
        if (scene == Gloomvale.Scenes.MainScene.Name) return;
        // The program refuses an unknown name before it gets here (see UnknownScene).
        if (!SceneCatalog.Contains(scene)) return;
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        // The scene asked for is what is looked at: the launch screen and the menu step aside.
        Gloomvale.Scenes.MainScene.SetScreensAside();
        // The scene on top carries the lighting and fog the camera draws with.
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(scene));
    }

    public static void Shutdown()
    {
        if (!Application.isQuitting) Application.Quit();
    }

    /// <summary>Starts a new copy of this program with the same arguments, then quits this one.</summary>
    private static bool Relaunch()
    {
        string? exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return false;
        var info = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Started through the dotnet host, the entry assembly comes first.
        string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && !string.IsNullOrEmpty(entry)) info.ArgumentList.Add(entry);
        foreach (string a in launchArgs) info.ArgumentList.Add(a);
        try
        {
            using Process? p = Process.Start(info);
            if (p is null) return false;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Error("Restart failed: " + e.Message);
            return false;
        }
        Application.Quit();
        return true;
    }
}
