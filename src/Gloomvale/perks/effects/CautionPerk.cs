using Gloomvale.Engine;

/// <summary>"caution": the aura sphere shows the enemy for a while; one aura perk shows at a time.</summary>
public class CautionPerk : EnemyAuraPerk
{
    public const string Id = "caution";

    public readonly Dictionary<int, GamePerkLevelStats> cautionDict = GamePerkLevelStats.Table(
        duration: [5f, 7f, 9f, 12f, 15f, 18f, 21f, 24f, 27f, 30f],
        distance: [18f, 19f, 20f, 21.5f, 23f, 25f, 27f, 29f, 31f, 33f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => cautionDict;
}
