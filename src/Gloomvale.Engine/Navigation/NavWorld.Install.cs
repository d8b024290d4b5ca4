/*
 * Runs every active agent's Tick from the engine loop's navigation update, after bringing the
 * walkable graph up to date.
 */
namespace Gloomvale.Engine;

internal static partial class NavWorld
{
    private static readonly Action<float> updateHook = UpdateAgents;

    /// <summary>Plugs agent movement into the frame loop, once.</summary>
    internal static void EnsureInstalled()
    {
        Action<float>? current = EngineLoop.Systems.NavigationUpdate;
        if (ReferenceEquals(current, updateHook)) return;
        // The hook may sit among other handlers; adding it twice would tick agents twice per
        // update.
        if (current is not null && Array.IndexOf(current.GetInvocationList(), updateHook) >= 0) return;
        EngineLoop.Systems.NavigationUpdate = current + updateHook;
    }

    private static readonly List<NavMeshAgent> agentPass = new();

    private static void UpdateAgents(float dt)
    {
        if (agents.Count == 0) return;
        EnsureUpToDate();
        // A Tick may add or remove agents, so the loop walks a copy and rechecks each one's state.
        agentPass.Clear();
        agentPass.AddRange(agents);
        foreach (NavMeshAgent agent in agentPass)
        {
            if (!agent.isActiveAndEnabled) continue;
            try
            {
                agent.Tick(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
