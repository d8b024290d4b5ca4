using Gloomvale.Engine;

/// <summary>"wake_up": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class WakeupPerk : ItemHintPerk
{
    public const string Id = "wake_up";

    public readonly Dictionary<int, GamePerkLevelStats> wakeupDict = GamePerkLevelStats.Table(
        duration: [15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f],
        distance: [1.75f, 1.92f, 2.12f, 2.3f, 2.61f, 2.92f, 3.23f, 3.7f, 4f, 4.61f]);

    protected override string PerkId => Id;

    protected override Dictionary<int, GamePerkLevelStats> Levels => wakeupDict;

    // A second use while it shows starts its time again.
    protected override bool RestartsWhileShowing => true;
}
