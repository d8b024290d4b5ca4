using System.Globalization;
using GameServer;
using Gloomvale.Engine;

/// <summary>
/// The voice framework's comms side of one map: the local player's name, the own-microphone mute (muted until the
/// button opens it), deafen-all, the players by id text with their local mutes and broadcast triggers, capture and
/// coding of the own voice toward the players it is open to, and for each remote speaker a jitter buffer, the
/// decoder and its playback. The own voice never plays here, and mutes drop packets before they are decoded.
/// </summary>
public sealed class VoiceChat
{
    /// <summary>How the framework's packets leave; the client adapter.</summary>
    public interface ITransport
    {
        void SendReliable(ArraySegment<byte> packet);

        void SendUnreliable(ArraySegment<byte> packet);
    }

    private const int MaxStepsPerTick = 5;

    private readonly Dictionary<string, VoicePlayer> players = new(StringComparer.Ordinal);
    private readonly List<VoicePlayer> order = [];
    private readonly VoiceCodec encoderSide = new();
    private readonly Dictionary<string, VoiceCodec> decoders = new(StringComparer.Ordinal);
    private readonly short[] frame = new short[VoiceCodec.FrameSamples];
    private readonly short[] decoded = new short[VoiceCodec.FrameSamples];
    private readonly byte[] payload = new byte[VoiceCodec.MaxPayload];
    private readonly byte[] packet = new byte[VoicePacket.MaxBytes];
    private readonly int[] recipients = new int[VoicePacket.MaxRecipients];
    private IVoiceCaptureSource? capture;
    private bool microphoneMuted = true;
    private bool talking;
    private uint sequence;
    private double playoutClock;
    private int badPacketLines;
    private string localPlayerName = string.Empty;

    public VoiceChat(ITransport? transport = null) => Transport = transport;

    public ITransport? Transport { get; set; }

    /// <summary>Makes the playback object of a new remote speaker; a plain object with an audio source unless the map sets one.</summary>
    public Func<VoicePlayer, VoicePlayback>? PlaybackFactory { get; set; }

    /// <summary>The local player's voice id (its network id in decimal); empty until initialised.</summary>
    public string LocalPlayerName
    {
        get => localPlayerName;
        private set
        {
            if (value == localPlayerName) return;
            localPlayerName = value;
            LocalPlayerNameChanged?.Invoke(value);
        }
    }

    public event Action<string>? LocalPlayerNameChanged;

    /// <summary>The microphone went away mid-talk: the mic is closed; the match sends its mic-off.</summary>
    public event Action? MicrophoneLost;

    public bool MicrophoneMuted
    {
        get => microphoneMuted;
        set
        {
            if (value == microphoneMuted) return;
            microphoneMuted = value;
            if (value) CloseMicrophone();
        }
    }

    /// <summary>Whether our voice goes out at all: closed for a dead survivor and the monster, whose sends reach no one.</summary>
    public bool BroadcastOpen { get; set; } = true;

    /// <summary>Every incoming voice is dropped.</summary>
    public bool DeafenAll { get; set; }

    public int FramesSent { get; private set; }

    public int FramesDecoded { get; private set; }

    public int FramesConcealed { get; private set; }

    public int PacketsDropped { get; private set; }

    public IReadOnlyList<VoicePlayer> Players => order;

    public void Initialize(string localName)
    {
        localName ??= string.Empty;
        if (players.Remove(localName, out VoicePlayer? was)) order.Remove(was);
        LocalPlayerName = localName;
        if (LocalPlayerName.Length > 0) GetOrAdd(LocalPlayerName);
    }

    public VoicePlayer? FindPlayer(string id) => id is not null && players.TryGetValue(id, out VoicePlayer? p) ? p : null;

    public bool IsLocal(string id) => id is not null && id.Length > 0 && id == LocalPlayerName;

