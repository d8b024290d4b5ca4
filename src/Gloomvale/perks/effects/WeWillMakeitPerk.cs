using Gloomvale.Engine;

/// <summary>"will_make_it": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class WeWillMakeitPerk : GameComponent
{
    public const string Id = "will_make_it";
    public const float disabledRadius = 0.0001f;
    public const float enabledRadius = 6f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> willMakeItDict = GamePerkLevelStats.Table(
        duration: [20f, 25f, 30f, 35f, 40f, 45f, 50f, 60f, 70f, 80f],
        distance: [1.95f, 2.1f, 2.25f, 2.4f, 2.65f, 2.95f, 3.3f, 3.8f, 4.3f, 5f]);

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnItemHintPerkResetEvent += GameManager_OnItemHintPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnItemHintPerkResetEvent -= GameManager_OnItemHintPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        PerkFx.Trace("WeWillMakeitPerk:UsePerk");
        if (Showing) return;
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!willMakeItDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = enabledRadius * stats.distance;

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
        PerkFx.Trace("WeWillMakeitPerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = disabledRadius;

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
