using Gloomvale.Engine;

/// <summary>"death_revenge": the aura sphere shows the enemy for a while; one aura perk shows at a time.</summary>
public class DeathRevengePerk : EnemyAuraPerk
{
    public const string Id = "death_revenge";

    public readonly Dictionary<int, GamePerkLevelStats> deathRevengeDict = GamePerkLevelStats.Table(
        duration: [15f, 20f, 25f, 30f, 35f, 40f, 50f, 60f, 75f, 90f],
        distance: [20f, 22f, 24f, 26f, 28f, 30f, 32f, 34f, 36f, 38f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => deathRevengeDict;
}
