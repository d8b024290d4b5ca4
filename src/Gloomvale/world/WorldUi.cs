using Gloomvale.Engine;

/// <summary>
/// What world objects use of the HUD, in one place. Every hint and feed line is also written to the log, so a
/// headless match shows what a player would have read.
/// </summary>
internal static class WorldUi
{
    public static UIManager? Ui => UIManager.Instance;

    public static Merrowby.Items.Inventory? Inventory => Ui?.inventory is { } i && i ? i : null;

    public static void ShowHint(string message, int seconds)
    {
        Log.Info("Hint: " + message);
        UIManager.ShowHint(message, seconds);
    }

    public static void FoundItem(string username, string text)
    {
        Log.Info("Found line: " + LogText.Escape(username) + " " + LogText.Escape(text));
        UIManager.DisplayPlayerFoundItem(username, text);
    }

    public static void ShowInteractButton()
    {
        UIManager? ui = Ui;
        if (ui?.interactImg is { } img && img) img.sprite = ui.defaultInteractSprite;
        if (!UIManager.InteractButtonShown)
        {
            UIManager.ShowInteractButton();
            ui?.dotAnimator?.ExpandDot();
        }
        if (ui?.carPartsUI is { } car && car && car.activeSelf) car.SetActive(false);
    }

    public static InspectUI? InspectPanel => Ui?.inspectUI is { } o && o ? o.GetComponent<InspectUI>() : null;

    public static void Achievement(string title)
    {
        Log.Info("Achievement: " + LogText.Escape(title));
        Ui?.achievementAnimator?.AchievementUnlocked(title);
    }
}
