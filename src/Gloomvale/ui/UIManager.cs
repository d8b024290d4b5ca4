/// <summary>The facade every subsystem calls for dialogs, toasts, the loading overlay and HUD updates.</summary>
public partial class UIManager : Gloomvale.Engine.GameComponent
{
    public static UIManager? instance;
}
