namespace Gloomvale.Engine;

internal static partial class PhysicsWorld
{
    private static readonly Action<float> StepHook = Step;
    private static readonly Action ResetHook = Reset;
    private static readonly Action PickingHook = PointerPicking.Dispatch;
    private static bool _resetInstalled;

    static PhysicsWorld() => ProjectLayerTable.Apply();

    /// <summary>Plugs the fixed step and the reset into the frame loop, once.</summary>
    internal static void EnsureInstalled()
    {
        if (!_resetInstalled)
        {
            _resetInstalled = true;
            EngineLoop.Systems.ResetState += ResetHook;
            EngineLoop.Systems.UiDispatch += PickingHook;
        }
        Action<float>? current = EngineLoop.Systems.PhysicsSimulate;
        if (ReferenceEquals(current, StepHook)) return;
        if (current is not null && Array.IndexOf(current.GetInvocationList(), StepHook) >= 0) return;
        EngineLoop.Systems.PhysicsSimulate = current + StepHook;
    }
}
