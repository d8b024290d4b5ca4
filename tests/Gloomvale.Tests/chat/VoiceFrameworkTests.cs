/*
 * Tests voice chat from its smallest parts up to a speaker and a listener joined in memory. The
 * jitter buffer, the walkie-talkie routing and the codec are checked on their own first. The
 * larger tests use Pair to build both sides and Run to move them on in fixed steps: FrameSource
 * supplies the tone, the speaker codes and sends it, FaultyLink relays it with faults, and the
 * listener plays it. VoiceCapture.Override supplies the microphone and VoiceStream.Tap sees what
 * is played; both are static, so Dispose clears them.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.chat;

/// <summary>The voice framework's own parts: the jitter buffer, coding, the comms side's sends, mutes and playback.</summary>
public sealed class VoiceFrameworkTests : IDisposable
{
    public void Dispose()
    {
        VoiceCapture.Override = null;
        VoiceStream.Tap = null;
    }

    // p5 pushes frame 5 (its one payload byte is 5), e ends the talk, t plays 20 ms. Pops print the frame played,
    // x for one to conceal and - for none; refused pushes print dup5 or late5.
    public static TheoryData<string, string, string> JitterCases => new()
    {
        { "in order", "p1 p2 p3 t t t t", "1 2 3 x" },
        { "reordered", "p1 p3 p2 t t t", "1 2 3" },
        { "duplicated", "p1 p1 p2 p3 t t t", "dup1 1 2 3" },
        { "lost", "p1 p2 p4 p5 t t t t", "1 2 x 4" },
        { "late", "p1 p2 p3 t t p1 p2 t", "1 2 late1 late2 3" },
        { "waits the delay", "p1 t t p2 t t", "- - 1 2" },
        { "after silence", "p1 p2 p3 t t t t t t t t t p10 p11 p12 t", "1 2 3 x x x x x - 10" },
        { "talk end drains then idles", "p1 p2 e t t t", "1 2 -" },
        { "far ahead restarts", "p1 p2 p3 t p40 t t t", "1 - - 40" },
        { "sequence wraps", "p4294967295 p0 p1 t t t", "255 0 1" },
    };

    /// <summary>
    /// Runs a script one word at a time and compares the joined output. In "lost", 1 2 4 5 are
    /// pushed and four pops give 1 2 x 4: the gap at 3 takes one concealed step and then play goes
    /// on. In "after silence", five pops are concealed before the buffer goes idle, and 10 then
    /// starts a new talk instead of being treated as a long loss.
    /// </summary>
    [Theory]
    [MemberData(nameof(JitterCases))]
    public void JitterBuffer(string name, string script, string expected)
    {
        var buffer = new VoiceJitterBuffer();
        var output = new List<string>();
        foreach (string step in script.Split(' '))
        {
            if (step == "e") buffer.End();
            else if (step == "t")
            {
                // The payload is read only when the result is Frame; the other two results stand
                // for a step without a coded frame.
                VoiceJitterBuffer.PopResult r = buffer.Pop(out ReadOnlySpan<byte> payload);
                output.Add(r switch
                {
                    VoiceJitterBuffer.PopResult.Frame => payload[0].ToString(System.Globalization.CultureInfo.InvariantCulture),
                    VoiceJitterBuffer.PopResult.Missing => "x",
                    _ => "-",
                });
            }
            else
            {
                uint seq = uint.Parse(step.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
                // The payload is the low byte of the sequence number, so 4294967295 prints as 255
                // in the wrap case. An accepted push prints nothing.
                VoiceJitterBuffer.PushResult r = buffer.Push(seq, [(byte)seq]);
                if (r == VoiceJitterBuffer.PushResult.Duplicate) output.Add("dup" + step[1..]);
                if (r == VoiceJitterBuffer.PushResult.Late) output.Add("late" + step[1..]);
            }
        }
        // Compared as a bool so that a failure can name the case and show the output it really
        // gave.
        Assert.True(expected == string.Join(' ', output), name + ": " + string.Join(' ', output));
    }

    /// <summary>
    /// The rows at 25.0 and 25.1 fix the edge: 25 itself still counts as near, and anything past it
    /// goes to the radio if walkie-talkies are held. Without them, distance changes nothing, even
    /// at 400. When the local player has no survivor controller, the speaker decides, and an
    /// unknown speaker (null) is routed like one who is not a survivor.
    /// </summary>
    public static TheoryData<bool, bool, float, bool?, float, bool?> RoutingCases => new()
    {
        // local survivor controller, walkie-talkies, distance, speaker is a survivor -> blend, walkie-talkie group
        { true, true, 25.0f, null, 1f, false },
        { true, true, 25.1f, null, 0f, true },
        { true, false, 25.1f, null, 1f, null },
        { true, false, 400f, null, 1f, null },
        { false, true, 5f, true, 1f, null },
        { false, true, 5f, false, 0f, null },
        { false, false, 100f, null, 0f, null },
    };

    [Theory]
    [MemberData(nameof(RoutingCases))]
    public void WalkieTalkieRouting(bool controller, bool walkie, float distance, bool? survivor, float blend, bool? radio)
    {
        Assert.Equal(new RadioVoiceTrigger.Route(blend, radio), RadioVoiceTrigger.Decide(controller, walkie, distance, survivor));
    }

    /// <summary>
    /// The ids cover text that is no number, empty and null, a number too large for an int, and a
    /// well-formed id that no player has. Each must give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999")]
    [InlineData("7")]
    public void ASpeakerIdThatNamesNoPlayerRoutesAsNoSpeaker(string? id)
    {
        var gm = new GameManager();
        Assert.Null(RadioVoiceTrigger.Speaker(gm, id));
    }

    /// <summary>
    /// The start is an absolute sample index, so frames made one after another join without a jump
    /// in phase, which would add false crossings.
    /// </summary>
    private static short[] Tone(double hz, long from, int count)
    {
        var s = new short[count];
        for (int i = 0; i < count; i++) s[i] = (short)(Math.Sin(2 * Math.PI * hz * (from + i) / VoiceCodec.SampleRate) * 9000);
        return s;
    }

    /// <summary>The tone's frequency by its rising zero crossings.</summary>
    private static double Frequency(IReadOnlyList<short> samples)
    {
        int crossings = 0;
        // A cycle counts once, where a negative sample is followed by one at or above zero. Part
        // cycles at the ends can move the count by one, so callers check a range.
        for (int i = 1; i < samples.Count; i++) if (samples[i - 1] < 0 && samples[i] >= 0) crossings++;
        return crossings * (double)VoiceCodec.SampleRate / samples.Count;
    }

    [Fact]
    public void TheCodecCarriesATonesFrequencyAndConcealsAGarbledPayload()
    {
        var codec = new VoiceCodec();
        var payload = new byte[VoiceCodec.MaxPayload];
        var frame = new short[VoiceCodec.FrameSamples];
        var heard = new List<short>();
        for (int f = 0; f < 60; f++)
        {
            int n = codec.Encode(Tone(440, f * VoiceCodec.FrameSamples, VoiceCodec.FrameSamples), payload);
            Assert.InRange(n, 1, 200);
            Assert.True(codec.Decode(payload.AsSpan(0, n), frame));
            // The first ten frames are left out of the measurement to give the codec time to
            // settle.
            if (f >= 10) heard.AddRange(frame);
        }
        Assert.InRange(Frequency(heard), 435, 445);

        // A code-3 header with no frame count cannot decode: the frame is concealed, and decoding goes on.
        Assert.False(codec.Decode([0x03], frame));
        // The same codec instance is used again, which shows that a failed decode does not leave
        // it unusable.
        int m = codec.Encode(Tone(440, 0, VoiceCodec.FrameSamples), payload);
        Assert.True(codec.Decode(payload.AsSpan(0, m), frame));
    }

    /// <summary>
    /// A microphone that yields one frame for each unit of Budget, so the test sets the pace and
    /// not a clock. Produced carries the tone's phase from frame to frame.
    /// </summary>
    private sealed class FrameSource : IVoiceCaptureSource
    {
        public int Budget;
        public long Produced;
        public bool Failed { get; set; }

        public string Name => "frames";

        public bool TryRead(Span<short> frame)
        {
            // False means either no frame yet or a lost device; the reader has to look at Failed
            // to tell them apart.
            if (Budget <= 0 || Failed) return false;
            Budget--;
            Tone(440, Produced, frame.Length).CopyTo(frame);
            Produced += frame.Length;
            return true;
        }

        public void Dispose()
        {
        }
    }

    /// <summary>Takes the client's packets and hands relayed copies on, with loss, duplicates and a jittered delay.</summary>
    private sealed class FaultyLink : VoiceChat.ITransport
    {
        private readonly Random random;
        private readonly double loss;
        private readonly double duplicate;
        private readonly int maxDelaySteps;
        /// <summary>
        /// Due is the first step at which a packet may be delivered.
        /// </summary>
        private readonly List<(int Due, byte[] Packet, bool Reliable)> queue = [];
        private readonly int sender;

        public FaultyLink(int sender, int seed, double loss, double duplicate, int maxDelaySteps)
        {
            this.sender = sender;
            // A fixed seed makes the losses, duplicates and delays the same on each run.
            random = new Random(seed);
            this.loss = loss;
            this.duplicate = duplicate;
            this.maxDelaySteps = maxDelaySteps;
        }

        public int Step;
        public readonly List<int[]> Recipients = [];

        public void SendReliable(ArraySegment<byte> packet) => Add(packet, reliable: true);

        public void SendUnreliable(ArraySegment<byte> packet) => Add(packet, reliable: false);

        private void Add(ArraySegment<byte> packet, bool reliable)
        {
            // A null return means the packet was well formed, so whatever the speaker sends is
            // also checked for its format here.
            Assert.Null(VoicePacket.TryReadFromClient(packet, out VoicePacket.FromClient p));
            var to = new int[p.RecipientCount];
            for (int i = 0; i < to.Length; i++) to[i] = p.Recipient(i);
            Recipients.Add(to);
            // The relayed form names the sender instead of the recipients, which is what the
            // listener needs to find the right voice player.
            var copy = new byte[VoicePacket.MaxBytes];
            int n = VoicePacket.WriteRelayed(copy, p.Kind, p.Sequence, sender, p.Payload);
            // Loss is drawn first, and only a surviving packet can be doubled: with 0.05 and 0.10,
            // about 9.5 % of the packets go out twice. Reliable packets skip both draws.
            int copies = reliable ? 1 : random.NextDouble() < loss ? 0 : random.NextDouble() < duplicate ? 2 : 1;
            // The upper bound of Next is exclusive, so a delay runs from 0 to maxDelaySteps, and a
            // reliable packet gets Next(1), which is 0. Each copy draws its own delay, so packets
            // can overtake one another.
            for (int c = 0; c < copies; c++) queue.Add((Step + random.Next(reliable ? 1 : maxDelaySteps + 1), copy[..n], reliable));
        }

        public void Deliver(VoiceChat to)
        {
            // ToArray takes a snapshot, because the loop removes items from the queue it selects
            // from.
            foreach (var item in queue.Where(q => q.Due <= Step).ToArray())
            {
                queue.Remove(item);
                to.Receive(item.Packet);
            }
        }
    }

    /// <summary>
    /// The link stamps packets with sender 1, which must match the name "1" that the listener adds,
    /// or the packets would belong to no known player. The listener has no transport since it only
    /// receives.
    /// </summary>
    private static (VoiceChat Speaker, VoiceChat Listener, FaultyLink Link, FrameSource Mic) Pair(double loss, double duplicate, int delay, int seed = 3)
    {
        var mic = new FrameSource();
        VoiceCapture.Override = () => mic;
        var link = new FaultyLink(1, seed, loss, duplicate, delay);
        var speaker = new VoiceChat(link);
        speaker.Initialize("1");
        speaker.AddPlayer("2");
        var listener = new VoiceChat();
        listener.Initialize("2");
        listener.AddPlayer("1");
        return (speaker, listener, link, mic);
    }

    /// <summary>
    /// Each pass is one frame long: capture and send, deliver, then play. Step goes up last, so a
    /// packet with no delay is heard in the pass that sent it. Budget is set rather than added to,
    /// so unread frames never pile up.
    /// </summary>
    private static void Run(VoiceChat speaker, VoiceChat listener, FaultyLink link, FrameSource mic, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            mic.Budget = 1;
            speaker.Tick(0);
            link.Deliver(listener);
            listener.PlayOneStep();
            link.Step++;
        }
    }

    [Theory]
    [InlineData(0.0, 0.0, 0)]
    [InlineData(0.05, 0.10, 2)]
    public void TheWholePathPlaysContinuousAudioWithNoFrameTwice(double loss, double duplicate, int delay)
    {
        using var log = new TestLog(LogLevel.Warning);
        var (speaker, listener, link, mic) = Pair(loss, duplicate, delay);
        var heard = new List<short>();
        int writes = 0;
        // The samples are copied because a span cannot be kept after the callback returns.
        VoiceStream.Tap = (_, samples) => { heard.AddRange(samples.ToArray()); writes++; };
        speaker.MicrophoneMuted = false;
        Run(speaker, listener, link, mic, 150);

        // Counts frames the speaker handed over, so losses on the link do not lower it: 150 steps
        // give 150 frames.
        Assert.Equal(150, speaker.FramesSent);
        Assert.All(link.Recipients, r => Assert.Equal([2], r));
        // Playing started after the buffer's delay and never stopped: one frame played for every step since.
        int silentSteps = 150 - writes;
        // The silence allowed is the buffer's own delay plus the longest delay of the link. A gap
        // later in the talk would add to this number and fail.
        Assert.InRange(silentSteps, 0, VoiceJitterBuffer.Delay + delay);
        Assert.Equal(writes, listener.FramesDecoded + listener.FramesConcealed);
        // The link delivers extra copies in the second case, and a buffer that played them could
        // push this above the number sent.
        Assert.True(listener.FramesDecoded <= 150);
        Assert.InRange(Frequency(heard.Skip(VoiceCodec.FrameSamples * 10).ToList()), 430, 450);
        Assert.Empty(log.Sink.Lines(LogLevel.Error));
    }

    public static TheoryData<string> MuteCases => new() { "mic closed", "speaker muted", "deafen all", "broadcast muted", "broadcast closed" };

    [Theory]
    [MemberData(nameof(MuteCases))]
    public void EachMuteGivesSilence(string mute)
    {
        var (speaker, listener, link, mic) = Pair(0, 0, 0);
        int writes = 0;
        VoiceStream.Tap = (_, _) => writes++;
        speaker.MicrophoneMuted = false;
        Run(speaker, listener, link, mic, 20);
        // Sound has to be playing first; otherwise the silence checked at the end would prove
        // nothing about the mute.
        Assert.True(writes > 10);
        switch (mute)
        {
            // Two cases act on the listener and three on the speaker, yet they are all judged by
            // the same sign, no more writes at the listener.
            case "mic closed": speaker.MicrophoneMuted = true; break;
            case "speaker muted": Assert.True(listener.MutePlayer("1", true)); break;
            case "deafen all": listener.DeafenAll = true; break;
            case "broadcast muted": speaker.SetBroadcastMuted("2", true); break;
            case "broadcast closed": speaker.BroadcastOpen = false; break;
        }
        // What was already buffered may still drain; after that nothing more plays.
        Run(speaker, listener, link, mic, 10);
        writes = 0;
        Run(speaker, listener, link, mic, 40);
        Assert.Equal(0, writes);
    }

    [Fact]
    public void TheOwnVoiceNeverPlaysAndAMutedPacketIsNeverDecoded()
    {
        var (speaker, listener, link, mic) = Pair(0, 0, 0);
        int writes = 0;
        VoiceStream.Tap = (_, _) => writes++;
        speaker.MicrophoneMuted = false;
        // Muted before the first packet, so nothing is buffered: the 20 packets sent are counted
        // as dropped and none reaches the decoder.
        listener.MutePlayer("1", true);
        Run(speaker, listener, link, mic, 20);
        Assert.Equal(0, listener.FramesDecoded + listener.FramesConcealed);
        Assert.Equal(20, listener.PacketsDropped);

        // Its own packets coming back (a relay that echoed them) are dropped too.
        var echo = new byte[64];
        // Sender 2 is the listener's own id. The packet must be refused before any playback is
        // made for that player, so Playback stays null.
        int n = VoicePacket.WriteRelayed(echo, VoicePacket.KindAudio, 1, 2, [1, 2, 3]);
        listener.Receive(echo.AsSpan(0, n));
        listener.PlayOneStep();
        Assert.Null(listener.FindPlayer("2")!.Playback);
        Assert.Equal(0, writes);
        Assert.False(listener.MutePlayer("42", true));
    }

    [Fact]
    public void AVanishingMicrophoneClosesTheMicWithOneLineAndEndsTheTalk()
    {
        using var log = new TestLog(LogLevel.Warning);
        var (speaker, listener, link, mic) = Pair(0, 0, 0);
        int lost = 0;
        speaker.MicrophoneLost += () => lost++;
        speaker.MicrophoneMuted = false;
        Run(speaker, listener, link, mic, 10);
        // Ten more steps run after the failure, which shows that the event and the log line come
        // once and not on each tick.
        mic.Failed = true;
        Run(speaker, listener, link, mic, 10);
        Assert.True(speaker.MicrophoneMuted);
        Assert.Equal(1, lost);
        Assert.Single(log.Sink.Lines(LogLevel.Warning), l => l.Contains("capture device went away", StringComparison.Ordinal));
        // The listener learns of the end through the link; a speaker that just fell silent would
        // have left it waiting on the buffer.
        Assert.False(listener.FindPlayer("1")!.IsSpeaking);
    }

    [Fact]
    public void NoMicrophoneAtAllIsOneLineAndAClosedMic()
    {
        using var log = new TestLog();
        // A factory that returns null stands for a machine without a capture device.
        VoiceCapture.Override = () => null;
        var chat = new VoiceChat();
        chat.Initialize("1");
        chat.MicrophoneMuted = false;
        chat.Tick(0);
        // The second tick must add no further warning: after the failed open the mic counts as
        // muted, although the test had opened it.
        chat.Tick(0);
        Assert.True(chat.MicrophoneMuted);
        Assert.Single(log.Sink.Lines(LogLevel.Warning), l => l.Contains("could not be opened", StringComparison.Ordinal));
    }
}
