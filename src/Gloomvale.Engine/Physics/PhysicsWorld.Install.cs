namespace Gloomvale.Engine;

internal static partial class PhysicsWorld
{
    private static readonly Action<float> StepHook = Step;

    static PhysicsWorld() => ProjectLayerTable.Apply();

    /// <summary>Plugs the fixed step into the frame loop; the loop may have been reset since the last call.</summary>
    internal static void EnsureInstalled()
    {
        Action<float>? current = EngineLoop.Systems.PhysicsSimulate;
        if (ReferenceEquals(current, StepHook)) return;
        if (current is not null && Array.IndexOf(current.GetInvocationList(), StepHook) >= 0) return;
        EngineLoop.Systems.PhysicsSimulate = current + StepHook;
    }
}
