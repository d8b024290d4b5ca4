using Gloomvale.Engine;

/// <summary>
/// What the perks that light the enemy's aura share: the aura sphere grows to the level's distance for the level's
/// time, one such perk shows at a time, and the first use of a match is the one that spends it.
/// </summary>
public abstract class EnemyAuraPerk : GameComponent
{
    public const float defaultRadius = 1f;

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;

    /// <summary>The perk's id.</summary>
    protected abstract string PerkId { get; }

    /// <summary>Its time and distance by level.</summary>
    protected abstract Dictionary<int, GamePerkLevelStats> Levels { get; }

    /// <summary>Whether a use needs the local survivor's controller (every aura perk but one does).</summary>
    protected virtual bool NeedsController => true;

    public bool Showing => IsInvoking(nameof(EndUse));

    protected override void Awake() => GameManager.OnAuraPerkResetEvent += GameManager_OnAuraPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnAuraPerkResetEvent -= GameManager_OnAuraPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        if (NeedsController && PerkFx.Controller is null) return;
        PerkFx.Trace(GetType().Name + ":UsePerk");
        if (Showing) return;

        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(PerkId, perkSprite, -1f);
        PerkFx.Alpha(PerkId, 1f);
        if (!Levels.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(true);
            sphereCollider.radius = stats.distance;
        }
        PerkFx.Send(PerkId, level, stats.durationSec, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(PerkId);
        }
        GameManager.InvokeAuraPerkReset(PerkId);
        Invoke(nameof(EndUse), stats.durationSec);
    }

    public void EndUse()
    {
        CancelInvoke(nameof(EndUse));
        PerkFx.Trace(GetType().Name + ":EndUse");
        PerkFx.RemoveIcon(PerkId);
        PerkFx.Alpha(PerkId, 0.6f);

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
        if (perk == PerkId || !Showing) return;
        CancelInvoke(nameof(EndUse));
        PerkFx.RemoveIcon(PerkId);
        PerkFx.Alpha(PerkId, 0.6f);
    }
}
