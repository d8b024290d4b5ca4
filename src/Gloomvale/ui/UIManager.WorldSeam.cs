/*
 * Gives world objects their share of the UI manager: widget references, the collected paper lists,
 * the inspection and fuse dialog events, and a timed lock on the fuse box. SetFuseBoxCooldown
 * raises a flag and schedules FuseboxCooldownExpire to lower it; while it is up,
 * ShowFuseCombinationDialog answers with a hint. The two small components at the end only remember
 * the last state they were given.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The least of the HUD that world objects use, until the menus subsystem lands it: its owner folds these
// members into the real UIManager (same names) and deletes this file.
public partial class UIManager
{
    public static UIManager? Instance => instance is not null && instance.IsAlive() ? instance : null;

    public Merrowby.Items.Inventory? inventory;
    public Image? interactImg;
    public Sprite? defaultInteractSprite;
    public SceneObject? carPartsUI;
    public SceneObject? inspectUI;
    public DotAnimator? dotAnimator;
    public AchievementAnimator? achievementAnimator;
    public Text? escapeHint;
    public Text? matchPapersFound;
    public List<string> collectedHospitalPapers = [];
    public List<string> collectedSchoolPapers = [];
    public List<string> collectedSewersPapers = [];
    private bool fuseBoxCooldown;

    public static event Action<bool>? OnCancelInspectEvent;
    public static event Action? OnShowFuseCombinationDialog;

    /// <summary>The escape action cancels an inspection that is shown.</summary>
    public static void RaiseCancelInspect() => OnCancelInspectEvent?.Invoke(true);

    public static void SetMainGameUIActive(bool value, bool modifyInteractUI)
    {
        SetGameUIActive(value);
        // With modifyInteractUI false the interact button keeps its own state.
        if (!modifyInteractUI) return;
        if (value) ShowInteractButton();
        else HideInteractButton();
    }

    public static void UpdatePartsFound() { }

    public static void UpdatePartsFixed() { }

    public static void DisplayPlayerFoundItem(string username, string item) => _ = username + item;

    public static void ShowFuseCombinationDialog()
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        if (ui.fuseBoxCooldown)
        {
            WorldUi.ShowHint("1 minute cooldown", 1);
            return;
        }
        // Set before the event, so listeners already find movement locked; it happens even with no
        // listener, and nothing in this method unlocks it.
        if (GameManager.Instance is { } gm) gm.movementLocked = true;
        OnShowFuseCombinationDialog?.Invoke();
    }

    public static void SetFuseBoxCooldown(int seconds)
    {
        UIManager? ui = Instance;
        if (ui is null) return;
        ui.fuseBoxCooldown = true;
        // Drops a pending expiry so that the new one counts in full: a 60 second cooldown set
        // again after 40 seconds ends at 100, not at 60.
        ui.CancelInvoke(nameof(FuseboxCooldownExpire));
        ui.Invoke(nameof(FuseboxCooldownExpire), seconds);
    }

    /// <summary>
    /// Invoked by name, so it has to stay without parameters.
    /// </summary>
    public void FuseboxCooldownExpire() => fuseBoxCooldown = false;
}

/// <summary>The aiming dot.</summary>
public class DotAnimator : GameComponent
{
    public bool Expanded { get; private set; }

    public void ExpandDot() => Expanded = true;

    public void ShrinkDot() => Expanded = false;
}

/// <summary>The achievement banner.</summary>
public class AchievementAnimator : GameComponent
{
    public string LastTitle { get; private set; } = string.Empty;

    public void AchievementUnlocked(string title) => LastTitle = title;
}
