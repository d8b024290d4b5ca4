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

/// <summary>The map scene's content holder.</summary>
public class MapContent : GameComponent
{
    public Transform? spawnedObjects;
    public Transform? bearTraps;
    public AudioSource? AudioSource;
    public Transform? ghostSpawnPoints;
    public Transform? itemSpawnPoints;
    public Transform? journals;
    public SceneObject? hidingSpots;
}

/// <summary>What a usable object hands to the game manager when the local survivor comes into reach.</summary>
public readonly record struct ObjectInteractType(ObjectInteractType.HitType hitType, Transform transform)
{
    public enum HitType { parent = 0, collider = 1 }
}

/// <summary>Base of every usable world object.</summary>
public abstract class Interact : GameComponent
{
    public virtual void OnInteractDown() { }
    public abstract void OnInteractDownCheck();
    public virtual void OnInteractUp() { }
    public virtual void ShowInteractUI() => UIManager.ShowInteractButton();
    public virtual void OnThrowItemCheck() { }
    public virtual void OnLostItem()
    {
        MatchSend.MakeItemAvailable(name);
    }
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

namespace Merrowby.Items
{
    /// <summary>One inventory entry: the item kind and its object.</summary>
    public struct InventoryItemType
    {
        public enum ItemType
        {
            Canister = 0, CarBattery = 1, Wheel = 2, CarKeys = 3, Lockpick = 4, Crucifix = 5, Fuse = 6, Keys = 7,
            Token = 8, RustedKey = 9, MainKey = 10, Hammer = 11, Bell = 12, Picture = 13, Empty = 14,
        }

        public ItemType itemType;
        public Transform? itemObj;
    }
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
