/*
 * Spends the flashbang on the press, then measures the distance to the enemy to choose between
 * stunning it and only showing the user's icon. Both outcomes are sent, with different usage
 * codes; without an enemy nothing is spent.
 */
using Gloomvale.Engine;

/// <summary>"flashbang": a press stuns the enemy when it is within reach; otherwise only the user is dazzled. Used up.</summary>
public class FlashbangPerk : GameComponent
{
    public const string Id = "flashbang";

    public Sprite? perkSprite;

    public readonly Dictionary<int, GamePerkLevelStats> flashbangDict = GamePerkLevelStats.Table(
        duration: [5f, 7f, 10f, 13f, 16f, 19f, 23f, 26f, 29f, 35f],
        distance: [5f, 7f, 9f, 11f, 13f, 15f, 17f, 20f, 23f, 25f]);

    public void UsePerk(int level)
    {
        if (PerkFx.Enemy is not { } enemy) return;
        PerkFx.Trace("FlashbangPerk:UsePerk");
        PerkFx.Menu?.RemovePerk(Id);
        PerkFx.Spent(Id);
        if (!flashbangDict.TryGetValue(level, out GamePerkLevelStats stats))
        {
            // The level is replaced along with the stats, so the message sent below agrees with
            // the values applied.
            level = 1;
            stats = flashbangDict[1];
        }
        Transform? me = PerkFx.Controller?.transform ?? PerkFx.Gm?.playerManager?.transform;
        // With no known position the distance is infinite and fails the reach test. For a reach of
        // 9, a distance of 9 still stuns and 9.5 does not.
        float d = me is null ? float.PositiveInfinity : Vector3.Distance(me.position, enemy.transform.position);
        if (d <= stats.distance)
        {
            PerkFx.Send(Id, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, true);
            enemy.Flashbang(stats.durationSec);
            return;
        }
        PerkFx.AddIcon(Id, perkSprite, stats.durationSec);
        PerkFx.Send(Id, level, stats.durationSec, (int)Constants.PERK_USAGE.NOT_USED, true);
    }
}
