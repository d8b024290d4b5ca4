using Gloomvale.Engine;

/// <summary>"adrenaline": the aura sphere shows the enemy for a while; one aura perk shows at a time.</summary>
public class AdrenalinePerk : EnemyAuraPerk
{
    public const string Id = "adrenaline";

    public readonly Dictionary<int, GamePerkLevelStats> adrenalineDict = GamePerkLevelStats.Table(
        duration: [10f, 13f, 16f, 19f, 21f, 24f, 27f, 30f, 35f, 40f],
        distance: [20f, 22f, 24f, 26f, 28f, 30f, 32f, 34f, 36f, 38f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => adrenalineDict;

    // Its use does not wait for the local survivor's controller.
    protected override bool NeedsController => false;
}
