using System.Diagnostics;
using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>What both the windowed and the headless program do before the first frame and after the last.</summary>
internal static class GameStartup
{
    /// <summary>
    /// The scene shown on top of the main scene (<c>--scene NAME</c> picks another registered scene). The main
    /// scene, with the long-lived managers, always loads first and stays loaded.
    /// </summary>
    public const string DefaultScene = DemoScene.Name;

    private static string[] launchArgs = [];

    public static void Prepare(CommandLine commandLine)
    {
        launchArgs = Environment.GetCommandLineArgs().Skip(1).ToArray();
        Application.RestartHandler = Relaunch;
        DemoScene.Register();
        Gloomvale.Scenes.MainScene.Register();
        SceneManager.LoadScene(Gloomvale.Scenes.MainScene.Name, LoadSceneMode.Single);
        string scene = commandLine.Get(CommandLine.Scene) ?? DefaultScene;
        if (scene == Gloomvale.Scenes.MainScene.Name) return;
        if (!SceneCatalog.Contains(scene))
        {
            Log.Warning("No scene named " + scene + "; opening " + DefaultScene);
            scene = DefaultScene;
        }
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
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
