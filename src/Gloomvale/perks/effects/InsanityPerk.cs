/*
 * Alternates between waiting and lighting the enemy through the aura sphere, each step scheduling
 * the next: SetupPerk takes the sphere and the level's values, UsePerk switches the sphere on, and
 * EndUse switches it off. Through GameManager's reset event it gives way to another aura perk,
 * then waits for a new turn.
 */
using Gloomvale.Engine;

/// <summary>"insanity": every 60 to 179 s the aura sphere shows the enemy for a while, for the whole match.</summary>
public class InsanityPerk : GameComponent
{
    public const string Id = "insanity";

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;
    public float duration = 5f;
    /// <summary>
    /// The sphere's whole radius while showing, not an amount added to it: UsePerk assigns it as it
    /// stands.
    /// </summary>
    public float radiusIncrease = 17f;

    public readonly Dictionary<int, GamePerkLevelStats> insanityDict = GamePerkLevelStats.Table(
        duration: [5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 15f],
        distance: [17f, 18f, 19f, 21f, 23f, 25f, 27f, 29f, 31f, 33f]);

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnAuraPerkResetEvent += GameManager_OnAuraPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnAuraPerkResetEvent -= GameManager_OnAuraPerkResetEvent;

    public void SetupPerk(int level, SphereCollider? playerSphereCollider)
    {
        PerkFx.Trace("InsanityPerk:SetupPerk");
        sphereCollider = playerSphereCollider;
        if (insanityDict.TryGetValue(level, out GamePerkLevelStats stats))
        {
            duration = stats.durationSec;
            radiusIncrease = stats.distance;
        }
        Invoke(nameof(UsePerk), PerkFx.NextCycle());
    }

    public void UsePerk()
    {
        PerkFx.Trace("InsanityPerk:UsePerk");
        if (PerkFx.Controller is null) return;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        PerkFx.Send(Id, 1, duration, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        // Raised before the sphere is switched on, so this perk's radius and active state are set
        // after the other perks' handlers have run.
        GameManager.InvokeAuraPerkReset(Id);
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(true);
            sphereCollider.radius = radiusIncrease;
        }
        CancelInvoke(nameof(EndUse));
        Invoke(nameof(EndUse), duration);
    }

    public void EndUse()
    {
        CancelInvoke(nameof(EndUse));
        PerkFx.Trace("InsanityPerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider) sphereCollider.gameObject.SetActive(false);
        Invoke(nameof(UsePerk), PerkFx.NextCycle());
        // AuraTrigger clears the glow only on an exit event; this covers an enemy still inside
        // when the sphere goes off.
        PerkFx.Enemy?.SetGlowingAura(false);
    }

    /// <summary>
    /// The sphere is left as it is: EnemyAuraPerk and BondPerk set theirs before raising the event,
    /// so switching off a sphere shared with them would undo the new use.
    /// </summary>
    public void GameManager_OnAuraPerkResetEvent(string perk)
    {
        if (perk == Id || !Showing) return;
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        Invoke(nameof(UsePerk), PerkFx.NextCycle());
    }
}
