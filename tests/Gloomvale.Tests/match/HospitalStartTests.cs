/*
 * Starts the hospital from hand-made start messages and checks where car parts, padlocks, keys and
 * teddy bears end up. One theory runs over the rows of Sets and works out each expected place from
 * the map's own spawn points, by the rule the level has to keep: an area that does not exist is
 * skipped, while a point number beyond an area's ends is moved to the nearest end. The other tests
 * cover survival mode and a repeated game over. Logged lines are part of the result, so the log is
 * created before the host and disposed after it.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.match;

/// <summary>The hospital's start message placed over index sets in range, past an area's last point, and outside the map.</summary>
public sealed class HospitalStartTests : IDisposable
{
    private readonly TestLog log = new();
    private readonly HeadlessHost host = new();
    private readonly GameManagerHospital gm;

    public HospitalStartTests()
    {
        // The local client and a loopback that discards its packets are in place before the level
        // loads, so nothing needs a server.
        LocalClient.Client.instance = new LocalClient.Client { isConnectedLocal = true };
        LocalClient.Client.HostLoopback = (_, _) => { };
        gm = HospitalLevelTests.LoadHospital(host);
    }

    /// <summary>
    /// The client and its loopback are static and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.instance = null;
        host.Dispose();
        log.Dispose();
    }

    private static SPItem[] Sp(params (int parent, int child)[] items) => [.. items.Select(i => new SPItem(i.parent, i.child))];

    /// <summary>
    /// Columns are the set's name, wheels, boxes, locks, keys, lockpick and teddies. The pairs are
    /// an area and a point in it. The clamped row has good areas with points such as 9 and -3; the
    /// outside row has areas such as 30 and -1, fewer pairs than there are items, and a fourth
    /// lock.
    /// </summary>
    public static TheoryData<string, SPItem[], SPItem[], int[], int[], int, int[]> Sets => new()
    {
        { "in range", Sp((0, 0), (1, 1), (2, 2), (3, 3), (4, 0)), Sp((5, 0), (6, 1)), [4, 0, 7], [1, 2, 3], 3, [0, 1, 2, 3] },
        { "clamped", Sp((0, 9), (1, -3), (2, 4), (3, 3), (20, 7)), Sp((5, 7), (6, -1)), [4, 0, 7], [1, 2, 3], 99, [50, -1] },
        { "outside", Sp((30, 0), (-1, 1), (2, 2)), Sp((21, 0)), [25, 0, -1, 5], [99, 2, 3], -4, [] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void EveryIndexIsCheckedBadOnesAreSkippedAndTheGhostComesAnyway(string set, SPItem[] wheels, SPItem[] boxes, int[] locks, int[] keys, int lockpick, int[] teddies)
    {
        // Only the outside set may log errors, and they have to be announced before StartGame
        // writes them.
        if (set == "outside") LogCheck.ExpectError("StartGame: ");
        gm.StartGame("Training", 0, true, 1, wheels, boxes, locks, keys, lockpick, 0, teddies);
        CarFixContent car = Assert.IsType<CarFixContent>(gm.carFixContent);
        SceneObject template = gm.carFixPrefab!;
        // The 1 passed as StartGame's fourth argument picks this bay.
        Transform bay = gm.survivorsSpawnPoints!.GetChild(1);
        Near(bay.position, car.transform.position, "car");

        // Two-level choices: the area must exist, the point is clamped into it.
        Transform? Choice(Transform root, SPItem[] list, int i)
        {
            // As a uint, -1 becomes 4294967295, so one comparison turns down negative and too
            // large areas alike. A list that is too short gives null as well.
            if (i >= list.Length || (uint)list[i].parent >= (uint)root.childCount) return null;
            Transform area = root.GetChild(list[i].parent);
            // Point -3 becomes 0 and a point past the end becomes the area's last.
            return area.GetChild(Math.Clamp(list[i].child, 0, area.childCount - 1));
        }
        CarFixContent shape = template.GetComponent<CarFixContent>()!;
        for (int i = 0; i < 5; i++)
        {
            Transform item = car.otherItemsParent!.GetChild(i);
            // An item without a usable entry stays where the car's prefab has it, so its local
            // position there is carried over to the placed car. In the outside set that holds for
            // items 0, 1, 3 and 4.
            Vector3 expected = Choice(gm.wheelsFuelSpawnPoints!, wheels, i)?.position
                ?? car.transform.TransformPoint(shape.otherItemsParent!.GetChild(i).localPosition);
            Near(expected, item.position, set + ": " + item.name);
        }
        Near(Choice(gm.keysBoxBatterySpawnPoints!, boxes, 0)?.position ?? car.transform.TransformPoint(shape.keysBox!.localPosition), car.keysBox!.position, "key box");
        Near(Choice(gm.keysBoxBatterySpawnPoints!, boxes, 1)?.position ?? car.transform.TransformPoint(shape.battery!.localPosition), car.battery!.position, "battery");
        // The lockpick has a single index that is clamped and never skipped: -4 gives the first
        // point.
        Transform lockpickPoint = gm.lockpickSpawnPoints!.GetChild(Math.Clamp(lockpick, 0, gm.lockpickSpawnPoints.childCount - 1));
        Assert.Same(lockpickPoint, car.lockpick!.parent);
        Assert.Equal(Vector3.zero, car.lockpick.localPosition);

        // Padlocks: entry i colours its lock with colour i and hint i; key i opens that lock alone.
        var active = Enumerable.Range(0, gm.doorLocks!.childCount).Where(k => gm.doorLocks.GetChild(k).gameObject.activeSelf).ToList();
        // Only the first three entries count, as a fourth has no colour. The children are walked
        // in ascending order, so [4, 0, 7] is compared as 0, 4, 7.
        Assert.Equal(locks.Take(3).Where(k => k >= 0 && k < HospitalLevel.LockCount).Order(), active);
        for (int i = 0; i < 3; i++)
        {
            KeysScript key = car.doorKeys!.GetChild(i).GetComponent<KeysScript>()!;
            bool lockOk = locks[i] >= 0 && locks[i] < HospitalLevel.LockCount;
            if (!lockOk)
            {
                // A key whose padlock entry is bad must open nothing, rather than some other lock.
                Assert.Empty(key.keysColliders);
                continue;
            }
            HospitalKeysTrigger socket = gm.doorLocks.GetChild(locks[i]).Find("KeysTrigger")!.GetChild(0).GetComponent<HospitalKeysTrigger>()!;
            Assert.Equal([socket], key.keysColliders);
            Assert.Same(gm.doorLockMaterials[i], socket.lockRenderers[0].sharedMaterial);
            Assert.All(socket.doorScripts, d => Assert.Equal((false, GameManagerHospital.LockHintKeys[i]), (d.unlocked, d.hintKey)));
            // Key points are not clamped, so the position is checked only for an index that
            // exists.
            if ((uint)keys[i] < (uint)gm.doorKeysSpawnPoints!.childCount)
                Near(gm.doorKeysSpawnPoints.GetChild(keys[i]).position, key.transform.position, key.name);
        }
        if (locks.Length > 3) Assert.True(log.Sink.ContainsSubstring("padlock entry 3 has no colour"));

        // Teddy bears are named by the holder's count, at clamped points.
        Transform bears = gm.mapContent!.teddybearTraps!;
        // Names count from 1 in list order. Clamping drops no bear, so [50, -1] still gives
        // Teddybear1 and Teddybear2.
        Assert.Equal(Enumerable.Range(1, teddies.Length).Select(n => "Teddybear" + n), Enumerable.Range(0, bears.childCount).Select(c => bears.GetChild(c).name));
        for (int i = 0; i < teddies.Length; i++)
            Near(gm.teddybearSpawnPoints!.GetChild(Math.Clamp(teddies[i], 0, gm.teddybearSpawnPoints.childCount - 1)).position, bears.GetChild(i).position, "bear");
        Assert.All(Enumerable.Range(0, bears.childCount), c => Assert.NotNull(WorldRegistry.Find(bears.GetChild(c).name)));

        Assert.True(gm.baseAI);
        Assert.Same(gm.mapContent.spawnedObjects, gm.baseAI!.transform.parent);
        // Clamping is silent; only a skipped index is reported as missing from the map.
        Assert.Equal(set == "outside", log.Sink.ContainsSubstring("is not in the map"));
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.001f, what + ": " + expected + " against " + actual);

    [Fact]
    public void SurvivalModeSwitchesHidingOffAndBlockersOnAndPlacesNoCar()
    {
        // The 1 as second argument selects survival mode. A valid wheel place is sent all the
        // same, to show that the mode and not an empty list keeps the car away.
        gm.StartGame("Training", 1, true, 0, Sp((0, 0)), Sp(), [], [], 0, 0, []);
        Assert.False(gm.mapContent!.hidingSpots!.activeSelf);
        Assert.True(gm.blockingSpots!.activeSelf);
        Assert.Null(gm.carFixContent);
        Assert.Null(gm.FindItemHintWithinDistance(100f));
        Assert.True(gm.baseAI);
    }

    [Fact]
    public void ASecondGameOverIsRefusedWithItsLine()
    {
        LogCheck.ExpectError("ERROR! GameOver Has already started");
        LogCheck.ExpectError("StartGame: no place was sent");
        gm.StartGame("Training", 0, false, 0, Sp(), Sp(), [], [], 0, 0, []);
        gm.GameOver(false, Vector3.zero, false);
        // The opposite outcome is asked for this time. It has to be turned down with one error
        // line, counted below.
        gm.GameOver(true, Vector3.zero, true);
        Assert.Single(log.Sink.Lines(LogLevel.Error), l => l == "ERROR! GameOver Has already started");
        Assert.Null(gm.baseAI);
    }
}
