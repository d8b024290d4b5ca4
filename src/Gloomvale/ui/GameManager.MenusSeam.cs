using Gloomvale.Engine;

// The least of the map's game manager that the menus call, until the match subsystem builds it: the match
// owner folds these members into the real class and deletes this file.
public partial class GameManager
{
    public int GameMode;
    public bool IsMatchmaking;
    public bool killingInProcess;
    public bool listenForEscapeKey;
    public bool IsMapActive;
    public bool movementLocked;

    /// <summary>The match has a computer-controlled enemy.</summary>
    public bool HasComputerEnemy = true;

    public SceneObject? ghostPosition;
    public SceneObject? mapCamera;
    public string MapContentName = string.Empty;

    public virtual void SetMapActive(bool active) => IsMapActive = active;

    public virtual void OnExitClick()
    {
    }

    public virtual void SpawnLightning()
    {
    }

    /// <summary>The server ended the match: the end type is chosen and the UI manager shows the end-of-match screen.</summary>
    public virtual void GameOver(bool matchWon, Vector3 ghostPosition, bool playEndingScene)
    {
        EndMatchContent.EndMatchType type = GameMode == 1 ? EndMatchContent.EndMatchType.survival
            : HasComputerEnemy ? EndMatchContent.EndMatchType.escapeAI : EndMatchContent.EndMatchType.escapePVP;
        if (HasComputerEnemy) UIManager.UpdateUserStatsValue?.Invoke(matchWon ? "wins" : "losses");
        UIManager.GameOverUnload(HasComputerEnemy, type, ghostPosition, playEndingScene);
    }
}
