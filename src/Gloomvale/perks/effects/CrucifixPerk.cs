using Gloomvale.Engine;

/// <summary>"crucifix": a press drops a crucifix one step ahead that wards the enemy off for a while; used up.</summary>
public class CrucifixPerk : GameComponent
{
    public const string Id = "crucifix";

    public Sprite? perkSprite;

    public readonly Dictionary<int, GamePerkLevelStats> crucifixDict = GamePerkLevelStats.Table(
        duration: [5f, 8f, 12f, 15f, 20f, 25f, 36f, 43f, 50f, 60f]);

    /// <summary>The id the other players know the local player by on the running connection.</summary>
    public static int LocalId() =>
        LocalClient.Client.instance is { isConnectedLocal: true } local ? local.myId : GameliftClient.Client.instance?.myId ?? -1;

    public void UserPerk(int level)
    {
        PerkFx.Trace("CrucifixPerk:UsePerk");
        PerkFx.AddIcon(Id, perkSprite, 1f);
        if (!crucifixDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        PerkFx.Send(Id, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, true);
        if (PerkFx.Gm is { } gm)
        {
            Transform? cam = gm.PlayerCam is { } c && c ? c.transform : gm.playerManager?.transform;
            if (cam is not null)
            {
                gm.SpawnCrucifix("Crucifix_" + LocalId().ToString(System.Globalization.CultureInfo.InvariantCulture), cam.position + cam.forward, stats.durationSec);
            }
        }
        PerkFx.Menu?.RemovePerk(Id);
        PerkFx.Spent(Id);
    }
}
