using Gloomvale.Engine;

/// <summary>Links a player object to its voice player.</summary>
public class VoicePlayerTracker : GameComponent
{
    public bool isLocal;
    public string playerId = string.Empty;
    public void SetClientPlayerName(string id) => playerId = id ?? string.Empty;
}
