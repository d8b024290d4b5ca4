/*
 * Holds the item-hint sphere wide between UsePerk and EndUse, with no timer of its own, so the
 * caller decides when it ends and inUse carries the state between the two calls. UsePerk announces
 * itself through the game manager's reset event, which the other item-hint perks also listen to.
 * When another perk announces itself, the handler clears inUse but leaves the radius alone, so a
 * later EndUse returns early and cannot shrink a sphere the newcomer has sized.
 */
using Gloomvale.Engine;

/// <summary>"leader": while other players are near, the item-hint sphere widens; one such perk at a time.</summary>
public class LeaderPerk : GameComponent
{
    public const string Id = "leader";
    public const float disabledRadius = 0.0001f;
    public const float enabledRadius = 6f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;
    public bool inUse;

    public readonly Dictionary<int, GamePerkLevelStats> leaderDict = GamePerkLevelStats.Table(
        distance: [1.4f, 1.5f, 1.6f, 1.8f, 2f, 2.2f, 2.4f, 2.6f, 2.8f, 3f]);

    protected override void Awake() => GameManager.OnItemHintPerkResetEvent += GameManager_OnItemHintPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnItemHintPerkResetEvent -= GameManager_OnItemHintPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        if (PerkFx.Controller is null || inUse) return;
        PerkFx.Trace("LeaderPerk:UsePerk");
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!leaderDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        inUse = true;
        // The table holds shares of enabledRadius, not metres: the first entry gives 6 * 1.4 = 8.4
        // and the last 6 * 3 = 18.
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = enabledRadius * stats.distance;
        PerkFx.Send(Id, level, 0f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        // The event reaches this perk's own handler too, which ignores its own id, so inUse stays
        // true.
        GameManager.InvokeItemHintPerkReset(Id);
    }

    public void EndUse()
    {
        if (!inUse) return;
        inUse = false;
        PerkFx.Trace("LeaderPerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        // State and icon are cleared before this check, so they reset even when there is no
        // controller.
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = disabledRadius;
        PerkFx.Send(Id, 1, 0f, (int)Constants.PERK_USAGE.END_USAGE, false);
    }

    public void GameManager_OnItemHintPerkResetEvent(string perk)
    {
        if (perk == Id) return;
        inUse = false;
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
    }
}
