namespace Gloomvale.Engine;

/// <summary>
/// Runs one frame in the engine's fixed order: clocks; finished scene loads; input; start calls; physics steps
/// (physics-step calls, simulation and contacts); UI events; per-frame calls; main-thread continuations; timed
/// calls; routines; animation; late calls; destructions; render; end-of-frame waits.
/// </summary>
public static class EngineLoop
{
    private static double fixedAccumulator;

    static EngineLoop()
    {
        Systems = new EngineSystems();
        EngineRegistry.InstallAll();
    }

    public static EngineSystems Systems { get; }

    /// <summary>Physics steps run in the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    public static bool InFrame { get; private set; }

    /// <summary>Runs one frame of the given duration (above 0).</summary>
    public static void RunFrame(float deltaTime)
    {
        if (!(deltaTime > 0f) || float.IsInfinity(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), "A frame lasts more than 0 seconds.");
        if (InFrame) throw new InvalidOperationException("A frame cannot start inside another frame.");
        if (!MainThread.IsInstalled) MainThread.Install();
        InFrame = true;
        try
        {
            // 1. Clocks.
            Time.frames++;
            Time.frameDelta = deltaTime;
            Time.gameTime += deltaTime;

            // 2. Scene loads and unloads.
            SceneManager.ProcessPending();

            // 3. Input.
            Guard(Systems.SampleInput);

            // 4. Start calls.
            World.RunStarts();

            // 5. Physics steps.
            RunFixedSteps(deltaTime);

            // 6. UI events.
            Guard(Systems.UiDispatch);

            // 7. Per-frame calls, then agents.
            World.RunUpdates();
            Guard(Systems.NavigationUpdate, deltaTime);

            // 8. Main-thread continuations.
            MainThread.RunPending();

            // 9. Timed calls.
            TimedCalls.RunPass();

            // 10. Routines.
            Routines.RunPass();

            // 11. Animation.
            Guard(Systems.AnimationPass);

            // 12. Late calls.
            World.RunLateUpdates();

            // 13. Destructions.
            World.RunDestroys();

            // 14. Render.
            Guard(Systems.RenderPass);

            // 15. End-of-frame waits, then audio.
            Routines.RunEndOfFrame();
            Guard(Systems.AudioUpdate, deltaTime);
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void RunFixedSteps(float deltaTime)
    {
        float step = Time.fixedDeltaTime;
        float cap = Time.maximumDeltaTime;
        fixedAccumulator += cap > 0f && deltaTime > cap ? cap : deltaTime;
        int steps = 0;
        // A tiny tolerance keeps 0.02 + 0.02 + ... from losing a step to rounding.
        while (fixedAccumulator + 1e-7 >= step)
        {
            fixedAccumulator -= step;
            if (fixedAccumulator < 0) fixedAccumulator = 0;
            steps++;
            Time.fixedGameTime += step;
            Time.inFixedStep = true;
            try
            {
                World.RunFixedUpdates();
                Guard(Systems.PhysicsSimulate, step);
            }
            finally
            {
                Time.inFixedStep = false;
            }
            Routines.NoteFixedStep();
        }
        LastFixedSteps = steps;
    }

    private static void Guard(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Guard(Action<float>? a, float dt)
    {
        if (a is null) return;
        try { a(dt); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Destroys every scene (with their disabled and destroyed calls) and brings every system of
    /// <see cref="EngineRegistry"/> back to its start state, in the registry's order.
    /// </summary>
    public static void Reset()
    {
        if (InFrame) throw new InvalidOperationException("The world cannot be reset inside a frame.");
        EngineRegistry.ResetAll();
    }

    internal static void ResetCounters()
    {
        fixedAccumulator = 0;
        LastFixedSteps = 0;
    }
}
