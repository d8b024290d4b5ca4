using Gloomvale.Engine;

namespace LocalClient;

/// <summary>The player record that starts the join and create-room messages; each value is read when it is sent.</summary>
internal static class LocalPlayerRecord
{
    public const string HatPreference = "hat";
    public const string DefaultHat = "default";
    public const string EmptyMark = "-";

    /// <summary>The record as it is sent now.</summary>
    /// <param name="logHat">The join messages log the stored hat before its ownership is checked; create does not.</param>
    public static ClientMessages.PlayerRecord Current(bool logHat)
    {
        string identity = AwsUserIdentity.IdentityId;
        bool signedIn = !string.IsNullOrEmpty(identity);
        int score = AwsUserIdentity.Instance?.cachedScore ?? 0;
        string username = ChatFilter.Filter(SettingsManager.Username ?? string.Empty).output;
        int character = SettingsManager.Character;
        string hat = PlayerPrefs.GetString(HatPreference, DefaultHat);
        // Deliberately at error level: the game's own diagnostics line for the chosen hat.
        if (logHat) Log.ContractError("Selected Hat: " + hat);
        bool owned = signedIn && (AwsUserIdentity.Instance?.HasHat(hat) ?? -1) == 0;
        PerkValues?[] installed = PerksInventory.Instance?.installedPerks ?? [];
        var perks = new string[Math.Min(installed.Length, MessageWriter.MaxArrayLength)];
        for (int i = 0; i < perks.Length; i++)
        {
            PerkValues? perk = installed[i];
            perks[i] = perk is null || string.IsNullOrEmpty(perk.name) ? EmptyMark : perk.name;
        }
        // The reserved flag: nothing reads it; the room server hands it back unchanged in spawn records.
        return new ClientMessages.PlayerRecord(signedIn ? identity : EmptyMark, score, username, character, owned ? hat : DefaultHat, perks, false);
    }
}
