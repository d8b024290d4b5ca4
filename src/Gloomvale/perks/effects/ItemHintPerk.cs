using Gloomvale.Engine;

/// <summary>
/// What the perks that widen the item-hint sphere share: for the level's time the sphere reaches the level's share of
/// its enabled radius and every item in it shows its hint; one such perk shows at a time, and the first use of a match
/// is the one that spends it.
/// </summary>
public abstract class ItemHintPerk : GameComponent
{
    public const float disabledRadius = 0.0001f;
    public const float enabledRadius = 6f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;

    protected abstract string PerkId { get; }

    /// <summary>Its time and distance (a share of <see cref="enabledRadius"/>) by level.</summary>
    protected abstract Dictionary<int, GamePerkLevelStats> Levels { get; }

    /// <summary>Whether a use while showing starts the time again (else it is refused).</summary>
    protected virtual bool RestartsWhileShowing => false;

    /// <summary>What the perk does besides the sphere, as it starts showing and as it ends.</summary>
    protected virtual void Began() { }

    protected virtual void Ended() { }

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnItemHintPerkResetEvent += GameManager_OnItemHintPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnItemHintPerkResetEvent -= GameManager_OnItemHintPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        PerkFx.Trace(GetType().Name + ":UsePerk");
        if (Showing && !RestartsWhileShowing) return;
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(PerkId, perkSprite, -1f);
        PerkFx.Alpha(PerkId, 1f);
        if (!Levels.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = enabledRadius * stats.distance;
        Began();

        PerkFx.Send(PerkId, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(PerkId);
        }
        GameManager.InvokeItemHintPerkReset(PerkId);

        if (RestartsWhileShowing) CancelInvoke(nameof(EndUse));
        Invoke(nameof(EndUse), stats.durationSec);
        SearchRing.Show(2f);
    }

    public void EndUse()
    {
        CancelInvoke(nameof(EndUse));
        PerkFx.Trace(GetType().Name + ":EndUse");
        PerkFx.RemoveIcon(PerkId);
        PerkFx.Alpha(PerkId, 0.6f);
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = disabledRadius;
        Ended();
    }

    // A displaced use is not ended: the new perk owns the sphere now, and any change to the enemy stays.
    public void GameManager_OnItemHintPerkResetEvent(string perk)
    {
        if (perk == PerkId || !Showing) return;
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(PerkId);
        PerkFx.Alpha(PerkId, 0.6f);
    }
}
