/*
 * Drives the ghost off for the level's time. UsePerk starts the slot's countdown, applies the
 * effect and sends the use, while UsePerkClient applies only the effect and the icon, with no
 * message and no countdown.
 */
using Gloomvale.Engine;

/// <summary>"clean_force": a press drives the hospital's ghost off for a while; the slot re-arms after 180 s.</summary>
public class CleanForcePerk : GameComponent
{
    public const string Id = "clean_force";
    public const float Rearm = 180f;

    public Sprite? perkSprite;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> cleanForceDict = GamePerkLevelStats.Table(
        duration: [15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f]);

    public void UsePerk(int level)
    {
        if (PerkFx.Enemy is not { } enemy) return;
        // Minutes and seconds: three minutes would read "00" with the seconds alone.
        PerkFx.Menu?.StartTimeoutTimer(Id, (int)(Rearm * 1000f), "{1:D2}:{2:D2}");
        // A pending re-arm is dropped first, so a repeated use waits the full 180 s from the
        // latest press and is not cut short by the earlier one.
        CancelInvoke(nameof(EndTimeout));
        Invoke(nameof(EndTimeout), Rearm);
        if (!cleanForceDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        enemy.CleanForce(stats.durationSec);
        // The flag goes out before it is cleared below, so only the first use is sent as true.
        PerkFx.Send(Id, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        PerkFx.AddIcon(Id, perkSprite, stats.durationSec);
    }

    public void EndTimeout() => PerkFx.Alpha(Id, 1f, true, true);

    public void UsePerkClient(int level)
    {
        if (!cleanForceDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        PerkFx.Enemy?.CleanForce(stats.durationSec);
        PerkFx.AddIcon(Id, perkSprite, stats.durationSec);
    }
}
