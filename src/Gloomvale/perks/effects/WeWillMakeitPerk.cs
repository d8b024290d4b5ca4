using Gloomvale.Engine;

/// <summary>"will_make_it": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class WeWillMakeitPerk : ItemHintPerk
{
    public const string Id = "will_make_it";

    public readonly Dictionary<int, GamePerkLevelStats> willMakeItDict = GamePerkLevelStats.Table(
        duration: [20f, 25f, 30f, 35f, 40f, 45f, 50f, 60f, 70f, 80f],
        distance: [1.95f, 2.1f, 2.25f, 2.4f, 2.65f, 2.95f, 3.3f, 3.8f, 4.3f, 5f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => willMakeItDict;
}
