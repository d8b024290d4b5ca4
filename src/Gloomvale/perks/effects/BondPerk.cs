/*
 * Shows the enemy through the player's aura sphere with no time limit of its own: UsePerk switches
 * the sphere on and widens it, and the use lasts until EndUse is called or another aura perk takes
 * over. GameManager's static reset event carries that takeover between the aura perks.
 */
using Gloomvale.Engine;

/// <summary>"bond": the aura sphere shows the enemy until an event ends the perk; one aura perk shows at a time.</summary>
public class BondPerk : GameComponent
{
    public const string Id = "bond";
    public const float defaultRadius = 1f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;
    /// <summary>
    /// Guards both ends: a second UsePerk does nothing while this is set, and EndUse does nothing
    /// while it is clear, so a use sends its end at most once.
    /// </summary>
    public bool inUse;

    public readonly Dictionary<int, GamePerkLevelStats> bondDict = GamePerkLevelStats.Table(
        distance: [16f, 17f, 18f, 19f, 20f, 21f, 22f, 23f, 24f, 26f]);

    protected override void Awake() => GameManager.OnAuraPerkResetEvent += GameManager_OnAuraPerkResetEvent;

    /// <summary>
    /// The event is static, so without this it would go on calling the destroyed component.
    /// </summary>
    protected override void OnDestroy() => GameManager.OnAuraPerkResetEvent -= GameManager_OnAuraPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        if (PerkFx.Controller is null || inUse) return;
        PerkFx.Trace("BondPerk:UsePerk");
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!bondDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        inUse = true;
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(true);
            sphereCollider.radius = stats.distance;
        }

        PerkFx.Send(Id, level, 0f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        // Raised once the use is set up; the handler skips its own id, so the perk does not
        // displace itself.
        GameManager.InvokeAuraPerkReset(Id);
    }

    public void EndUse()
    {
        if (!inUse) return;
        inUse = false;
        PerkFx.Trace("BondPerk:EndUse");
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
        if (PerkFx.Controller is null) return;
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(false);
            sphereCollider.radius = defaultRadius;
        }

        PerkFx.Send(Id, 1, 0f, (int)Constants.PERK_USAGE.END_USAGE, false);
        // The glow is cleared directly, since switching the sphere off need not raise
        // AuraTrigger's exit event.
        PerkFx.Enemy?.SetGlowingAura(false);
    }

    // A displaced use keeps its effect on the enemy: its later end finds inUse clear.
    public void GameManager_OnAuraPerkResetEvent(string perk)
    {
        if (perk == Id) return;
        inUse = false;
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
    }
}
