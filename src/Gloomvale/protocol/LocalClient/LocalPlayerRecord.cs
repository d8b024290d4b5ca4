using Gloomvale.Engine;

namespace LocalClient;

/// <summary>The player record that starts the join and create-room messages; each value is read when it is sent.</summary>
internal static class LocalPlayerRecord
{
    public const string HatPreference = "hat";
    public const string DefaultHat = "default";
    public const string EmptyMark = "-";

    /// <param name="w">The writer the record is appended to.</param>
    /// <param name="logHat">The join messages log the stored hat before its ownership is checked; create does not.</param>
    public static void Write(MessageWriter w, bool logHat)
    {
        string identity = AwsUserIdentity.IdentityId;
        bool signedIn = !string.IsNullOrEmpty(identity);
        w.Put(signedIn ? identity : EmptyMark);
        w.Put(AwsUserIdentity.Instance?.cachedScore ?? 0);
        w.Put(ChatFilter.Filter(SettingsManager.Username ?? string.Empty).output);
        w.Put(SettingsManager.Character);
        string hat = PlayerPrefs.GetString(HatPreference, DefaultHat);
        if (logHat) Log.Error("Selected Hat: " + hat);
        bool owned = signedIn && (AwsUserIdentity.Instance?.HasHat(hat) ?? -1) == 0;
        w.Put(owned ? hat : DefaultHat);
        PerkValues?[] installed = PerksInventory.Instance?.installedPerks ?? [];
        int slots = Math.Min(installed.Length, MessageWriter.MaxArrayLength);
        w.Put((ushort)slots);
        for (int i = 0; i < slots; i++)
        {
            PerkValues? perk = installed[i];
            w.Put(perk is null || string.IsNullOrEmpty(perk.name) ? EmptyMark : perk.name);
        }
        // The reserved flag: nothing reads it; the room server hands it back unchanged in spawn records.
        w.Put(false);
    }
}
