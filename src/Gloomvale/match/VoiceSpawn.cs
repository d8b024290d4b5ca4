using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The match's steps on the voice side: at a map's start, at each remote spawn, at a leave, and the mute button.</summary>
public static class VoiceSpawn
{
    private static readonly Action micClick = OnMicButton;

    /// <summary>The map's game manager woke: its voice network, deafen-all from the setting, the mic button.</summary>
    public static void MapStarted()
    {
        CustomCommsNetwork.Ensure();
        VoiceComms.DeafenAll = SettingsManager.MuteEveryone;
        DynamicPlayersListView.ToggleMute = ToggleMute;
        if (UIManager.Instance?.buttonMicUI?.GetComponent<Button>() is { } mic)
        {
            mic.onClick.RemoveListener(micClick);
            mic.onClick.AddListener(micClick);
        }
    }

    /// <summary>Whether the mic button may show: the voice setting and a microphone of any kind.</summary>
    public static bool MicAvailable => SettingsManager.InGameVOIP && (Microphone.devices.Length > 0 || VoiceCapture.Available);

    private static void OnMicButton()
    {
        if (GameManager.Instance?.playerManager is { } me && me) me.OnMicClick();
    }

    /// <summary>A remote player's object exists with its id: its tracker takes the id, and it joins voice chat.</summary>
    public static void Remote(PlayerManager p)
    {
        ArgumentNullException.ThrowIfNull(p);
        string id = p.id.ToString(CultureInfo.InvariantCulture);
        if (p.voicePlayerTracker is { } t && t) t.SetClientPlayerName(id);
        if (VoiceComms.Chat is { } chat)
        {
            chat.AddPlayer(id);
            if (p.muted) chat.MutePlayer(id, true);
            chat.SetBroadcastMuted(id, p.broadcastMuted);
        }
    }

    /// <summary>The player left the match.</summary>
    public static void Left(int id) => VoiceComms.Chat?.RemovePlayer(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The players list's mute button: the player's mute flips; null when no such player is in the match.</summary>
    public static bool? ToggleMute(int id)
    {
        if (GameManager.Instance is not { } gm || !gm.players.TryGetValue(id, out PlayerManager? p) || !p) return null;
        bool muted = !p.muted;
        p.MutePlayer(muted);
        UIManager.UpdateTalkingListItem(id, muted);
        return muted;
    }

    /// <summary>Mutes or unmutes the voice player of that id; false (and an error line) when there is none.</summary>
    public static bool MuteVoicePlayer(int id, bool value)
    {
        string text = id.ToString(CultureInfo.InvariantCulture);
        if (VoiceComms.FindPlayer(text) is not { } v)
        {
            Log.ContractError("MutePlayer: no voice player " + text);
            return false;
        }
        if (!v.IsLocal) VoiceComms.Chat!.MutePlayer(text, value);
        return true;
    }
}
