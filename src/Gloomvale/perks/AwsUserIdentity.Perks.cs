/*
 * Sends the account's perk requests and loadout writes to PerkCloud. Unlock, get and upgrade share
 * PerkRequest, which lets one run at a time behind a loading dialog; a 200 answer runs the
 * caller's callback into PerksInventory, and other answers are shown or logged. Loadout writes
 * take their own path, with no dialog and no regard to PerkRequestPending. PerkCloud must be set
 * first, as both paths return at once while it is null.
 */
using System.Globalization;
using Gloomvale.Engine;

// The perk and loadout calls of the account; their answers reach the perk keeper on the main thread.
public partial class AwsUserIdentity
{
    /// <summary>The shared interface sound source (perk and matchmaking sounds).</summary>
    public AudioSource? mmAudioSource;

    /// <summary>The signed-in player's cloud; none while signed out.</summary>
    public static IPerkCloud? PerkCloud;

    public static bool PerkRequestPending { get; private set; }

    internal static void ResetPerkStatics()
    {
        PerkCloud = null;
        PerkRequestPending = false;
    }

    public static void UnlockPerk(string perk, PerkValues.PerkType type) =>
        PerkRequest("unlock", perk, 0, () => PerksInventory.Instance?.PerkUnlocked(perk, type));

    public static void GetPerk(string perk) => PerkRequest("get", perk, 0, () => PerksInventory.Instance?.PerkAmountChanged(perk));

    public static void UpgradePerk(string perk, int level) => PerkRequest("upgrade", perk, level, () => PerksInventory.Instance?.PerkUpgraded(perk));

    private static void PerkRequest(string type, string perk, int level, Action done)
    {
        // A request made while another is pending is dropped, not queued; copying PerkCloud to a
        // local keeps this request on the same cloud if the static changes meanwhile.
        if (PerkCloud is not { } cloud || PerkRequestPending) return;
        PerkRequestPending = true;
        UIManager.ShowLoadingDialog(string.Empty);
        // The task is not awaited, so PerkRequestAsync has to handle failures itself.
        _ = PerkRequestAsync(cloud, type, perk, level, done);
    }

    private static async Task PerkRequestAsync(IPerkCloud cloud, string type, string perk, int level, Action done)
    {
        try
        {
            // ConfigureAwait(true) resumes on the caller's synchronization context, if there is
            // one, so the callback and dialogs below run where the request was made.
            int status = await cloud.PlayerDataAsync(type, perk, level).ConfigureAwait(true);
            switch (status)
            {
                case 200:
                    done();
                    break;
                case 401:
                    UIManager.OnMessage(SettingsManager.GetLocalizedValue("failure", "Failure"), SettingsManager.GetLocalizedValue("not_enough_xp", "Not enough XP"));
                    break;
                default:
                    Log.Error("StatusCode: " + status.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
#pragma warning disable CA1031 // a failed cloud call is logged and play goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("PlayerData " + type + " failed: " + LogText.Escape(e.Message));
        }
        finally
        {
            // Runs for each status and after an exception; without it the dialog would stay and
            // PerkRequestPending would refuse later requests.
            UIManager.HideLoadingDialog();
            PerkRequestPending = false;
        }
    }

    /// <summary>Writes the loadout to the player's record; <paramref name="written"/> says whether it was.</summary>
    public static void UpdateInstalledPerks(PerkValues?[] perks, Action<bool>? written = null)
    {
        if (PerkCloud is not { } cloud) return;
        _ = WriteLoadoutAsync(cloud, PerksInventory.InstalledMap(perks), written);
    }

    private static async Task WriteLoadoutAsync(IPerkCloud cloud, Dictionary<string, string> map, Action<bool>? written)
    {
        bool ok = false;
        try
        {
            ok = await cloud.UpdateInstalledPerksAsync(map).ConfigureAwait(true);
            if (!ok) Log.Error("UpdateInstalledPerks: not written");
        }
#pragma warning disable CA1031 // a failed write is logged and retried at the next close
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("UpdateInstalledPerks failed: " + LogText.Escape(e.Message));
        }
        // ok is still false if the write threw, so the callback hears of a refused write and a
        // failed one alike.
        written?.Invoke(ok);
    }
}
