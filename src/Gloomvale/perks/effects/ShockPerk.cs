/*
 * Widens the aura sphere by a step for each newly found dead player and keeps the total in
 * cachedRadius, which is never reduced here. detectedPlayers remembers who has been counted, so
 * repeated calls with the same neighbours change nothing. There is no timed end: another aura
 * perk's announcement removes the icon, while the total stays for the next find to build on.
 */
using System.Collections.ObjectModel;
using Gloomvale.Engine;

/// <summary>"shock": each dead player near the survivor, counted once, widens the aura sphere for good.</summary>
public class ShockPerk : GameComponent
{
    public const string Id = "shock";

    public Sprite? perkSprite;
    public SphereCollider? sphereCollider;
    public bool firstTime = true;
    public float cachedRadius = 15f;
    public readonly List<int> detectedPlayers = [];

    public readonly Dictionary<int, GamePerkLevelStats> shockDict = GamePerkLevelStats.Table(
        distance: [2f, 2.3f, 2.6f, 3f, 3.4f, 3.8f, 4.2f, 4.6f, 5f, 5.5f]);

    protected override void Awake() => GameManager.OnAuraPerkResetEvent += GameManager_OnAuraPerkResetEvent;

    protected override void OnDestroy() => GameManager.OnAuraPerkResetEvent -= GameManager_OnAuraPerkResetEvent;

    public void UsePerk(ObservableCollection<int> nearPlayers, int level, SphereCollider? playerSphereCollider)
    {
        if (PerkFx.Controller is null) return;
        PerkFx.Trace("ShockPerk:UsePerk");
        DynamicPlayersListView? list = UIManager.Instance?.playersListView;
        int counted = 0;
        foreach (int id in nearPlayers)
        {
            // A living neighbour is skipped without being recorded, so the same player can still
            // count after dying.
            if (detectedPlayers.Contains(id) || (list is not null && list && list.PlayerAlive(id))) continue;
            detectedPlayers.Add(id);
            counted++;
        }
        if (counted == 0) return;
        sphereCollider = playerSphereCollider;
        PerkFx.AddIcon(Id, perkSprite, 1f);
        PerkFx.Alpha(Id, 1f);
        if (!shockDict.TryGetValue(level, out GamePerkLevelStats stats)) return;
        // With the first entry's step of 2, two dead players found together take 15 to 19, and a
        // third found later takes it to 21.
        cachedRadius += stats.distance * counted;
        if (sphereCollider is not null && sphereCollider)
        {
            sphereCollider.gameObject.SetActive(true);
            sphereCollider.radius = cachedRadius;
        }
        PerkFx.Send(Id, level, 1f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        // Announcing makes a showing sense perk cancel its pending end, which would otherwise hide
        // the sphere and reset its radius.
        GameManager.InvokeAuraPerkReset(Id);
    }

    public void GameManager_OnAuraPerkResetEvent(string perk)
    {
        if (perk == Id) return;
        PerkFx.RemoveIcon(Id);
        PerkFx.Alpha(Id, 0.6f);
    }
}
