/*
 * Shows matchmaking status; SetCurrentProcess also opens the panel, while SetEstimatedTime only
 * fills and reveals its own label.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A matchmaking progress panel with an estimated time; nothing opens it yet.</summary>
public class LoadingMatchUI : GameComponent
{
    public Text? estimatedTime;
    public Text? currentProcess;

    public void SetEstimatedTime(string estimatedTimeToWait)
    {
        if (estimatedTime is null) return;
        estimatedTime.text = estimatedTimeToWait ?? string.Empty;
        estimatedTime.gameObject.SetActive(true);
    }

    public void DisableEstimatedTime() => estimatedTime?.gameObject.SetActive(false);

    public void SetCurrentProcess(string process, bool hideEstimatedTime)
    {
        if (currentProcess is not null) currentProcess.text = process ?? string.Empty;
        // Passing false leaves the estimate as it was; it does not bring a hidden one back.
        if (hideEstimatedTime) DisableEstimatedTime();
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }
}
