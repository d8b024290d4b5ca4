namespace GameServer;

/// <summary>The room server's record of one connected player, hung on its peer.</summary>
public partial class Player
{
    public string? username;
    public string? hat;
    public string? identityId;

    /// <summary>The room the player is in; "all" is the lobby.</summary>
    public string roomId = Room.LobbyId;

    public int score;
    public int character;
    public int partsFixed;
    public int survivorsKilled;

    /// <summary>Seconds the player lived as a survivor, set when it stopped being one.</summary>
    public float timeSurvived;

    /// <summary>Installed perk names, "-" for an empty slot.</summary>
    public string[]? perks;

    /// <summary>True while the player is its room's monster player.</summary>
    public bool isGhost;

    /// <summary>Stored as received with a join or create and echoed in the player's spawn message.</summary>
    public bool reserved;

    /// <summary>Clears the per-match counters; a new match on the same connection starts from zero.</summary>
    internal void ResetMatchCounters()
    {
        partsFixed = 0;
        survivorsKilled = 0;
        timeSurvived = 0;
    }
}
