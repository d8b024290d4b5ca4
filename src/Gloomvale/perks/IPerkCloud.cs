/// <summary>
/// What the perk calls need of the player-data cloud function and the player record. The account's bodies
/// come with the online client; until then nothing is registered and the calls do nothing (no identity).
/// </summary>
public interface IPerkCloud
{
    /// <summary>The function's answer to "unlock", "get" or "upgrade": 200 done, 401 not enough XP, 400 refused.</summary>
    Task<int> PlayerDataAsync(string type, string perk, int level);

    /// <summary>Writes the loadout ("level,slot" per perk; an empty map removes it); true when written.</summary>
    Task<bool> UpdateInstalledPerksAsync(IReadOnlyDictionary<string, string> perks);
}
