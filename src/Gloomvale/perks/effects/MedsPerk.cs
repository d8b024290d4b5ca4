using Gloomvale.Engine;

/// <summary>"meds": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class MedsPerk : GameComponent
{
    public const string Id = "meds";
    public const float disabledRadius = 0.0001f;
    public const float enabledRadius = 6f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;


    public readonly Dictionary<int, GamePerkLevelStats> medsDict = GamePerkLevelStats.Table(
        duration: [15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f],
        distance: [1.95f, 2.15f, 2.35f, 2.7f, 3.1f, 3.5f, 4f, 4.5f, 5f, 6f]);

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnItemHintPerkResetEvent += GameManager_OnItemHintPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnItemHintPerkResetEvent -= GameManager_OnItemHintPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        PerkFx.Trace("MedsPerk:UsePerk");

        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);

        if (!medsDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = enabledRadius * stats.distance;

        PerkFx.Send(Id, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, true);
        PerkFx.Menu?.RemovePerk(Id);
        PerkFx.Spent(Id);
        GameManager.InvokeItemHintPerkReset(Id);

        Invoke(nameof(EndUse), stats.durationSec);
        SearchRing.Show(2f);
    }

    public void EndUse()
    {
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(Id);
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.radius = disabledRadius;

    }

    // A displaced use is not ended: the new perk owns the sphere now, and any change to the enemy stays.
    public void GameManager_OnItemHintPerkResetEvent(string perk)
    {
        if (perk == Id || !Showing) return;
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(Id);

    }
}
