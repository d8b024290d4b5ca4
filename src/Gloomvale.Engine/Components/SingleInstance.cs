using System.Runtime.CompilerServices;

namespace Gloomvale.Engine;

/// <summary>
/// The single-instance rule of the game's managers: the first live instance holds the slot; a later one logs
/// "Instance already exists, destroying object!" and is refused, and the caller destroys it. A destroyed holder
/// no longer counts, so a manager made again after its scene is gone takes the slot.
/// </summary>
public static class SingleInstance
{
    public const string DuplicateText = "Instance already exists, destroying object!";

    /// <summary>Puts <paramref name="candidate"/> in <paramref name="slot"/> unless another live instance holds it.</summary>
    public static bool TryClaim<T>(ref T? slot, T candidate, LogLevel duplicateLevel = LogLevel.Error, [CallerFilePath] string source = "") where T : class
    {
        ArgumentNullException.ThrowIfNull(candidate);
        T? current = slot;
        if (current is not null && !ReferenceEquals(current, candidate) && IsLive(current))
        {
            // The line is part of the contract: a manager made twice (a scene opened again) is normal play.
            if (duplicateLevel == LogLevel.Error) Log.ContractError(DuplicateText, source);
            else Log.Write(duplicateLevel, DuplicateText, source);
            return false;
        }
        slot = candidate;
        return true;
    }

    /// <summary>Empties the slot when <paramref name="holder"/> is the one in it.</summary>
    public static void Release<T>(ref T? slot, T holder) where T : class
    {
        if (ReferenceEquals(slot, holder)) slot = null;
    }

    private static bool IsLive(object o) => o is not EngineObject e || EngineObject.IsAlive(e);
}
