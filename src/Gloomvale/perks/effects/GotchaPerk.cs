using Gloomvale.Engine;

/// <summary>"gotcha": the item-hint sphere widens for a while and every item it reaches shows its hint; one such perk at a time.</summary>
public class GotchaPerk : GameComponent
{
    public const string Id = "gotcha";
    public const float disabledRadius = 0.0001f;
    public const float enabledRadius = 6f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> gotchaDict = GamePerkLevelStats.Table(
        duration: [10f, 12f, 14f, 16f, 18f, 20f, 22f, 24f, 26f, 30f],
        distance: [1.75f, 1.92f, 2.12f, 2.3f, 2.61f, 2.92f, 3.23f, 3.7f, 4f, 4.61f]);

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnItemHintPerkResetEvent += GameManager_OnItemHintPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnItemHintPerkResetEvent -= GameManager_OnItemHintPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        PerkFx.Trace("GotchaPerk:UsePerk");
        if (Showing) return;
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!gotchaDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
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
        PerkFx.Trace("GotchaPerk:EndUse");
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
