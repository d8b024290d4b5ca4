namespace Gloomvale.Engine;

/// <summary>The timer factory everything uses (the room server's timers too); the headless host installs a virtual one.</summary>
public static class Timers
{
    private static volatile ITimerFactory factory = SystemTimerFactory.Instance;

    public static ITimerFactory Factory
    {
        get => factory;
        set => factory = value ?? SystemTimerFactory.Instance;
    }
}
