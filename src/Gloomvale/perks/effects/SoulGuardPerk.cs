using Gloomvale.Engine;

/// <summary>"soul_guard": the aura sphere shows the enemy for a while; one aura perk shows at a time.</summary>
public class SoulGuardPerk : EnemyAuraPerk
{
    public const string Id = "soul_guard";

    public readonly Dictionary<int, GamePerkLevelStats> soulGuardDict = GamePerkLevelStats.Table(
        duration: [5f, 10f, 15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f],
        distance: [24f, 25f, 26f, 27.5f, 29f, 31f, 33f, 35f, 37f, 39f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => soulGuardDict;
}
