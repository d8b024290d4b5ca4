using Gloomvale.Engine;

/// <summary>"lifesaver": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class LifesaverPerk : ItemHintPerk
{
    public const string Id = "lifesaver";

    public readonly Dictionary<int, GamePerkLevelStats> lifesaverDict = GamePerkLevelStats.Table(
        duration: [25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f, 65f, 70f],
        distance: [2.1f, 2.3f, 2.6f, 2.9f, 3.25f, 3.65f, 4.15f, 4.8f, 5.5f, 7f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => lifesaverDict;

    // The chase radius grows by 1.3 while the perk shows.
    protected override void Began() => PerkFx.Enemy?.DecreaseChaseRadius(0.7692308f);

    protected override void Ended() => PerkFx.Enemy?.DecreaseChaseRadius(1.3f);
}
