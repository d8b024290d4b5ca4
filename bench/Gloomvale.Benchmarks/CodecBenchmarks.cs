/*
 * Times the game's codec and the LiteNetLib one on identical fields, in pairs grouped by category.
 * Setup encodes both messages with the game's writer and keeps the bytes, and the decode
 * benchmarks of both codecs read those same arrays. The two formats must therefore agree byte for
 * byte, and a change of field order in a Write helper has to be repeated in the library encoder
 * and decoder. One writer and one reader per codec are shared by the benchmarks, so each method
 * resets or re-sources them first.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Gloomvale.Engine;
using LiteNetLib.Utils;
using Util;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The local movement message and a five-player world snapshot, encoded and decoded with the game's
/// codec against the transport library's own writer and reader putting the same fields (the baseline
/// of each category, so the Ratio column is ours / theirs). Writers and readers are reused, as on the
/// hot paths; the allocation column must read zero for the game's codec.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    private const int MovementId = 2;
    private static readonly Vector3 position = new(12.5f, 0.1f, -48.25f);
    /// <summary>
    /// A unit quaternion for a 45 degree turn about y: sin 22.5° = 0.3826834 and cos 22.5° =
    /// 0.9238795.
    /// </summary>
    private static readonly Quaternion rotation = new(0f, 0.3826834f, 0f, 0.9238795f);

    private readonly MessageWriter writer = new();
    private readonly MessageReader reader = new();
    private readonly NetDataWriter netWriter = new();
    private readonly NetDataReader netReader = new();
    /// <summary>
    /// Room for eight, so the five decoded players never make the list grow during a measurement.
    /// </summary>
    private readonly List<PlayerState> states = new(8);
    private byte[] movement = [];
    private byte[] snapshot = [];

    [GlobalSetup]
    public void Setup()
    {
        // The same writer is filled twice, so the movement bytes have to be copied out before the
        // snapshot overwrites them.
        WriteMovement(writer);
        movement = writer.CopyData();
        WriteSnapshot(writer);
        snapshot = writer.CopyData();
        // The hosting phone's in-process path, with a room server that only reads the id.
        LocalClient.Client.HostLoopback = static (message, _) => message.GetInt();
    }

    [GlobalCleanup]
    public void Cleanup() => LocalClient.Client.HostLoopback = null;

    /// <summary>The whole local movement send: pooled writer, encoding and in-process delivery.</summary>
    [Benchmark, BenchmarkCategory("SendMovement")]
    public void SendMovementThroughTheLocalSender() =>
        LocalClient.ClientSendNetLib.PlayerMovement(position, rotation, 0.5f, -1f, 0f);

    /// <summary>
    /// Field order is the wire format: an int id, three position floats, four rotation floats and
    /// three input floats. In the library's encoding that makes 4 + 12 + 16 + 12 = 44 bytes.
    /// </summary>
    private static void WriteMovement(MessageWriter w)
    {
        w.Reset();
        w.Put(MovementId);
        w.Put(position);
        w.Put(rotation);
        w.Put(0.5f);
        w.Put(-1f);
        w.Put(0f);
    }

    // A delta snapshot of five players: four full survivors and crawlers, one friendly ghost with a position only.
    private static void WriteSnapshot(MessageWriter w)
    {
        // In the library's encoding the header takes 1 + 2 + 1 + 2 = 6 bytes, a full player 31 and
        // the ghost 18, so the message comes to 6 + 4 x 31 + 18 = 148 bytes.
        w.Reset();
        w.Put((byte)11);
        w.Put((ushort)4242);
        w.Put(true);
        w.Put((ushort)5);
        for (short id = 0; id < 5; id++)
        {
            bool ghost = id == 4;
            // True marks a full entry, whose position and rotation follow without flags. False
            // means each of the two is preceded by its own flag: the ghost writes true and a
            // position, then false and no rotation.
            w.Put(!ghost);
            w.Put(id);
            if (ghost)
            {
                w.Put(true);
                w.Put(position);
                w.Put(false);
            }
            else
            {
                w.Put(position);
                w.Put(new Vector3(0f, 90f * id, 0f));
            }
            // Gives types 0, 1, 0, 1 to the first four players and 2 to the ghost. Type 2 carries
            // no input bytes, and the decoder relies on this value to know whether to read them.
            w.Put(ghost ? (byte)2 : (byte)(id % 2));
            if (!ghost)
            {
                w.Put((sbyte)10);
                w.Put((sbyte)-5);
                w.Put((sbyte)0);
            }
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("EncodeMovement")]
    public int EncodeMovementLibrary()
    {
        NetDataWriter w = netWriter;
        w.Reset();
        w.Put(MovementId);
        // Vectors and quaternions go out one float at a time, in the component order the game's
        // decoder expects.
        w.Put(position.x); w.Put(position.y); w.Put(position.z);
        w.Put(rotation.x); w.Put(rotation.y); w.Put(rotation.z); w.Put(rotation.w);
        w.Put(0.5f); w.Put(-1f); w.Put(0f);
        return w.Length;
    }

    [Benchmark, BenchmarkCategory("EncodeMovement")]
    public int EncodeMovementGame()
    {
        WriteMovement(writer);
        return writer.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("DecodeMovement")]
    public float DecodeMovementLibrary()
    {
        NetDataReader r = netReader;
        r.SetSource(movement);
        int id = r.GetInt();
        var p = new Vector3(r.GetFloat(), r.GetFloat(), r.GetFloat());
        var q = new Quaternion(r.GetFloat(), r.GetFloat(), r.GetFloat(), r.GetFloat());
        float v = r.GetFloat(), h = r.GetFloat(), y = r.GetFloat();
        // Returning a sum built from the decoded values keeps the JIT from discarding the reads.
        // DecodeMovementGame returns the same expression, about 14.92 for this message.
        return id + p.x + q.w + v + h + y;
    }

    [Benchmark, BenchmarkCategory("DecodeMovement")]
    public float DecodeMovementGame()
    {
        MessageReader r = reader;
        r.SetSource(movement);
        int id = r.GetInt();
        Vector3 p = r.GetVector3();
        Quaternion q = r.GetQuaternion();
        float v = r.GetFloat(), h = r.GetFloat(), y = r.GetFloat();
        return id + p.x + q.w + v + h + y;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("EncodeSnapshot")]
    public int EncodeSnapshotLibrary()
    {
        NetDataWriter w = netWriter;
        w.Reset();
        w.Put((byte)11);
        w.Put((ushort)4242);
        w.Put(true);
        w.Put((ushort)5);
        for (short id = 0; id < 5; id++)
        {
            bool ghost = id == 4;
            w.Put(!ghost);
            w.Put(id);
            if (ghost)
            {
                w.Put(true);
                w.Put(position.x); w.Put(position.y); w.Put(position.z);
                w.Put(false);
            }
            else
            {
                w.Put(position.x); w.Put(position.y); w.Put(position.z);
                w.Put(0f); w.Put(90f * id); w.Put(0f);
            }
            w.Put(ghost ? (byte)2 : (byte)(id % 2));
            if (!ghost)
            {
                w.Put((sbyte)10);
                w.Put((sbyte)-5);
                w.Put((sbyte)0);
            }
        }
        return w.Length;
    }

    [Benchmark, BenchmarkCategory("EncodeSnapshot")]
    public int EncodeSnapshotGame()
    {
        WriteSnapshot(writer);
        return writer.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("DecodeSnapshot")]
    public int DecodeSnapshotLibrary()
    {
        NetDataReader r = netReader;
        r.SetSource(snapshot);
        // The leading byte isn't needed here, but it must be consumed so that the tick is read
        // from the right offset.
        r.GetByte();
        ushort tick = r.GetUShort();
        states.Clear();
        if (r.GetBool())
        {
            int count = r.GetUShort();
            for (int i = 0; i < count; i++)
            {
                var state = new PlayerState();
                bool full = r.GetBool();
                state.id = r.GetShort();
                // The short circuit matters: a full entry has no flag to read, so GetBool may run
                // only when full is false. For the ghost it reads true here and false on the next
                // line, leaving the rotation unset.
                if (full || r.GetBool()) state.position = new Vector3(r.GetFloat(), r.GetFloat(), r.GetFloat());
                if (full || r.GetBool()) state.eulerRotation = new Vector3(r.GetFloat(), r.GetFloat(), r.GetFloat());
                state.playerType = r.GetByte();
                if (state.playerType != 2)
                {
                    state.vertical = r.GetSByte();
                    state.horizontal = r.GetSByte();
                    state.inputY = r.GetSByte();
                }
                states.Add(state);
            }
        }
        // Gives 4242 + 5 = 4247 for the prepared snapshot.
        return tick + states.Count;
    }

    [Benchmark, BenchmarkCategory("DecodeSnapshot")]
    public int DecodeSnapshotGame()
    {
        MessageReader r = reader;
        r.SetSource(snapshot);
        r.GetByte();
        states.Clear();
        WorldSnapshot s = r.GetWorldSnapshot(states);
        return s.tick + s.playerStates.Count;
    }
}
