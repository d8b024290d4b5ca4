using BenchmarkDotNet.Attributes;
using GameServer;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Voice chat's hot paths: one 20 ms frame coded and decoded (well under 1 ms; allocation zero after warm-up, or what
/// the codec allocates), the room server relaying one packet to four recipients (target zero allocation), and one
/// 20 ms step of a match's voice work with the local mic open and four remote speakers (against a 16.7 ms frame).
/// </summary>
[MemoryDiagnoser]
public class VoiceBenchmarks
{
    private readonly VoiceCodec codec = new();
    private readonly short[] frame = new short[VoiceCodec.FrameSamples];
    private readonly short[] decoded = new short[VoiceCodec.FrameSamples];
    private readonly byte[] payload = new byte[VoiceCodec.MaxPayload];
    private int payloadLength;
    private VoiceCommsServer? relay;
    private TransportPeer? sender;
    private byte[] packet = [];
    private VoiceChat? chat;
    private readonly byte[][] speakerPackets = new byte[4][];
    private uint sequence;
    private int sent;

    private sealed class Quiet : VoiceChat.ITransport
    {
        public void SendReliable(ArraySegment<byte> packet)
        {
        }

        public void SendUnreliable(ArraySegment<byte> packet)
        {
        }
    }

    private sealed class Mic : IVoiceCaptureSource
    {
        private readonly short[] tone;
        public Mic(short[] tone) => this.tone = tone;
        public string Name => "bench";
        public bool Failed => false;
        public bool Ready;

        public bool TryRead(Span<short> into)
        {
            if (!Ready) return false;
            Ready = false;
            tone.CopyTo(into);
            return true;
        }

        public void Dispose()
        {
        }
    }

    private Mic? mic;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < frame.Length; i++) frame[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / 8000.0) * 9000);
        payloadLength = codec.Encode(frame, payload);

        var room = new SchoolRoom(5, 0, 0, true, false, "bench-voice-room", "Voice", "", null) { GameStarted = true };
        for (int id = 1; id <= 5; id++) room.clients[id] = new TransportPeer(id);
        sender = room.clients[1];
        relay = new VoiceCommsServer(_ => room)
        {
            SendUnreliableHook = (_, _) => sent++,
            SendReliableHook = (_, _) => sent++,
        };
        var buffer = new byte[VoicePacket.MaxBytes];
        int n = VoicePacket.WriteFromClient(buffer, VoicePacket.KindAudio, 1, [2, 3, 4, 5], payload.AsSpan(0, payloadLength));
        packet = buffer[..n];

        mic = new Mic(frame);
        VoiceCapture.Override = () => mic;
        chat = new VoiceChat(new Quiet());
        chat.Initialize("1");
        for (int id = 2; id <= 5; id++) chat.AddPlayer(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        chat.MicrophoneMuted = false;
        for (int s = 0; s < 4; s++) speakerPackets[s] = new byte[VoicePacket.RelayedHeader + payloadLength];
    }

    [GlobalCleanup]
    public void Cleanup() => VoiceCapture.Override = null;

    [Benchmark]
    public int EncodeOneFrame() => codec.Encode(frame, payload);

    [Benchmark]
    public bool DecodeOneFrame() => codec.Decode(payload.AsSpan(0, payloadLength), decoded);

    [Benchmark]
    public int RelayOnePacketToFourRecipients()
    {
        relay!.MessageReceived(sender!, packet);
        return sent;
    }

    /// <summary>The own frame captured and coded, one frame of each of four speakers received, decoded and streamed.</summary>
    [Benchmark]
    public int OneVoiceStepWithTheMicOpenAndFourSpeakers()
    {
        sequence++;
        mic!.Ready = true;
        chat!.Tick(0);
        for (int s = 0; s < 4; s++)
        {
            VoicePacket.WriteRelayed(speakerPackets[s], VoicePacket.KindAudio, sequence, s + 2, payload.AsSpan(0, payloadLength));
            chat.Receive(speakerPackets[s]);
        }
        chat.PlayOneStep();
        return chat.FramesDecoded;
    }
}
