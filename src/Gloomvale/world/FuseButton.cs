/*
 * Keeps the dialog's switch states purely as image colours: loaded from the game manager when the
 * dialog is shown, flipped by clicks and read back on saving. Saving applies the combination
 * locally, then sends it, then closes the dialog. Cancelling only unlocks movement and closes,
 * since the next showing reloads the colours.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The combination dialog's switches: seven images toggled red and green, saved as seven ints (0 green, 1 red,
/// -1 neither), shown on the local fuse box at once and sent with the player's name.
/// </summary>
public class FuseButton : GameComponent
{
    public const int Switches = 7;

    public Image[] images = [];

    protected override void Awake()
    {
        List<Image> found = new();
        GetComponentsInChildren(true, found);
        // An Image on this object itself is left out, so it cannot shift the indexes shared by
        // clicks and fuse colours.
        images = found.Where(i => i.gameObject != gameObject).ToArray();
        UIManager.OnShowFuseCombinationDialog += ResetCombinationButtons;
    }

    protected override void OnDestroy() => UIManager.OnShowFuseCombinationDialog -= ResetCombinationButtons;

    /// <summary>The dialog starts from the fuse box's switches.</summary>
    public void ResetCombinationButtons()
    {
        GameManager? gm = GameManager.Instance;
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i] is not null) images[i].color = gm?.GetFuseColor(i) ?? Color.white;
        }
    }

    public void OnButtonClick(int index)
    {
        if (index < 0 || index >= images.Length || images[index] is null) return;
        // Whatever is not red turns red, so a white image goes red on the first click and green on
        // the second.
        images[index].color = images[index].color == Color.red ? Color.green : Color.red;
    }

    public int[] Combination()
    {
        // Prefilled with -1, so the result has seven entries even with fewer images: red, green
        // and white alone give 1, 0, -1, -1, -1, -1, -1.
        int[] states = Enumerable.Repeat(-1, Switches).ToArray();
        for (int i = 0; i < images.Length && i < Switches; i++)
        {
            Color c = images[i] is null ? Color.clear : images[i].color;
            if (c == Color.green) states[i] = 0;
            else if (c == Color.red) states[i] = 1;
        }
        return states;
    }

    public void OnSaveCombination()
    {
        UIManager.SetFuseBoxCooldown(60);
        if (GameManager.Instance is { } gm) gm.movementLocked = false;
        int[] states = Combination();
        GameManager.Instance?.FuseCombinationChanged(states);
        WorldSend.FuseCombinationChanged(states, SettingsManager.Username);
        UIManager.CloseFuseCombinationDialog();
    }

    public void OnCancelCombination()
    {
        if (GameManager.Instance is { } gm) gm.movementLocked = false;
        UIManager.CloseFuseCombinationDialog();
    }
}
