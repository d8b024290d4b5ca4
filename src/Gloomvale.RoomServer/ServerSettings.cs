using System.Net;

namespace GameServer;

/// <summary>Configuration of the in-app room server; the defaults are the game's own.</summary>
public static class ServerSettings
{
    /// <summary>The port of every room server.</summary>
    public const int DefaultPort = 26950;

    /// <summary>The port the server component starts the server on.</summary>
    public static int Port { get; set; } = DefaultPort;

    /// <summary>
    /// The address to bind to. Null keeps the game's own choice: the LAN address found at start, or the
    /// any-address when offline or when no LAN address is found.
    /// </summary>
    public static IPAddress? BindAddress { get; set; }

    /// <summary>
    /// The address a datagram socket is connected to (nothing is sent) to learn which local address routes to the
    /// network.
    /// </summary>
    public static IPAddress LanProbeAddress { get; set; } = IPAddress.Parse("8.8.8.8");

    /// <summary>
    /// While set, every school room holds its statue still: its moves are never granted, though it still spawns and
    /// the survivors' sight of it still travels. Only the test bot runner sets it, in its own process, before hosting.
    /// </summary>
    public static bool StatueHeld { get; set; }

    /// <summary>
    /// While not negative, a school room takes its AI statue's steps only from this player's client. Every client
    /// steers the statue toward the survivor nearest it there, and the first step of each interval wins, so two
    /// survivors far apart pull it both ways; the test bot runner sets it so one phone decides where a freed statue
    /// walks.
    /// </summary>
    public static int StatueStepsFrom { get; set; } = -1;

    /// <summary>The port used for the LAN probe.</summary>
    public const int LanProbePort = 65530;

    /// <summary>
    /// While set, every hospital room holds its AI ghost where it starts: the room answers none of its walk or lure
    /// requests and sends no visit, though the ghost still sees, scares and chases. Only the test bot runner and the
    /// scripted escape set it, in their own process, so that an escape is decided by the route alone.
    /// </summary>
    public static bool GhostHeld { get; set; }

    /// <summary>Puts every setting back to its default.</summary>
    public static void Reset()
    {
        Port = DefaultPort;
        BindAddress = null;
        LanProbeAddress = IPAddress.Parse("8.8.8.8");
        StatueHeld = false;
        StatueStepsFrom = -1;
        GhostHeld = false;
    }
}
