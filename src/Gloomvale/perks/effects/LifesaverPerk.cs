using Gloomvale.Engine;

/// <summary>"lifesaver": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class LifesaverPerk : GameComponent
{
    public const string Id = "lifesaver";
    public const float disabledRadius = 0.0001f;
    public const float enabledRadius = 6f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> lifesaverDict = GamePerkLevelStats.Table(
        duration: [25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f, 65f, 70f],
        distance: [2.1f, 2.3f, 2.6f, 2.9f, 3.25f, 3.65f, 4.15f, 4.8f, 5.5f, 7f]);

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnItemHintPerkResetEvent += GameManager_OnItemHintPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnItemHintPerkResetEvent -= GameManager_OnItemHintPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        PerkFx.Trace("LifesaverPerk:UsePerk");
        if (Showing) return;
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!lifesaverDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = enabledRadius * stats.distance;
        // The chase radius grows by 1.3 while the perk shows.
        PerkFx.Enemy?.DecreaseChaseRadius(0.7692308f);
        PerkFx.Send(Id, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        GameManager.InvokeItemHintPerkReset(Id);

        Invoke(nameof(EndUse), stats.durationSec);
        SearchRing.Show(2f);
    }

    public void EndUse()
    {
        CancelInvoke(nameof(EndUse));
        PerkFx.Trace("LifesaverPerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = disabledRadius;
        PerkFx.Enemy?.DecreaseChaseRadius(1.3f);
    }

    // A displaced use is not ended: the new perk owns the sphere now, and any change to the enemy stays.
    public void GameManager_OnItemHintPerkResetEvent(string perk)
    {
        if (perk == Id || !Showing) return;
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
    }
}