    /// <summary>Mutes or unmutes a player here; false when no such voice player exists.</summary>
    public bool MutePlayer(string id, bool muted)
    {
        if (FindPlayer(id) is not { } p) return false;
        p.IsLocallyMuted = muted;
        if (muted) Silence(p);
        return true;
    }

    /// <summary>Our voice toward that player is stopped (a muted broadcast trigger) or opened again.</summary>
    public void SetBroadcastMuted(string id, bool muted) => GetOrAdd(id).BroadcastMuted = muted;

    /// <summary>Our voice toward every other player is stopped or opened (a death, playing the monster).</summary>
    public void SetBroadcastMutedToAll(bool muted)
    {
        foreach (VoicePlayer p in order)
        {
            if (!p.IsLocal) p.BroadcastMuted = muted;
        }
    }

    /// <summary>A tracker with an id registers its object for position tracking.</summary>
    public VoicePlayer Track(VoicePlayerTracker tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        VoicePlayer p = AddPlayer(tracker.PlayerId);
        p.Tracker = tracker;
        return p;
    }

    /// <summary>A player of the match (its tracker got the id); our voice goes to it unless its broadcast is muted.</summary>
    public VoicePlayer AddPlayer(string id)
    {
        VoicePlayer p = GetOrAdd(id);
        p.InRoom = true;
        return p;
    }

    /// <summary>The player left: no more voice to it, and its playback stops.</summary>
    public void RemovePlayer(string id)
    {
        if (FindPlayer(id) is not { } p) return;
        p.InRoom = false;
        Silence(p);
    }

    public void Untrack(VoicePlayerTracker tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        if (FindPlayer(tracker.PlayerId) is { } p && ReferenceEquals(p.Tracker, tracker)) p.Tracker = null;
    }

    /// <summary>One relayed packet from the server.</summary>
    public void Receive(ReadOnlySpan<byte> data)
    {
        if (VoicePacket.TryReadRelayed(data, out VoicePacket.Relayed relayed) is { } why)
        {
            PacketsDropped++;
            if (badPacketLines++ < 3) Log.Warning("Voice packet from the server " + why + "; dropped");
            return;
        }

        string id = relayed.Sender.ToString(CultureInfo.InvariantCulture);
        if (IsLocal(id)) { PacketsDropped++; return; }
        VoicePlayer speaker = GetOrAdd(id);
        if (DeafenAll || speaker.IsLocallyMuted)
        {
            PacketsDropped++;
            return;
        }

        if (relayed.Kind == VoicePacket.KindEnd)
        {
            speaker.Buffer.End();
            return;
        }

        if (speaker.Buffer.Push(relayed.Sequence, relayed.Payload) != VoiceJitterBuffer.PushResult.Accepted) PacketsDropped++;
    }

    /// <summary>Once a frame: sends the captured frames, then plays 20 ms steps of every speaker as game time passes.</summary>
    public void Tick(double now)
    {
        Capture();
        if (playoutClock == 0 || now - playoutClock > MaxStepsPerTick * VoiceCapture.FrameMs / 1000.0) playoutClock = now;
        int steps = 0;
        while (now - playoutClock >= VoiceCapture.FrameMs / 1000.0 && steps++ < MaxStepsPerTick)
        {
            playoutClock += VoiceCapture.FrameMs / 1000.0;
            PlayOneStep();
        }
    }

    /// <summary>One 20 ms step of every remote speaker (tests drive it directly).</summary>
    public void PlayOneStep()
    {
        for (int i = 0; i < order.Count; i++)
        {
            VoicePlayer p = order[i];
            if (p.IsLocal) continue;
            VoiceJitterBuffer.PopResult r = p.Buffer.Pop(out ReadOnlySpan<byte> bytes);
            if (r == VoiceJitterBuffer.PopResult.Idle) continue;
            VoiceCodec codec = DecoderOf(p);
            if (r == VoiceJitterBuffer.PopResult.Frame && codec.Decode(bytes, decoded)) FramesDecoded++;
            else
            {
                if (r == VoiceJitterBuffer.PopResult.Frame) FramesConcealed++;
                else { codec.Conceal(decoded); FramesConcealed++; }
            }
            StreamOf(p)?.Write(decoded);
        }
    }

