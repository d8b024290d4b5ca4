using Gloomvale.Engine;

/// <summary>"eagle_eye": a press points at one item within reach; with none in reach the slot re-arms after 5 s.</summary>
public class EagleEyePerk : GameComponent
{
    public const string Id = "eagle_eye";

    public Sprite? perkSprite;

    public readonly Dictionary<int, GamePerkLevelStats> eagleEyeDict = GamePerkLevelStats.Table(
        distance: [30f, 35f, 40f, 50f, 60f, 80f, 9999f], first: 4);

    /// <summary>0 when an item was pointed at, -1 when none lay within reach.</summary>
    public int UsePerk(int level)
    {
        SearchRing.Show(2f);
        if (!eagleEyeDict.TryGetValue(level, out GamePerkLevelStats stats)) stats = eagleEyeDict[4];
        CircleHintTrigger? hint = PerkFx.Gm?.FindItemHintWithinDistance(stats.distance);
        if (hint is null || !hint)
        {
            PerkFx.Countdown(Id, 5000);
            CancelInvoke(nameof(EndTimeout));
            Invoke(nameof(EndTimeout), 5f);
            return -1;
        }
        PerkFx.AddIcon(Id, perkSprite, 2f);
        Transform item = hint.transform.parent?.parent ?? hint.transform;
        PerkFx.Trace("EagleEyePerk:ItemFound: " + item.name);
        hint.AddTrigger("Player");
        return 0;
    }

    public void EndTimeout() => PerkFx.Alpha(Id, 1f, true, true);
}
