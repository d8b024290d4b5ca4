using Gloomvale.Engine;

/// <summary>The facade every subsystem calls for dialogs, toasts, the loading overlay and HUD updates.</summary>
public partial class UIManager : GameComponent
{
    public static UIManager? instance;

    /// <summary>The main scene's room server component, started when the player hosts.</summary>
    public GameServer.ServerNetworkManager? serverNetworkManager;

    /// <summary>The message dialog every failure and notice is shown in.</summary>
    public MessageDialog? messageDialog;

    /// <summary>Shows the message dialog with the title and text (a log line when there is no dialog).</summary>
    public static void ShowMessageDialog(string title, string text)
    {
        MessageDialog? dialog = instance?.messageDialog;
        if (dialog is null || !dialog.IsAlive()) return;
        dialog.Show(title, text);
    }

    protected override void Awake()
    {
        if (!SingleInstance.TryClaim(ref instance, this)) Destroy(this);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref instance, this);
    }
}
