/*
 * Tests perk uses travelling between two players through a fake dedicated server. The constructor
 * connects a bare network endpoint as the other player, then the game's online client, and learns
 * both server ids from the order of joining. One test follows a use in each direction, the other
 * checks uses aimed at one player and a broken message. Endpoint sends with the game's own message
 * type and keeps only the perk messages it receives.
 */
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.Online;
using LiteNetLib;

namespace Gloomvale.Tests.perks;

/// <summary>
/// Perk uses in an online match, over real UDP on 127.0.0.1 through a fake dedicated server that relays them as the
/// real one does: this phone's use reaches the other player with this phone's id, and theirs shows and acts here.
/// </summary>
public sealed class OnlinePerkRelayTests : IDisposable
{
    private readonly FakeGameServer server = new();
    private readonly Endpoint other = new();
    private readonly PerkMatch x;
    private readonly GameliftClient.Client client;

    public OnlinePerkRelayTests()
    {
        x = new PerkMatch();
        // The other player joins the dedicated server first; this phone after it.
        other.Net.Connect("127.0.0.1", server.Port, string.Empty);
        Assert.True(Wait.Until(x.host, () => server.PeerIds.Length == 1 && other.Net.FirstPeer?.ConnectionState == ConnectionState.Connected));
        // Read while the other player is the only peer, which is what makes the id certain; the
        // client's id is later found as the one that differs.
        OtherId = server.PeerIds[0];
        LocalClient.Client.instance!.isConnectedLocal = false;
        PerkFx.Sent = null;
        GameliftClient.Client.instance = null;
        client = new SceneObject("Online").AddComponent<GameliftClient.Client>();
        GameliftClient.Client.TestOnlyAllowLoopbackGameServer = true;
        client.ConnectToServer("gsess-1", "127.0.0.1", server.Port);
        Assert.True(Wait.Until(x.host, () => server.PeerIds.Length == 2 && client.NetClient?.FirstPeer?.ConnectionState == ConnectionState.Connected));
        MineId = server.PeerIds.Single(id => id != OtherId);
        // The fixture's ids stand for the server's: the other player is in the match under its server id.
        Assert.NotEqual(1, OtherId);
        x.gm.SpawnPlayer(OtherId, 1, "id-o", 0, "Cid", 2, "default", 3, false, false, 0, 2);
        x.host.StepFrames(2);
    }

    private int OtherId { get; }

    private int MineId { get; }

    public void Dispose()
    {
        GameliftClient.Client.TestOnlyAllowLoopbackGameServer = false;
        // Closes the link while the client object still exists; the server is disposed last, after
        // both of its peers.
        client.NetClient?.Stop();
        EngineObject.DestroyImmediate(client.gameObject);
        GameliftClient.Client.instance = null;
        PerkFx.Sent = null;
        x.Dispose();
        other.Dispose();
        server.Dispose();
    }

    [Fact]
    public void AUseGoesToTheOtherPlayerWithThisPhonesIdAndTheirsShowsAndActsHere()
    {
        x.Bring(("salt", 2));
        x.menu.UsePerk("salt");
        Assert.True(Wait.Until(x.host, () => other.Received.Count == 1));
        var r = new MessageReader(other.Received[0]);
        Assert.Equal((byte)GameliftClient.ServerPackets.perkUsed, r.GetByte());
        // The relay puts the sender's id in front and passes on perk, level, duration and usage.
        // The flag and the target that the sender writes are left out, as the end-of-data check
        // confirms.
        Assert.Equal((MineId, "salt", 2, 1f, 0), (r.GetInt(), r.GetString(), r.GetInt(), r.GetFloat(), r.GetInt()));
        Assert.True(r.EndOfData);

        // The target -999 names no single player, so these uses reach this phone without its id.
        other.Send("bond", 3, 0f, 0, -999);
        other.Send("for_survivors", 10, 60f, 0, -999);
        PlayerManager sender = x.gm.players[OtherId];
        Assert.True(Wait.Until(x.host, () => sender.GetComponent<ClientPerksManager>() is { } row && row.Shows("bond")));
        // The effect arrives over the network and then changes the enemy, so the test waits for
        // the radius to come to 10 / 5.5, about 1.818, within float tolerance.
        Assert.True(Wait.Until(x.host, () => Math.Abs(x.enemy.chaseRadius - 10f / 5.5f) < 1e-3f));
        Assert.Equal(0, server.PerksDropped);
    }

    [Fact]
    public void AUseNamedForOnePlayerReachesOnlyThemAndATruncatedOneIsDropped()
    {
        other.Send("care_taker", 2, 2f, 0, MineId);
        // The sum plus 7 is larger than either id, so this target matches nobody.
        other.Send("bond", 1, 0f, 0, OtherId + MineId + 7);
        Assert.True(Wait.Until(x.host, () => server.PerksRelayed == 1));
        // The string announces four bytes but only one follows, so the server cannot read the
        // message to its end.
        other.SendRaw([(byte)GameliftClient.ClientPackets.perkUsed, 4, 0, 0, 0, (byte)'s']);
        Assert.True(Wait.Until(x.host, () => server.PerksDropped == 1));
        // Delivery is ordered, so once the broken message is counted the two before it have been
        // handled. The count of 1 shows that the use for an unknown id was not relayed.
        Assert.Equal(1, server.PerksRelayed);
    }

    private sealed class Endpoint : IDisposable
    {
        public readonly NetManager Net;
        public readonly List<byte[]> Received = [];

        public Endpoint()
        {
            var listener = new EventBasedNetListener();
            // Runs on a network thread because of UnsyncedEvents, hence the lock. The bytes are
            // copied out before Recycle gives the reader back for reuse.
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                byte[] bytes = reader.GetRemainingBytes();
                reader.Recycle();
                if (bytes.Length > 0 && bytes[0] == (byte)GameliftClient.ServerPackets.perkUsed) lock (Received) Received.Add(bytes);
            };
            Net = new NetManager(listener) { UnsyncedEvents = true };
            // Port 0 lets the system pick a free one.
            Assert.True(Net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0));
        }

        public void Send(string perk, int level, float duration, int usage, int to)
        {
            var w = new MessageWriter();
            w.Put((byte)GameliftClient.ClientPackets.perkUsed);
            new LocalClient.ClientMessages.PerkUsed(perk, level, duration, usage, true, to).Write(w);
            // The writer's buffer may be longer than the message, so only the first Length bytes
            // are sent.
            SendRaw(w.Data.AsSpan(0, w.Length).ToArray());
        }

        /// <summary>
        /// Needs a connected peer, which the outer constructor waits for; the relay test relies on
        /// the ordered delivery.
        /// </summary>
        public void SendRaw(byte[] bytes) => Net.FirstPeer!.Send(bytes, DeliveryMethod.ReliableOrdered);

        public void Dispose() => Net.Stop();
    }
}
