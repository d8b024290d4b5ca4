using Gloomvale.Engine;

namespace GameliftClient;

/// <summary>The player record after the seat id of the online welcome answer; each value is read when it is sent.</summary>
internal static class OnlinePlayerRecord
{
    public const string HatPreference = "hat";
    public const string DefaultHat = "default";
    public const string EmptyMark = "-";

    public static void Write(MessageWriter w)
    {
        string identity = AwsUserIdentity.IdentityId;
        bool signedIn = !string.IsNullOrEmpty(identity);
        w.Put(signedIn ? identity : EmptyMark);
        w.Put(AwsUserIdentity.Instance?.cachedScore ?? 0);
        w.Put(ChatFilter.Filter(SettingsManager.Username).output);
        w.Put(SettingsManager.Character);
        string hat = PlayerPrefs.GetString(HatPreference, DefaultHat);
        // Error level by the game's contract, not a fault.
        Log.ContractError("Selected Hat: " + hat);
        bool owned = signedIn && (AwsUserIdentity.Instance?.HasHat(hat) ?? -1) == 0;
        w.Put(owned ? hat : DefaultHat);
        PerkValues?[] installed = PerksInventory.Instance?.installedPerks ?? [];
        w.Put((ushort)Math.Min(installed.Length, ushort.MaxValue));
        for (int i = 0; i < installed.Length && i < ushort.MaxValue; i++)
        {
            PerkValues? perk = installed[i];
            w.Put(perk is null || string.IsNullOrEmpty(perk.name) ? EmptyMark : perk.name);
        }
        // The reserved flag; nothing reads it yet.
        w.Put(false);
    }
}
