namespace GameServer;

/// <summary>The room server's per-connection player.</summary>
public partial class Player
{
}
