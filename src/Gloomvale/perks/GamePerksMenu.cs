using Gloomvale.Engine;

/// <summary>
/// The in-match perk bar, as far as the match needs it: the perks set up for this match, their use and
/// end actions, and whether the bar shows. The perk effects themselves come with the perk subsystem.
/// </summary>
public static class GamePerksMenu
{
    private static readonly Dictionary<string, (Action? use, Action? end)> actions = new(StringComparer.Ordinal);

    public static bool Shown { get; private set; }

    /// <summary>Registers a perk of this match with its first (use) and second (end) action.</summary>
    public static void AddPerk(string perk, Action? use = null, Action? end = null) => actions[perk] = (use, end);

    public static bool HasPerk(string perk) => actions.ContainsKey(perk);

    public static void RemovePerk(string perk) => actions.Remove(perk);

    public static void Clear()
    {
        actions.Clear();
        Shown = false;
    }

    public static bool UsePerk(string perk)
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || !gm.gameHasStarted || gm.IsLocalMonster)
        {
            // Perk presses are traced at error level on purpose.
            Log.ContractError("UsePerk: GAME NOT STARTED YET!");
            return false;
        }
        if (!actions.TryGetValue(perk, out (Action? use, Action? end) a)) return false;
        Log.ContractError("UsePerk: " + perk);
        a.use?.Invoke();
        return true;
    }

    public static bool EndUsePerk(string perk)
    {
        if (!actions.TryGetValue(perk, out (Action? use, Action? end) a)) return false;
        Log.ContractError("EndUsePerk: " + perk);
        a.end?.Invoke();
        return true;
    }

    public static void GameStarted()
    {
        if (actions.Count > 0) Shown = true;
    }

    public static void HideMenu() => Shown = false;
}
