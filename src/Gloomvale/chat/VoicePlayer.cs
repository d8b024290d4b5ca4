using Gloomvale.Engine;

/// <summary>One player as voice chat knows it: its id text, the local mutes, its tracker and, for a remote speaker, its buffer and playback.</summary>
public sealed class VoicePlayer
{
    internal VoicePlayer(string id, bool isLocal)
    {
        PlayerId = id;
        IsLocal = isLocal;
    }

    public string PlayerId { get; }

    public bool IsLocal { get; }

    /// <summary>Muted here: its packets are dropped before decoding.</summary>
    public bool IsLocallyMuted { get; set; }

    /// <summary>Our voice is not sent toward this player (its broadcast trigger is muted).</summary>
    public bool BroadcastMuted { get; set; }

    /// <summary>A player of the match (not only a voice heard); only these are sent to.</summary>
    public bool InRoom { get; internal set; }

    /// <summary>The player object's tracker, while it tracks.</summary>
    public VoicePlayerTracker? Tracker { get; internal set; }

    /// <summary>The network id, or null when the id text is not a number (such a player is no speaker and no recipient).</summary>
    public int? NetworkId => int.TryParse(PlayerId, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;

    internal VoiceJitterBuffer Buffer { get; } = new();

    /// <summary>The speaker's playback object (made at its first frame).</summary>
    public VoicePlayback? Playback { get; internal set; }

    /// <summary>Whether a talk of this speaker is being buffered or played.</summary>
    public bool IsSpeaking => Buffer.Talking;
}
