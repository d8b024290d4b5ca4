using System.Buffers.Binary;
using System.Globalization;
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Net;
using LiteNetLib;

namespace Gloomvale.Tests.chat;

/// <summary>
/// The whole voice path over real UDP on 127.0.0.1: coded by one comms side, sent as online voice messages through the
/// transport's fault layer to the fake game server, relayed, jitter-buffered and decoded by the other.
/// </summary>
public sealed class VoiceOverNetworkTests : IDisposable
{
    private const int Steps = 120;

    public void Dispose()
    {
        VoiceCapture.Override = null;
        VoiceStream.Tap = null;
    }

    private sealed class Endpoint : IDisposable
    {
        public readonly NetManager Net;
        public readonly List<byte[]> Voice = [];

        public Endpoint()
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                byte[] bytes = reader.GetRemainingBytes();
                reader.Recycle();
                if (bytes.Length >= 5 && bytes[0] is 80 or 81) Voice.Add(bytes[5..]);
            };
            Net = new NetManager(listener);
            Assert.True(Net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0));
        }

        public void Dispose() => Net.Stop();
    }

    private sealed class OnlineSend(NetManager net) : VoiceChat.ITransport
    {
        public void SendReliable(ArraySegment<byte> packet) => Send(74, packet, DeliveryMethod.ReliableOrdered);

        public void SendUnreliable(ArraySegment<byte> packet) => Send(75, packet, DeliveryMethod.Unreliable);

        private void Send(byte id, ArraySegment<byte> packet, DeliveryMethod method)
        {
            var message = new byte[5 + packet.Count];
            message[0] = id;
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), packet.Count);
            packet.AsSpan().CopyTo(message.AsSpan(5));
            net.FirstPeer?.Send(message, method);
        }
    }

    private sealed class ToneMic : IVoiceCaptureSource
    {
        private long produced;
        public int Budget;
        public string Name => "tone";
        public bool Failed => false;

        public bool TryRead(Span<short> frame)
        {
            if (Budget <= 0) return false;
            Budget--;
            for (int i = 0; i < frame.Length; i++) frame[i] = (short)(Math.Sin(2 * Math.PI * 440 * (produced + i) / 8000.0) * 9000);
            produced += frame.Length;
            return true;
        }

        public void Dispose()
        {
        }
    }

    private static bool Until(Func<bool> condition, Action poll, double seconds = 10)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            poll();
            if (condition()) return true;
            Thread.Yield();
        }
        return condition();
    }

    [Fact]
    public void ATalkThroughLossJitterAndDuplicatesPlaysContinuouslyWithNoFrameTwiceAndNoErrorLines()
    {
        using var log = new TestLog(LogLevel.Warning);
        using var server = new FakeGameServer();
        using var relay = new FaultyRelay(server.Port, new NetFaults(Loss: 0.05, DelayMs: 20, JitterMs: 20, Duplicate: 0.10), seed: 5);
        using var a = new Endpoint();
        using var b = new Endpoint();
        void Poll()
        {
            a.Net.PollEvents();
            b.Net.PollEvents();
        }
        a.Net.Connect("127.0.0.1", relay.Port, string.Empty);
        Assert.True(Until(() => server.PeerIds.Length == 1 && a.Net.FirstPeer?.ConnectionState == ConnectionState.Connected, Poll));
        string idA = server.PeerIds[0].ToString(CultureInfo.InvariantCulture);
        b.Net.Connect("127.0.0.1", relay.Port, string.Empty);
        Assert.True(Until(() => server.PeerIds.Length == 2 && b.Net.FirstPeer?.ConnectionState == ConnectionState.Connected, Poll));
        string idB = server.PeerIds.Single(i => i.ToString(CultureInfo.InvariantCulture) != idA).ToString(CultureInfo.InvariantCulture);

        var mic = new ToneMic();
        VoiceCapture.Override = () => mic;
        var speaker = new VoiceChat(new OnlineSend(a.Net));
        speaker.Initialize(idA);
        speaker.AddPlayer(idB);
        var listener = new VoiceChat();
        listener.Initialize(idB);
        listener.AddPlayer(idA);
        var heard = new List<short>();
        var wroteAt = new List<bool>();
        // Frames the listener's buffer took each step (not a duplicate, not one whose moment had passed).
        var takenAt = new List<int>();
        bool wrote = false;
        VoiceStream.Tap = (_, samples) => { heard.AddRange(samples.ToArray()); wrote = true; };
        speaker.MicrophoneMuted = false;

        // One 20 ms step at a time on the real clock, as a match's frames would; a step never runs early to catch up
        // after a stall of this thread, so the network always has its 20 ms for each frame.
        var clock = RealWatch.StartNew();
        for (int step = 0; step < Steps + 10; step++)
        {
            while (clock.Elapsed.TotalMilliseconds < 20.0)
            {
                Poll();
                Thread.Yield();
            }
            clock.Restart();
            mic.Budget = step < Steps ? 1 : 0;
            speaker.Tick(0);
            Poll();
            int droppedBefore = listener.PacketsDropped;
            foreach (byte[] p in b.Voice) listener.Receive(p);
            takenAt.Add(b.Voice.Count - (listener.PacketsDropped - droppedBefore));
            b.Voice.Clear();
            wrote = false;
            listener.PlayOneStep();
            wroteAt.Add(wrote);
        }
        speaker.MicrophoneMuted = true;

        Assert.Equal(Steps, speaker.FramesSent);
        Assert.True(relay.Stats.Dropped > 0 || relay.Stats.Duplicated > 0, relay.Stats.ToString());
        int first = wroteAt.IndexOf(true);
        Assert.InRange(first, 0, 15);
        // Continuous from the first frame to the talk's last: every step played a frame or concealed one, but where no
        // frame came in time for longer than concealment covers. The faults alone rarely leave such a hole (two
        // losses in a row after short delays); a loaded machine holding a transport thread back does it too. There
        // the talk ends and starts again after its delay, as a listener would hear it.
        int restarts = 0;
        for (int s = first; s < first + Steps - 20; s++)
        {
            if (wroteAt[s]) continue;
            int start = s;
            while (s < wroteAt.Count && !wroteAt[s]) s++;
            restarts++;
            int quietFrom = Math.Max(0, start - VoiceJitterBuffer.MaxConcealed);
            string around = string.Join(",", takenAt.Skip(quietFrom).Take(start + 1 - quietFrom));
            Assert.True(takenAt.Skip(quietFrom).Take(start + 1 - quietFrom).All(n => n == 0), "silent at step " + start + " though frames came in time: " + around);
            Assert.True(s - start <= VoiceJitterBuffer.Delay, "silent for " + (s - start) + " steps from step " + start);
        }
        Assert.True(restarts <= 2, restarts + " restarts");
        Assert.Equal(wroteAt.Count(w => w), listener.FramesDecoded + listener.FramesConcealed);
        // Every frame that came in time was decoded, once; the rest were concealed. Most come in time, though on a
        // loaded machine frames held back on the way come late too.
        Assert.Equal(takenAt.Sum(), listener.FramesDecoded);
        Assert.InRange(listener.FramesDecoded, Steps / 2, Steps);
        int crossings = 0;
        List<short> steady = heard.Skip(VoiceCodec.FrameSamples * 10).Take(VoiceCodec.FrameSamples * 80).ToList();
        for (int i = 1; i < steady.Count; i++) if (steady[i - 1] < 0 && steady[i] >= 0) crossings++;
        Assert.InRange(crossings * 8000.0 / steady.Count, 425, 455);
        Assert.Empty(log.Sink.Lines(LogLevel.Error));
        Assert.Equal(0, server.VoiceDropped);
    }
}
