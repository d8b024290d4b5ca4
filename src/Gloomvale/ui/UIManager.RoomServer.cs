/// <summary>What the room server asks of the UI manager.</summary>
public partial class UIManager
{
    /// <summary>Empties the in-match ping label; the room server calls it once it has started.</summary>
    public static void HidePing()
    {
    }
}
