using Gloomvale.Engine;

// The least of the neighbouring subsystems that the match calls before they are built: throwables, hat masks
// and voice tracking. Each subsystem replaces its part when it lands.

/// <summary>A throwable object.</summary>
public class ThrowObject : GameComponent
{
    public virtual void LostObjectClient() => transform.SetParent(null);
}

/// <summary>A selectable hat mask on a remote model.</summary>
public class MaskValues : GameComponent
{
    public bool isHairVisible = true;
}

/// <summary>Links a player object to its voice player.</summary>
public class VoicePlayerTracker : GameComponent
{
    public bool isLocal;
    public string playerId = string.Empty;
    public void SetClientPlayerName(string id) => playerId = id ?? string.Empty;
}

/// <summary>The voice framework's switches the match reads and sets.</summary>
public static class VoiceComms
{
    public static bool MicrophoneMuted { get; set; } = true;
    public static bool DeafenAll { get; set; }
}

/// <summary>Voice packets from the server, handed to the voice adapter once it exists.</summary>
public static class VoicePackets
{
    public static int ReceivedCount { get; private set; }

    internal static void ResetStatics() => ReceivedCount = 0;

    public static void Received(ArraySegment<byte> payload)
    {
        _ = payload;
        ReceivedCount++;
    }
}
