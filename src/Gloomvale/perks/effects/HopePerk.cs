/*
 * Runs a repeating cycle of timed calls: SetupPerk schedules UsePerk, which widens the sphere and
 * schedules EndUse, which shrinks it and schedules the next UsePerk. A reset raised for another
 * item-hint perk cuts a showing short and goes back to waiting. SetupPerk has to come first, since
 * it supplies the sphere and starts the cycle.
 */
using Gloomvale.Engine;

/// <summary>"hope": every 60 to 179 s the item-hint sphere widens for a while, for the whole match.</summary>
public class HopePerk : GameComponent
{
    public const string Id = "hope";
    public const float disabledRadius = 0.0001f;
    public const float enabledRadius = 6f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;
    /// <summary>
    /// This and the factor below stay in force when SetupPerk gets a level missing from the table.
    /// </summary>
    public float duration = 5f;
    public float radiusIncrease = 1.5f;

    public readonly Dictionary<int, GamePerkLevelStats> hopeDict = GamePerkLevelStats.Table(
        duration: [5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 15f],
        distance: [1.5f, 1.75f, 2f, 2.25f, 2.5f, 2.75f, 3f, 3.5f, 4f, 4.5f]);

    /// <summary>
    /// The pending EndUse is the only record of a running showing, so cancelling it also ends this
    /// state.
    /// </summary>
    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnItemHintPerkResetEvent += GameManager_OnItemHintPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnItemHintPerkResetEvent -= GameManager_OnItemHintPerkResetEvent;

    public void SetupPerk(int level, SphereCollider? playerSphereCollider)
    {
        PerkFx.Trace("HopePerk:SetupPerk");
        sphereCollider = playerSphereCollider;
        if (hopeDict.TryGetValue(level, out GamePerkLevelStats stats))
        {
            duration = stats.durationSec;
            radiusIncrease = stats.distance;
        }
        Invoke(nameof(UsePerk), PerkFx.NextCycle());
        SearchRing.Show(2f);
    }

    public void UsePerk()
    {
        PerkFx.Trace("HopePerk:UsePerk");
        if (PerkFx.Controller is null) return;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        PerkFx.Send(Id, 1, duration, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        GameManager.InvokeItemHintPerkReset(Id);
        // The table's distance is a factor here, not a radius: 6 times 1.5 gives 9, and 6 times
        // 4.5 gives 27.
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = enabledRadius * radiusIncrease;
        CancelInvoke(nameof(EndUse));
        Invoke(nameof(EndUse), duration);
    }

    public void EndUse()
    {
        // A direct call must also drop the timed end, which would otherwise run later and schedule
        // a second UsePerk.
        CancelInvoke(nameof(EndUse));
        PerkFx.Trace("HopePerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = disabledRadius;
        Invoke(nameof(UsePerk), PerkFx.NextCycle());
    }

    public void GameManager_OnItemHintPerkResetEvent(string perk)
    {
        if (perk == Id || !Showing) return;
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        // With EndUse cancelled nothing else would schedule the next turn, so the cycle is
        // continued here.
        Invoke(nameof(UsePerk), PerkFx.NextCycle());
    }
}
