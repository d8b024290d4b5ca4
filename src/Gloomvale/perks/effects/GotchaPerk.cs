using Gloomvale.Engine;

/// <summary>"gotcha": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class GotchaPerk : ItemHintPerk
{
    public const string Id = "gotcha";

    public readonly Dictionary<int, GamePerkLevelStats> gotchaDict = GamePerkLevelStats.Table(
        duration: [10f, 12f, 14f, 16f, 18f, 20f, 22f, 24f, 26f, 30f],
        distance: [1.75f, 1.92f, 2.12f, 2.3f, 2.61f, 2.92f, 3.23f, 3.7f, 4f, 4.61f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => gotchaDict;
}
