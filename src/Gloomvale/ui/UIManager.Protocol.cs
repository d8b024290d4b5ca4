using Gloomvale.Engine;

// What the match protocol's clients call of the UI manager besides the panel and room operations.
public partial class UIManager
{
    private static bool connectionIssueVisible;

    /// <summary>The in-match connection-issue marker object, shown and hidden by the local client.</summary>
    public SceneObject? inGameConnectionIssueUI;

    /// <summary>Whether the connection-issue marker is shown (the marker object when the UI has one).</summary>
    public static bool ConnectionIssueVisible
    {
        get
        {
            SceneObject? marker = instance?.inGameConnectionIssueUI;
            return marker is not null && EngineObject.IsAlive(marker) ? marker.activeSelf : connectionIssueVisible;
        }
        set
        {
            connectionIssueVisible = value;
            SceneObject? marker = instance?.inGameConnectionIssueUI;
            if (marker is not null && EngineObject.IsAlive(marker) && marker.activeSelf != value) marker.SetActive(value);
        }
    }
}
