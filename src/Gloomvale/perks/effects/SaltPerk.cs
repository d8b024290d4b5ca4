using Gloomvale.Engine;

/// <summary>"salt": a press lays a salt patch at the survivor that blocks the enemy's way; used up.</summary>
public class SaltPerk : GameComponent
{
    public const string Id = "salt";

    public Sprite? perkSprite;

    public readonly Dictionary<int, GamePerkLevelStats> saltDict = GamePerkLevelStats.Table(
        duration: [60f, 75f, 105f, 120f, 150f, 170f, 200f, 240f, 270f, 300f]);

    public void UsePerk(int level)
    {
        if (PerkFx.Enemy is null || !saltDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        PerkFx.AddIcon(Id, perkSprite, stats.durationSec);
        PerkFx.Trace("SaltPerk:UsePerk");
        PerkFx.Menu?.RemovePerk(Id);
        PerkFx.Spent(Id);
        PerkFx.Send(Id, level, 1f, (int)Constants.PERK_USAGE.USED, true);
        SaltItem.SpawnSalt(stats.durationSec, null);
    }

    /// <summary>Another player's salt, laid where that player stands.</summary>
    public SaltItem? UsePerkClient(int level, Transform sender)
    {
        if (PerkFx.Enemy is null) return null;
        PerkFx.Trace("SaltPerk:UsePerkClient");
        return saltDict.TryGetValue(level, out GamePerkLevelStats stats) ? SaltItem.SpawnSalt(stats.durationSec, sender) : null;
    }
}
