/*
 * Shows the aura sphere at the level's radius for the level's time, then hides it and starts a
 * cool-down. The pending EndUse call is itself the showing state, so cancelling it is what ends a
 * use. UsePerk announces itself on the shared aura event; if another aura perk does so first, the
 * handler drops the pending end and the icon, leaving the sphere to the newcomer and starting no
 * cool-down.
 */
using Gloomvale.Engine;

/// <summary>"sense": the aura sphere shows the enemy for a while; one aura perk shows at a time.</summary>
public class SensePerk : GameComponent
{
    public const string Id = "sense";
    public const float defaultRadius = 1f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;

    /// <summary>The end of the cool-down, in seconds since the start.</summary>
    public float timeout = float.NegativeInfinity;
    public readonly Dictionary<int, GamePerkLevelStats> senseDict = GamePerkLevelStats.Table(
        duration: [5f, 7f, 9f, 12f, 15f, 18f, 21f, 24f, 27f, 30f],
        distance: [18f, 19f, 20f, 21.5f, 23f, 25f, 27f, 29f, 31f, 33f]);

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnAuraPerkResetEvent += GameManager_OnAuraPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnAuraPerkResetEvent -= GameManager_OnAuraPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        if (PerkFx.Controller is null) return;
        PerkFx.Trace("SensePerk:UsePerk");
        if (Showing) return;
        // Uses are refused until one second past timeout: an end at 100 s sets it to 130, and the
        // next use is accepted from 131.
        if (Time.time - timeout < 1f) return;
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!senseDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider)
        {
            // EndUse deactivates the sphere's object, so it has to be switched on again here.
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
        PerkFx.Trace("SensePerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        PerkFx.Countdown(Id, 30000);
        timeout = Time.time + 30f;
        // The icon and the cool-down are dealt with above, so they apply even when the controller
        // is gone.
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
