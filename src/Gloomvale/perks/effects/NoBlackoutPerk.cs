/*
 * Decides at a blackout whether the torch stays lit: UsePerk powers it off and returns false when
 * both draws fail, or shows the icon and returns true. The button's highlight is dimmed again by
 * the delayed EndAlphaUsage.
 */
using Gloomvale.Engine;

/// <summary>"no_blackout": a blackout may spare the torch: one draw at the level's chance, then one at level 2's.</summary>
public class NoBlackoutPerk : GameComponent
{
    public const string Id = "no_blackout";

    public Sprite? perkSprite;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> noBlackoutDict = GamePerkLevelStats.Table(
        chance: [15f, 22f, 29f, 38f, 45f, 52f, 59f, 68f, 75f], first: 2);

    /// <summary>Whether the torch kept its power.</summary>
    public bool UsePerk(int level)
    {
        // The table starts at level 2, so level 1 skips this draw and rests on the second one
        // alone, at 22.
        bool saved = noBlackoutDict.TryGetValue(level, out GamePerkLevelStats stats) && stats.chance >= Rng.Range(0, 100);
        if (!saved && noBlackoutDict[2].chance < Rng.Range(0, 100))
        {
            GameManager.Instance?.playerManager?.localPlayerFlashlight?.PowerOffFlashlight();
            return false;
        }
        PerkFx.AddIcon(Id, perkSprite, 2f);
        PerkFx.Alpha(Id, 1f);
        // Dropping the pending dim gives a second save within two seconds its full highlight.
        CancelInvoke(nameof(EndAlphaUsage));
        Invoke(nameof(EndAlphaUsage), 2f);
        PerkFx.Send(Id, level, 0f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        return true;
    }

    public void EndAlphaUsage() => PerkFx.Alpha(Id, 0.6f);
}
