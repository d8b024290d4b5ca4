using Gloomvale.Engine;

/// <summary>What every perk effect reaches: the bar, the row of acting icons, the send of a use, the enemy.</summary>
public static class PerkFx
{
    public const int Everyone = GameManager.NoPlayer;

    public static GameManager? Gm => GameManager.Instance;

    public static PlayerController? Controller => Gm?.playerController is { } pc && pc ? pc : null;

    public static BaseAI? Enemy => Gm?.baseAI is { } ai && ai ? ai : null;

    public static GamePerksMenu? Menu => UIManager.Instance?.gamePerksMenu is { } m && m ? m : null;

    public static PerksUsageUI? Row => Gm?.perksUsageUI is { } r && r ? r : UIManager.Instance?.perksUsageUI is { } u && u ? u : null;

    public static void AddIcon(string perk, Sprite? sprite, float seconds) => Row?.AddPerk(perk, sprite, seconds);

    public static void RemoveIcon(string perk) => Row?.RemovePerk(perk);

    public static void Alpha(string perk, float alpha, bool interactable = false, bool endTimer = false) =>
        Menu?.SetPerkAlpha(perk, alpha, interactable, endTimer);

    public static void Countdown(string perk, int millis) => Menu?.StartTimeoutTimer(perk, millis, "{2:D2}");

    public static void Spent(string perk) => PerksInventory.Instance?.PerkUsed(perk);

    /// <summary>Reports a use to the other players on whichever connection the match runs.</summary>
    public static void Send(string perk, int level, float duration, int usage, bool reduce, int target = Everyone)
    {
        Sent?.Invoke(perk, level, duration, usage, reduce, target);
        if (LocalClient.Client.instance is { isConnectedLocal: true }) LocalClient.ClientSendNetLib.PerkUsed(perk, level, duration, usage, reduce, target);
        else GameliftClient.ClientSendNetLib.PerkUsed(perk, level, duration, usage, reduce, target);
    }

    /// <summary>Every use sent, as it goes out (tests and the benchmark read it).</summary>
    public static Action<string, int, float, int, bool, int>? Sent;

    public static void Trace(string line) => Log.ContractError(line);

    /// <summary>A whole number of seconds from 60 to 179, the wait between two uses of the self-timed perks.</summary>
    public static int NextCycle() => Rng.RangeInclusive(60, 179);
}
