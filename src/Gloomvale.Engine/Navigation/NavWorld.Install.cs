namespace Gloomvale.Engine;

internal static partial class NavWorld
{
    private static readonly Action<float> UpdateHook = UpdateAgents;
    private static readonly Action ResetHook = Reset;
    private static bool _resetInstalled;

    /// <summary>Plugs agent movement and the reset into the frame loop, once.</summary>
    internal static void EnsureInstalled()
    {
        if (!_resetInstalled)
        {
            _resetInstalled = true;
            EngineLoop.Systems.ResetState += ResetHook;
        }
        Action<float>? current = EngineLoop.Systems.NavigationUpdate;
        if (ReferenceEquals(current, UpdateHook)) return;
        if (current is not null && Array.IndexOf(current.GetInvocationList(), UpdateHook) >= 0) return;
        EngineLoop.Systems.NavigationUpdate = current + UpdateHook;
    }

    private static readonly List<NavMeshAgent> AgentPass = new();

    private static void UpdateAgents(float dt)
    {
        if (Agents.Count == 0) return;
        EnsureUpToDate();
        AgentPass.Clear();
        AgentPass.AddRange(Agents);
        foreach (NavMeshAgent agent in AgentPass)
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
