using Gloomvale.Engine;

/// <summary>Makes every loaded scene the active one and remembers its fog.</summary>
public class ActiveSceneManager : GameComponent
{
    public static bool CurrentSceneFog;
    public static Color CurrentSceneFogColor = Color.black;

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;
    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _ = mode;
        SceneManager.SetActiveScene(scene);
        Capture();
        RenderSettings.fog = CurrentSceneFog && SettingsManager.Fog;
    }

    /// <summary>Takes the active scene's fog as the one the match switches off and on.</summary>
    public static void Capture()
    {
        CurrentSceneFog = RenderSettings.fog;
        CurrentSceneFogColor = RenderSettings.fogColor;
    }
}
