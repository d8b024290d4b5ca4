using Gloomvale.Engine;

// The least of the neighbouring subsystems that the match calls before they are built: the enemy base,
// the map's content holder, the usable-object base, throwables, hat masks, voice tracking and the
// monster controller. Each subsystem replaces its part when it lands.

/// <summary>The AI enemy of this client; the hooks do nothing in the base.</summary>
public class BaseAI : GameComponent
{
    public virtual void AttackPlayerCheck() { }
    public virtual void ForceExitSlowDownArea(string playerObjectName) { }
    public virtual void LostClient(int clientId) { }
    public virtual void StartAttackCooldown(float seconds) { }
    public virtual void SetDifficulty(string difficulty) => Log.Info("Set AI difficulty: " + difficulty);
}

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

/// <summary>The local monster's or friendly ghost's controller.</summary>
public class GhostPlayerController : GameComponent
{
    public bool isFriendly;
    public virtual void OnKillPlayer(int clientPlayerId) => Log.Info("OnKillPlayer: " + clientPlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public virtual void OnInteractDown() { }
    public virtual void OnInteractUp() { }
    public virtual void OnThrowClick() { }
    public virtual void OnKillCheck() { }
    public virtual void OnTrapClick() { }
    public virtual void OnFlyClick() { }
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
