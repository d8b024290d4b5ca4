using Gloomvale.Engine;

/// <summary>"adrenaline": the aura sphere shows the enemy for a while; one aura perk shows at a time.</summary>
public class AdrenalinePerk : GameComponent
{
    public const string Id = "adrenaline";
    public const float defaultRadius = 1f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> adrenalineDict = GamePerkLevelStats.Table(
        duration: [10f, 13f, 16f, 19f, 21f, 24f, 27f, 30f, 35f, 40f],
        distance: [20f, 22f, 24f, 26f, 28f, 30f, 32f, 34f, 36f, 38f]);

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnAuraPerkResetEvent += GameManager_OnAuraPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnAuraPerkResetEvent -= GameManager_OnAuraPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {

        PerkFx.Trace("AdrenalinePerk:UsePerk");
        if (Showing) return;

        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!adrenalineDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(true);
            sphereCollider.radius = stats.distance;
        }
        PerkFx.Send(Id, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        GameManager.InvokeAuraPerkReset(Id);
        Invoke(nameof(EndUse), stats.durationSec);
    }

    public void EndUse()
    {
        CancelInvoke(nameof(EndUse));
        PerkFx.Trace("AdrenalinePerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);

        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(false);
            sphereCollider.radius = defaultRadius;
        }
        PerkFx.Enemy?.SetGlowingAura(false);
    }

    public void GameManager_OnAuraPerkResetEvent(string perk)
    {
        if (perk == Id || !Showing) return;
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
    }
}
