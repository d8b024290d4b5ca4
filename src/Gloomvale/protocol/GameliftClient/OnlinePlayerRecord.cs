using Gloomvale.Engine;

namespace GameliftClient;

/// <summary>The player record after the seat id of the online welcome answer; each value is read when it is sent.</summary>
internal static class OnlinePlayerRecord
{
    public const string HatPreference = "hat";
    public const string DefaultHat = "default";
    public const string EmptyMark = "-";

    /// <summary>The record as it is sent now.</summary>
    public static LocalClient.ClientMessages.PlayerRecord Current()
    {
        string identity = AwsUserIdentity.IdentityId;
        bool signedIn = !string.IsNullOrEmpty(identity);
        int score = AwsUserIdentity.Instance?.cachedScore ?? 0;
        string username = ChatFilter.Filter(SettingsManager.Username).output;
        int character = SettingsManager.Character;
        string hat = PlayerPrefs.GetString(HatPreference, DefaultHat);
        // Error level by the game's contract, not a fault.
        Log.ContractError("Selected Hat: " + hat);
        bool owned = signedIn && (AwsUserIdentity.Instance?.HasHat(hat) ?? -1) == 0;
        PerkValues?[] installed = PerksInventory.Instance?.installedPerks ?? [];
        var perks = new string[Math.Min(installed.Length, MessageWriter.MaxArrayLength)];
        for (int i = 0; i < perks.Length; i++)
        {
            PerkValues? perk = installed[i];
            perks[i] = perk is null || string.IsNullOrEmpty(perk.name) ? EmptyMark : perk.name;
        }
        // The reserved flag; nothing reads it yet.
        return new LocalClient.ClientMessages.PlayerRecord(signedIn ? identity : EmptyMark, score, username, character, owned ? hat : DefaultHat, perks, false);
    }
}
