/*
 * Applies a one-time, lasting change to the aura sphere and the enemy's chase radius. UsePerk does
 * not check who is still alive, so its caller must choose the moment; the used flag turns later
 * calls away and is not cleared here. Another aura perk's announcement takes away only the icon
 * and highlight.
 */
using Gloomvale.Engine;

/// <summary>"team_revenge": once no other living player is left, the aura sphere widens and the chase radius shrinks for good.</summary>
public class TeamRevengePerk : GameComponent
{
    public const string Id = "team_revenge";

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool used;

    /// <summary>
    /// The chance column is no probability here: it is the divisor given to DecreaseChaseRadius, so
    /// the first level pairs a sphere radius of 20 with a chase radius divided by 1.2.
    /// </summary>
    public readonly Dictionary<int, GamePerkLevelStats> cautionDict = GamePerkLevelStats.Table(
        distance: [20f, 21f, 22f, 24f, 26f, 28f, 30f, 32f, 34f, 36f],
        chance: [1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f, 2f, 2.2f]);

    protected override void Awake() => GameManager.OnAuraPerkResetEvent += GameManager_OnAuraPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnAuraPerkResetEvent -= GameManager_OnAuraPerkResetEvent;

    public void UsePerk(int level, SphereCollider? playerSphereCollider)
    {
        if (PerkFx.Controller is null || used) return;
        used = true;
        PerkFx.Trace("TeamRevengePerk:UsePerk");
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        PerkFx.Alpha(Id, 1f);
        if (!cautionDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(true);
            sphereCollider.radius = stats.distance;
        }
        PerkFx.Enemy?.DecreaseChaseRadius(stats.chance);
        PerkFx.Send(Id, level, 2f, (int)Constants.PERK_USAGE.USED, true);
        PerkFx.Spent(Id);
        GameManager.InvokeAuraPerkReset(Id);
    }

    public void GameManager_OnAuraPerkResetEvent(string perk)
    {
        if (perk == Id) return;
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
    }
}
