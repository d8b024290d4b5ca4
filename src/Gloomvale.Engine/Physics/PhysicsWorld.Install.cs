/*
 * Connects the physics step and pointer picking to the engine loop. Registration calls
 * EnsureInstalled too, so repeated calls must not add a hook twice.
 */
namespace Gloomvale.Engine;

internal static partial class PhysicsWorld
{
    private static readonly Action<float> stepHook = Step;
    private static readonly Action pickingHook = PointerPicking.Dispatch;
    private static bool pickingInstalled;

    static PhysicsWorld() => ProjectLayerTable.Apply();

    /// <summary>Plugs the fixed step and pointer picking into the frame loop, once.</summary>
    internal static void EnsureInstalled()
    {
        if (!pickingInstalled)
        {
            pickingInstalled = true;
            EngineLoop.Systems.UiDispatch += pickingHook;
        }
        // Picking relies on a flag, but the step is looked up in the delegate itself, so it is
        // added again if the delegate was reset.
        Action<float>? current = EngineLoop.Systems.PhysicsSimulate;
        if (ReferenceEquals(current, stepHook)) return;
        if (current is not null && Array.IndexOf(current.GetInvocationList(), stepHook) >= 0) return;
        EngineLoop.Systems.PhysicsSimulate = current + stepHook;
    }
}
