using Gloomvale.Engine;
using Gloomvale.Tests.ai;

namespace Gloomvale.Tests.perks;

/// <summary>The enemy the perks act on, recording each hook call; its chase radius starts at 10.</summary>
internal sealed class StandInEnemy : BaseAI
{
    public float chaseRadius = 10f;
    public bool glowing;
    public readonly List<float> flashbangs = [];
    public readonly List<float> cleanForces = [];
    public int chasesStarted;

    public override void DecreaseChaseRadius(float decreaseBy) => chaseRadius /= decreaseBy;
    public override void SetGlowingAura(bool value) => glowing = value;
    public override void Flashbang(float duration) => flashbangs.Add(duration);
    public override void CleanForce(float duration) => cleanForces.Add(duration);
    public override void GetPlayer(bool perkUsed) => chasesStarted++;
}

/// <summary>
/// A match on the fixture map as the hospital or the sewers: the main scene with its perk bar, the local survivor
/// (id 1) and another (id 2), a stand-in enemy, the match started. Every perk use sent is recorded.
/// </summary>
internal sealed class PerkMatch : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly GameManagerFixture gm;
    public readonly StandInEnemy enemy;
    public readonly GamePerksMenu menu;
    public readonly List<(string perk, int level, float duration, int usage, bool reduce, int target)> sent = [];
    public readonly List<string> spent = [];

    public PerkMatch(string map = GameManager.Hospital, bool start = true, bool enemyToo = true)
    {
        Rng.Seed(7);
        gm = RoomWalkTests.LoadFixture(host, WalkPlanValues.Ghost);
        gm.managerName = map;
        LocalClient.Client.instance!.isConnectedLocal = true;
        LocalClient.Client.instance.myId = 1;
        LocalClient.Client.HostLoopback = (_, _) => { };
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 3, false, false, 0, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "default", 3, false, false, 0, 1);
        host.StepFrames(2);
        menu = UIManager.Instance!.gamePerksMenu!;
        var e = new SceneObject("StandInEnemy", gm.mapContent!.transform);
        enemy = e.AddComponent<StandInEnemy>();
        if (enemyToo) gm.baseAI = enemy;
        PerkFx.Sent = (perk, level, duration, usage, reduce, target) => sent.Add((perk, level, duration, usage, reduce, target));
        if (start) gm.gameHasStarted = true;
    }

    public PlayerController Local => gm.playerController!;

    /// <summary>Installs the perks in the bar's slots (as a record load does) and sets them up at their levels.</summary>
    public void Bring(params (string perk, int level)[] perks)
    {
        PerksInventory inv = PerksInventory.Instance!;
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        var installed = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 0; i < perks.Length; i++)
        {
            record[perks[i].perk] = new Dictionary<string, object?> { ["amount"] = "5", ["lvl"] = perks[i].level.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (i < 4) installed[perks[i].perk] = perks[i].level + "," + i;
        }
        record["installed_perks"] = installed;
        inv.PerksDataLoaded(record);
        gm.SetUpPerks(perks.ToDictionary(p => p.perk, p => p.level), useOwnLevels: true);
    }

    public GamePerksMenu.PerkItem Slot(string perk) => menu.Find(perk)!;

    public (float alpha, bool interactable) State(string perk) => (Slot(perk).group!.alpha, Slot(perk).group!.interactable);

    public void Step(float seconds, float dt = 0.1f)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += dt) host.Step(dt);
    }

    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
    }
}
