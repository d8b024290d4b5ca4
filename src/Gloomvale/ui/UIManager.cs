using Gloomvale.Engine;

/// <summary>The facade every subsystem calls for dialogs, toasts, the loading overlay and HUD updates.</summary>
public partial class UIManager : GameComponent
{
    public static UIManager? instance;

    /// <summary>The main scene's room server component, started when the player hosts.</summary>
    public GameServer.ServerNetworkManager? serverNetworkManager;

    protected override void Awake()
    {
        if (instance is not null && instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            Log.Info("Instance already exists, destroying object!");
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
