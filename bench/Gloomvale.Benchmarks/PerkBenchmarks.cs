using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Perks in a headless frame of the fixture map as the hospital: the aura and the item-hint spheres at their
/// largest over the map's items, four acting icons beside the bar, four other players' icon rows fading; one
/// use from another player; one resize of the item-hint sphere with the triggers it reaches evaluated again.
/// The frame's budget is 16.7 ms; the target allocation is none.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PerkBenchmarks
{
    private HeadlessHost host = null!;
    private GameManagerFixture gm = null!;
    private SphereCollider hint = null!;
    private bool wide;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        MainScene.Register();
        FixtureLevel.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(FixtureLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        gm = (GameManagerFixture)GameManager.Instance!;
        gm.managerName = GameManager.Hospital;
        LocalClient.Client.HostLoopback = static (_, _) => { };
        LocalClient.Client.instance!.isConnectedLocal = true;
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 0);
        for (int id = 2; id <= 5; id++) gm.SpawnPlayer(id, 1, "-", 0, "P" + id, id % 4, "default", 5, false, false, 0, id - 1);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        gm.SpawnWalker();
        host.StepFrames(2);

        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string perk in new[] { "gotcha", "adrenaline", "salt", "bond" })
            record[perk] = new Dictionary<string, object?> { ["amount"] = "5", ["lvl"] = "10" };
        record["installed_perks"] = new Dictionary<string, object?> { ["gotcha"] = "10,0", ["adrenaline"] = "10,1", ["salt"] = "10,2", ["bond"] = "10,3" };
        PerksInventory.Instance!.PerksDataLoaded(record);
        gm.SetUpPerks(new() { ["gotcha"] = 10, ["adrenaline"] = 10, ["salt"] = 10, ["bond"] = 10 }, useOwnLevels: true);
        GamePerksMenu menu = UIManager.Instance!.gamePerksMenu!;
        menu.UsePerk("gotcha");
        menu.UsePerk("adrenaline");
        hint = gm.playerController!.itemTriggerPerk!;
        PerksUsageUI row = UIManager.Instance.perksUsageUI!;
        foreach (string perk in new[] { "leader", "hope", "insanity", "bond" }) row.AddPerk(perk, null, -1f);
        for (int id = 2; id <= 5; id++) gm.PerkUsedReceived(id, "bond", 3, 0f, 0, "bench");
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
    }

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    [Benchmark]
    public void RemoteUse() => gm.PerkUsedReceived(3, "gotcha", 4, 16f, 0, "bench");

    [Benchmark]
    public void ItemSphereResize()
    {
        wide = !wide;
        hint.radius = wide ? 27.66f : 0.0001f;
        Physics.SyncTransforms();
        host.Step(1f / 60f);
    }
}
