using Gloomvale.Engine;

namespace GameServer;

/// <summary>Drives <see cref="ServerPump"/> once per frame where no client's pump does.</summary>
public sealed class ServerPumpComponent : GameComponent
{
    protected override void Update() => ServerPump.PumpAlone();
}
