using BenchmarkDotNet.Attributes;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The room server's own share of one relay, without the transport: a movement message dispatched to its handler
/// and encoded once for the four other members of a room of five. The allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
public class RelayDispatchBenchmarks
{
    private readonly MessageReader reader = new();
    private MessageWriter movement = null!;
    private TransportPeer sender = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        var server = Server.Instance;
        var room = new SchoolRoom(5, 0, 0, true, false, "bench-room", "bench", "", null);
        server.AddRoom(room);
        for (int id = 1; id <= 5; id++)
        {
            // Peers without a transport: the encode and the fan-out run, the socket send does not.
            var peer = new TransportPeer(id);
            peer.Player.roomId = room.id;
            room.clients[id] = peer;
        }

        sender = room.clients[1];
        movement = ClientMessages.Movement(ClientPackets.playerMovement, new Vector3(1, 0, 2), Quaternion.identity, 1, 0, 0);
    }

    [Benchmark]
    public void MovementToFourOthers()
    {
        reader.SetSource(movement);
        Server.Instance.Dispatch(sender, reader, DeliveryMethod.Unreliable);
    }

    [GlobalCleanup]
    public void Cleanup() => Server.Instance.rooms.Clear();
}
