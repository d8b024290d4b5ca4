/*
 * Reports the tagged player's entry and exit while there is a survivor, and on interaction opens
 * the combination dialog, or shows a hint instead once the fuse box is fixed.
 */
using Gloomvale.Engine;

/// <summary>The fuse box's switch panel: opens the combination dialog until the box is fixed.</summary>
public class FuseCombinationScript : Interact
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        // Without a game manager this check is passed over and the dialog can still open.
        if (GameManager.Instance is { } gm && gm.GetFuseBoxFixed())
        {
            WorldUi.ShowHint("Fuse box is already fixed", 1);
            return;
        }
        if (UIManager.Instance is null)
        {
            Log.Warning("FuseCombinationScript: no HUD for the dialog");
            return;
        }
        UIManager.ShowFuseCombinationDialog();
    }
}
