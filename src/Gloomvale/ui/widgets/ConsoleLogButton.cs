using Gloomvale.Engine.UI;

/// <summary>A button that toggles the on-screen console after a configured number of clicks.</summary>
public class ConsoleLogButton : Button
{
    public int value;

    /// <summary>The clicks that toggle the console (the game's configuration).</summary>
    public static Func<int> Clicks = DefaultClicks;

    public static int DefaultClicks() => GameOptions.ConsoleLogClicks;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData is not null && eventData.button != PointerEventData.InputButton.Left) return;
        if (IsActive() && IsInteractable()) Count();
    }

    public void Count()
    {
        value++;
        if (value < Math.Max(1, Clicks())) return;
        value = 0;
        UIManager.EnableConsoleLog();
    }
}
