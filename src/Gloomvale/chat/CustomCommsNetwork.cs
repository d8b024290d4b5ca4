using GameServer;
using Gloomvale.Engine;

/// <summary>
/// The voice network of a map: the comms side (<see cref="Comms"/>) and its transport adapters. On the hosting
/// phone it starts as host (the room server's relay and a client), elsewhere as a client; packets ride the game's
/// own voice messages, relayed by the server.
/// </summary>
public class CustomCommsNetwork : GameComponent
{
    /// <summary>A connection of the server side: one room server peer; equal when the peers are.</summary>
    public readonly struct CustomConn : IEquatable<CustomConn>
    {
        public CustomConn(TransportPeer? peer) => this.peer = peer;

        public readonly TransportPeer? peer;

        public bool Equals(CustomConn other) => ReferenceEquals(peer, other.peer) || (peer is not null && peer.Equals(other.peer));

        public override bool Equals(object? obj) => obj is CustomConn c && Equals(c);

        public override int GetHashCode() => peer?.GetHashCode() ?? 0;

        public override string ToString() => peer?.ToString() ?? string.Empty;

        public static bool operator ==(CustomConn a, CustomConn b) => a.Equals(b);

        public static bool operator !=(CustomConn a, CustomConn b) => !a.Equals(b);
    }

    private static CustomCommsNetwork? current;

    /// <summary>The current map's voice network; none once its object is gone.</summary>
    public static CustomCommsNetwork? Current
    {
        get => current is { } c && c ? c : null;
        private set => current = value;
    }

    public VoiceChat Comms { get; } = new();

    public VoiceCommsClient? VoiceCommsClient { get; private set; }

    public VoiceCommsServer? VoiceCommsServer { get; private set; }

    /// <summary>Whether it started as host (the hosting phone).</summary>
    public bool IsHost { get; private set; }

    /// <summary>The map's voice network, added to the game manager's object when the map has none yet.</summary>
    public static CustomCommsNetwork? Ensure()
    {
        if (Current is { } live) return live;
        if (GameManager.Instance is not { } gm || !gm) return null;
        return gm.GetComponent<CustomCommsNetwork>() ?? gm.gameObject.AddComponent<CustomCommsNetwork>();
    }

    protected override void Awake()
    {
        Current = this;
        Initialize();
    }

    /// <summary>Host when the room server has a hosting peer, else a client.</summary>
    public void Initialize()
    {
        VoiceComms.Apply(Comms);
        Comms.MicrophoneLost += OnMicrophoneLost;
        IsHost = Server.Instance.ServerPeer is not null;
        if (IsHost)
        {
            VoiceCommsServer = CreateServer();
            VoiceCommsServer?.Connect();
        }
        VoiceCommsClient = CreateClient();
        VoiceCommsClient.Connect();
        Comms.Transport = VoiceCommsClient;
    }

    public VoiceCommsClient CreateClient() => new(this);

    /// <summary>The server side is the room server's own relay.</summary>
    public VoiceCommsServer? CreateServer() => Server.Instance.VoiceServer as VoiceCommsServer;

    protected override void Update()
    {
        if (GameManager.Instance is { } gm && gm)
        {
            Comms.BroadcastOpen = gm.playerController is { } pc && pc && pc.isActiveAndEnabled && !gm.IsLocalMonster;
        }
        Comms.Tick(Time.timeAsDouble);
    }

    protected override void OnDestroy()
    {
        Comms.MicrophoneLost -= OnMicrophoneLost;
        Comms.Clear();
        VoiceCommsClient?.Disconnect();
        if (ReferenceEquals(current, this)) Current = null;
    }

    private static void OnMicrophoneLost()
    {
        if (GameManager.Instance?.playerManager is { } pm && pm) pm.PauseMic();
        else UIManager.MicOff();
    }
}