    /// <summary>Forgets the players and closes the microphone (the map is gone).</summary>
    public void Clear()
    {
        CloseMicrophone();
        foreach (VoicePlayer p in order) Silence(p);
        players.Clear();
        order.Clear();
        decoders.Clear();
    }

    private void Capture()
    {
        if (microphoneMuted) return;
        if (capture is null)
        {
            capture = VoiceCapture.Open();
            if (capture is null)
            {
                LoseMicrophone("Voice: the microphone could not be opened; the mic is closed");
                return;
            }
        }

        while (capture.TryRead(frame))
        {
            int n = Recipients();
            sequence++;
            if (n == 0) continue;
            int size = encoderSide.Encode(frame, payload);
            if (size <= 0) continue;
            int length = VoicePacket.WriteFromClient(packet, VoicePacket.KindAudio, sequence, recipients.AsSpan(0, n), payload.AsSpan(0, size));
            if (length < 0) continue;
            Transport?.SendUnreliable(new ArraySegment<byte>(packet, 0, length));
            FramesSent++;
            talking = true;
        }

        if (capture.Failed) LoseMicrophone("Voice: the capture device went away; the mic is closed");
    }

    private void LoseMicrophone(string line)
    {
        Log.Warning(line);
        microphoneMuted = true;
        CloseMicrophone();
        MicrophoneLost?.Invoke();
    }

    private void CloseMicrophone()
    {
        if (talking)
        {
            int n = Recipients();
            int length = n > 0 ? VoicePacket.WriteFromClient(packet, VoicePacket.KindEnd, ++sequence, recipients.AsSpan(0, n), ReadOnlySpan<byte>.Empty) : -1;
            if (length > 0) Transport?.SendReliable(new ArraySegment<byte>(packet, 0, length));
            talking = false;
        }
        capture?.Dispose();
        capture = null;
    }

    private int Recipients()
    {
        int n = 0;
        if (!BroadcastOpen) return 0;
        for (int i = 0; i < order.Count && n < recipients.Length; i++)
        {
            VoicePlayer p = order[i];
            if (p.IsLocal || p.BroadcastMuted || !p.InRoom || p.NetworkId is not { } id) continue;
            recipients[n++] = id;
        }
        return n;
    }

    private VoicePlayer GetOrAdd(string id)
    {
        id ??= string.Empty;
        if (!players.TryGetValue(id, out VoicePlayer? p))
        {
            p = new VoicePlayer(id, IsLocal(id));
            players[id] = p;
            order.Add(p);
        }
        return p;
    }

    private VoiceCodec DecoderOf(VoicePlayer p)
    {
        if (!decoders.TryGetValue(p.PlayerId, out VoiceCodec? c))
        {
            c = new VoiceCodec();
            decoders[p.PlayerId] = c;
        }
        return c;
    }

    private VoiceStream? StreamOf(VoicePlayer p)
    {
        if (p.Playback is null || !p.Playback)
        {
            p.Playback = PlaybackFactory is { } f ? f(p) : DefaultPlayback(p);
        }
        return p.Playback?.stream;
    }

    private static VoicePlayback DefaultPlayback(VoicePlayer p)
    {
        var o = new SceneObject("VoicePlayback " + p.PlayerId);
        AudioSource source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        VoicePlayback playback = o.AddComponent<VoicePlayback>();
        playback.player = p;
        playback.audioSource = source;
        playback.stream = new VoiceStream(source, "Voice " + p.PlayerId);
        o.AddComponent<VoIPVolume>();
        o.AddComponent<RadioVoiceTrigger>();
        return playback;
    }

    private static void Silence(VoicePlayer p)
    {
        p.Buffer.Reset();
        if (p.Playback is { } pb && pb) pb.stream?.Stop();
    }
}
