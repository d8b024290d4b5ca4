// The least of the UI manager's operations that the cloud side calls and the menus have not built yet.
public partial class UIManager
{
    /// <summary>The number of friends in the friend list (none until the friends list exists).</summary>
    public static int GetFriendsCount() => 0;
}
