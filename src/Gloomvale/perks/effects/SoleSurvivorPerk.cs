/*
 * Cuts the enemy's chase radius once per UsePerk call, with nothing here to undo it, and
 * highlights the perk's button for two seconds. Without an enemy the call returns first, so the
 * first use is not spent.
 */
using Gloomvale.Engine;

/// <summary>"sole_survivor": each death of another survivor shrinks the enemy's chase radius for good.</summary>
public class SoleSurvivorPerk : GameComponent
{
    public const string Id = "sole_survivor";

    public Sprite? perkSprite;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> soleSurvivorDict = GamePerkLevelStats.Table(
        distance: [1.1f, 1.15f, 1.2f, 1.25f, 1.3f, 1.35f, 1.4f, 1.45f, 1.5f, 1.55f]);

    public void UsePerk(int level)
    {
        if (PerkFx.Enemy is not { } enemy) return;
        PerkFx.Trace("SoleSurvivorPerk:UsePerk");
        PerkFx.AddIcon(Id, perkSprite, 2f);
        PerkFx.Alpha(Id, 1f);
        CancelInvoke(nameof(EndAlphaUsage));
        Invoke(nameof(EndAlphaUsage), 2f);
        PerkFx.Send(Id, 1, 1f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        // The value acts as a divisor, so calls compound: two at 1.1 divide the radius by 1.21. A
        // level outside the table uses level 5's 1.3.
        enemy.DecreaseChaseRadius((soleSurvivorDict.TryGetValue(level, out GamePerkLevelStats s) ? s : soleSurvivorDict[5]).distance);
    }

    public void EndAlphaUsage() => PerkFx.Alpha(Id, 0.6f);
}
