using Gloomvale.Engine;

/// <summary>
/// A lit volume of the map. The local survivor inside any of them counts as lit for the crawler; overlapping
/// volumes count once, so stepping out of one lamp's volume into another's keeps the survivor lit.
/// </summary>
public class LightAreaTrigger : GameComponent
{
    private static readonly List<LightAreaTrigger> occupied = [];
    private static readonly List<LightAreaTrigger> all = [];

    internal static void ResetStatics()
    {
        occupied.Clear();
        all.Clear();
    }

    /// <summary>Whether the local survivor stands in a lit volume now (as the volumes last reported it).</summary>
    public static bool LocalSurvivorLit => occupied.Count > 0;

    /// <summary>Whether a point lies inside an active lit volume, whoever stands there.</summary>
    public static bool IsLit(Vector3 point)
    {
        foreach (LightAreaTrigger area in all)
        {
            if (!area || !area.isActiveAndEnabled) continue;
            foreach (Collider c in area.GetComponents<Collider>())
                if (c.enabled && c.bounds.Contains(point)) return true;
        }
        return false;
    }

    protected override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDisable()
    {
        all.Remove(this);
        Leave();
    }

    protected override void OnDestroy()
    {
        all.Remove(this);
        Leave();
    }

    // The survivor's collider that came in: its exit counts even after its tag changed (a survivor who died inside).
    private Collider? occupant;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other || !other.CompareTag("Player") || occupied.Contains(this)) return;
        if (GameManager.Instance is not { } gm || !gm.playerController) return;
        occupant = other;
        occupied.Add(this);
        // An enemy that comes later reads the volumes itself.
        if (occupied.Count == 1 && gm.baseAI) gm.baseAI!.LightAreaEnter(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other && other == occupant) Leave();
    }

    private void Leave()
    {
        occupant = null;
        if (!occupied.Remove(this) || occupied.Count > 0) return;
        if (GameManager.Instance is { } gm && gm.baseAI) gm.baseAI!.LightAreaEnter(false);
    }
}
