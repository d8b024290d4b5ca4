using Gloomvale.Engine;

/// <summary>"for_survivors": a press draws the enemy to the user (its chase radius doubles there) and away from the others. Used up.</summary>
public class ForSurvivorsPerk : GameComponent
{
    public const string Id = "for_survivors";

    public Sprite? perkSprite;

    public readonly Dictionary<int, GamePerkLevelStats> forSurvivorsDict = GamePerkLevelStats.Table(
        duration: [2f, 2.25f, 2.5f, 2.75f, 3f, 3.25f, 3.5f, 4f, 4.75f, 5.5f],
        distance: [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f]);

    public void UsePerk(int level)
    {
        PerkFx.Trace("ForSurvivorsPerk:UsePerk");
        PerkFx.AddIcon(Id, perkSprite, 60f);
        if (!forSurvivorsDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        PerkFx.Send(Id, level, 60f, (int)Constants.PERK_USAGE.USED, true);
        PerkFx.Menu?.RemovePerk(Id);
        PerkFx.Spent(Id);
        PerkFx.Enemy?.DecreaseChaseRadius(stats.distance);
    }

    /// <summary>Another player's use, on this client: the enemy's chase radius here shrinks for good.</summary>
    public void UsePerkClient(int level)
    {
        PerkFx.AddIcon(Id, perkSprite, 60f);
        if (forSurvivorsDict.TryGetValue(level, out GamePerkLevelStats stats)) PerkFx.Enemy?.DecreaseChaseRadius(stats.durationSec);
    }
}
