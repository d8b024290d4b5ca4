namespace Gloomvale.Engine;

/// <summary>
/// Every engine system and every static manager of the game, each with its install (run once, before the first
/// frame) and its reset (back to its start state whenever the world is reset), in one visible order: the engine's
/// own list below, then whatever the game registers from its module initializer, in registration order.
/// </summary>
public static class EngineRegistry
{
    private static readonly object gate = new();
    private static readonly List<RegisteredSystem> entries = new();
    private static bool installed;

    static EngineRegistry()
    {
        // Teardown first (scenes, then the objects they leave), then the clocks and queues, then the systems that
        // plug into the frame, then the device and storage stand-ins.
        Register("Scenes", reset: SceneManager.Reset);
        Register("World", reset: World.Reset);
        Register("Timed calls", reset: TimedCalls.Reset);
        Register("Routines", reset: Routines.Reset);
        Register("Main thread", reset: MainThread.Reset);
        Register("Time", reset: Time.Reset);
        Register("Frame loop", reset: EngineLoop.ResetCounters);
        Register("Physics", install: PhysicsWorld.EnsureInstalled, reset: PhysicsWorld.Reset);
        Register("Navigation", install: NavWorld.EnsureInstalled, reset: NavWorld.Reset);
        Register("Presentation", install: Presentation.Install, reset: Presentation.Reset);
        Register("Animation", install: AnimationPass.Install, reset: AnimationPass.Reset);
        Register("Application", reset: Application.Reset);
        Register("Device", reset: ResetDevice);
        Register("Storage", install: StorageHooks.Install, reset: StorageHooks.Reset);
    }

    /// <summary>The registered systems, in install and reset order.</summary>
    public static IReadOnlyList<RegisteredSystem> Systems
    {
        get
        {
            lock (gate) return entries.ToArray();
        }
    }

    /// <summary>
    /// Adds a system at the end of the order. Its install runs at once when the engine is already installed.
    /// A second registration under the same name is refused (a static constructor or initializer running twice).
    /// </summary>
    public static void Register(string name, Action? install = null, Action? reset = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        bool installNow;
        lock (gate)
        {
            if (entries.Exists(e => e.Name == name)) return;
            entries.Add(new RegisteredSystem(name, install, reset));
            installNow = installed;
        }
        if (installNow) Guard(name, install);
    }

    /// <summary>Takes a system out of the order (its install, if it ran, is not undone).</summary>
    public static bool Unregister(string name)
    {
        lock (gate) return entries.RemoveAll(e => e.Name == name) > 0;
    }

    /// <summary>Runs every install once, in order.</summary>
    internal static void InstallAll()
    {
        RegisteredSystem[] all;
        lock (gate)
        {
            if (installed) return;
            installed = true;
            all = entries.ToArray();
        }
        foreach (RegisteredSystem s in all) Guard(s.Name, s.Install);
    }

    /// <summary>Runs every reset, in order; one failing reset is logged and the others still run.</summary>
    internal static void ResetAll()
    {
        InstallAll();
        foreach (RegisteredSystem s in Systems) Guard(s.Name, s.Reset);
    }

    private static void ResetDevice()
    {
        Clipboard.Reset();
        ShareSheet.Reset();
        DeviceInfo.Reset(null);
    }

    private static void Guard(string name, Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e) // one system's failure must not leave the others unreset
        {
            Log.Error($"Engine system \"{name}\" failed: {e.Message}");
            Log.Exception(e);
        }
    }
}

/// <summary>One entry of <see cref="EngineRegistry"/>.</summary>
public sealed record RegisteredSystem(string Name, Action? Install, Action? Reset);
