using System.Net;
using GameServer;
using Gloomvale.Engine;
using LiteNetLib;
using Gloomvale.Testing;

namespace Gloomvale.Testing.Bots;

/// <summary>
/// The in-app room server started for a test on a free port of 127.0.0.1, with a virtual clock, virtual timers and a
/// seeded random source, and the protocol bots that talk to it. The hosting player's copies are recorded in
/// <see cref="Host"/>. Pumping stands in for the frame: transport polls, the main-thread queue and the host queue.
/// </summary>
public sealed class RoomServerHarness : IDisposable
{
    private readonly List<ProtocolBot> bots = new();
    private readonly IClock previousClock;
    private readonly IRandomSource previousRandom;

    public RoomServerHarness(int seed = 1, bool start = true, bool offline = false)
    {
        previousClock = Time.Clock;
        previousRandom = Rng.Source;
        Clock = new VirtualClock();
        Timers = new VirtualTimerFactory(Clock);
        Time.Clock = Clock;
        Rng.Source = new SeededRandom(seed);
        GameServer.ThreadManager.Clear();
        Server.Instance.TimerFactory = Timers;
        Server.OwnerSink = (id, reader) => Host.Record(id, reader.Remaining, DeliveryMethod.ReliableOrdered);
        if (string.IsNullOrEmpty(GameServer.Constants.PRIVATE_KEY))
        {
            GameConfig.ConnectionKey = "00000000-0000-4000-8000-000000000000-1234567890123456789";
        }

        Port = FreePort.Find();
        ServerSettings.Port = Port;
        ServerSettings.BindAddress = IPAddress.Loopback;
        // Tests never consult a public address, not even through the route probe that sends nothing.
        ServerSettings.LanProbeAddress = IPAddress.Loopback;
        if (start)
        {
            Server.Instance.Start(Port, offline);
        }
    }

    public VirtualClock Clock { get; }

    public VirtualTimerFactory Timers { get; }

    public int Port { get; }

    public static Server Server => GameServer.Server.Instance;

    /// <summary>What the hosting player's own client was handed through the host queue.</summary>
    public MessageLog Host { get; } = new();

    public IReadOnlyList<ProtocolBot> Bots => bots;

    /// <summary>A bot connected with the right key and welcomed, with its first room list.</summary>
    public ProtocolBot Connect(string name = "bot")
    {
        var bot = NewBot(name);
        bot.Connect(Port, GameServer.Constants.PRIVATE_KEY);
        if (!Until(() => bot.Count(ServerPackets.listRoomsResponse) > 0))
        {
            throw new TimeoutException(name + " was not welcomed");
        }

        return bot;
    }

    /// <summary>A bot that is not connected yet.</summary>
    public ProtocolBot NewBot(string name = "bot")
    {
        var bot = new ProtocolBot(name);
        bots.Add(bot);
        return bot;
    }

    /// <summary>One frame's worth of network and queue work.</summary>
    public void Pump()
    {
        Server.Poll();
        global::ThreadManager.UpdateMain();
        GameServer.ThreadManager.UpdateMain();
        foreach (var bot in bots)
        {
            bot.Poll();
        }
    }

    /// <summary>Pumps until the condition holds or the real-time deadline passes.</summary>
    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            if (condition())
            {
                return true;
            }

            Thread.Yield();
        }

        return condition();
    }

    /// <summary>
    /// Waits until everything the server sent the bot reliably before now has arrived: the bot asks for the room
    /// list and the answer comes behind every earlier reliable message.
    /// </summary>
    public void Sync(params ProtocolBot[] which)
    {
        foreach (var bot in which.Length == 0 ? bots.Where(b => b.IsConnected).ToArray() : which)
        {
            int before = bot.Count(ServerPackets.listRoomsResponse);
            bot.Send(ClientPackets.listRooms);
            if (!Until(() => bot.Count(ServerPackets.listRoomsResponse) > before))
            {
                throw new TimeoutException(bot.Name + " did not answer");
            }
        }

        GameServer.ThreadManager.UpdateMain();
    }

    /// <summary>The hosting player's own send: the server's handler runs at once with the loopback peer.</summary>
    public static void HostSend(MessageWriter message, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
        => LocalClient.Client.SendToServer(message, delivery);

    /// <summary>Moves virtual time on; expired room timers post their work, which runs in the next pump.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Pump();
    }

    /// <summary>Moves virtual time on in steps, pumping after each.</summary>
    public void AdvanceInSteps(double seconds, double step)
    {
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
            Advance(Math.Min(step, seconds - t));
        }
    }

    public void Dispose()
    {
        Server.Stop();
        foreach (var bot in bots)
        {
            bot.Dispose();
        }

        Server.OwnerSink = null;
        Server.VoiceServer = new VoiceCommsServer(Server.RoomOf);
        Server.UseEngineTimers();
        GameServer.ThreadManager.Clear();
        ServerSettings.Reset();
        Time.Clock = previousClock;
        Rng.Source = previousRandom;
    }
}
