using Gloomvale.Engine;

// What the settings subsystem calls of the map's game manager.
public partial class GameManager
{
    /// <summary>The map's frame-rate counter canvas.</summary>
    public SceneObject? fpsCanvas;

    /// <summary>Shows the frame-rate counter exactly while the setting is on.</summary>
    public void ShowFPSChanged()
    {
        if (fpsCanvas is not null) fpsCanvas.SetActive(SettingsManager.ShowFPS);
    }
}
