/*
 * Sets up a running hospital match and gives tests the steps to play it from both sides. What this
 * phone sends goes out through Ann's connection, and Feed hands back what the server sent her
 * before stepping a frame. Until repeats Feed, so Pick and Place, which wait through it, return
 * after the server's answer has taken effect here. The client hooks are static, so a match must be
 * disposed before another is built.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.room_server;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.world;

/// <summary>
/// A started hospital match against the real room server on 127.0.0.1: "Ann" carries this phone's messages both
/// ways; "Ben", when asked for, is the other survivor, driven by hand. The ghost is held still so that no test
/// depends on where it walks.
/// </summary>
internal sealed class HospitalMatch : IDisposable
{
    public readonly TestLog Log = new();
    public readonly RoomServerHarness Harness;
    public readonly HeadlessHost Host = new();
    public readonly ProtocolBot Ann;
    public readonly ProtocolBot? Ben;
    public readonly GameManagerHospital Gm;
    public readonly HospitalRoom Room;
    /// <summary>
    /// Index of the next entry in Ann.Received to hand over; it only grows, so no message is
    /// handled twice.
    /// </summary>
    private int fed;

    public HospitalMatch(bool withBen, int seed = 11)
    {
        Harness = new RoomServerHarness(seed: seed);
        Ann = Harness.Connect("Ann");
        if (withBen) Ben = Harness.Connect("Ben");
        LocalClient.Client.instance = new LocalClient.Client { myId = Ann.Id, isConnectedLocal = true };
        LocalClient.Client.HostLoopback = (reader, method) => Ann.SendRaw(reader.Remaining.ToArray(), method);
        Gm = HospitalLevelTests.LoadHospital(Host);
        Room = (HospitalRoom)Harness.Create(Ann, withBen ? 2 : 1, level: 1, ghostAI: true);
        if (Ben is not null) Harness.Join(Ben, Room.id);
        // Nothing here starts the match by hand; the wait feeds frames until the start, the car
        // content, the controller and, if he joined, Ben have all appeared.
        Assert.True(Until(() => Gm.gameHasStarted && Gm.carFixContent is not null && Gm.playerController is { } c && c
            && (Ben is null || Gm.players.ContainsKey(Ben.Id))));
        if (Gm.baseAI is { } ghost && ghost) ghost.enabled = false;
    }

    public CarFixContent Car => Gm.carFixContent!;

    /// <summary>
    /// The static hooks are cleared first, so nothing sent during teardown goes through Ann's
    /// connection as the harness closes.
    /// </summary>
    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.instance = null;
        Host.Dispose();
        Harness.Dispose();
        Log.Dispose();
    }

    public void Feed(float dt = 1f / 30f)
    {
        Harness.Pump();
        IReadOnlyList<ReceivedMessage> all = Ann.Received;
        // Puts the id back in front of the body, since HandleMessage takes both from one reader.
        for (; fed < all.Count; fed++)
            LocalClient.Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(all[fed].Id), .. all[fed].Body]));
        Host.Step(dt);
    }

    public bool Until(Func<bool> condition, double seconds = 10) => Harness.Until(() =>
    {
        Feed();
        return condition();
    }, seconds);

    public static Merrowby.Items.Inventory Hotbar => UIManager.Instance!.inventory!;

    /// <summary>
    /// Gives -1 when the item is not in the hotbar, which callers test as "&lt; 0".
    /// </summary>
    public static int SlotOf(Transform item) => Array.FindIndex(Hotbar.itemList, e => e.itemObj == item);

    public void Pick(Interact item)
    {
        item.OnInteractDownCheck();
        Assert.True(Until(() => SlotOf(item.transform) >= 0), "no pick echo for " + item.name);
    }

    /// <summary>
    /// The item must already be in the hotbar. It is selected first because the socket has to be
    /// showing with it in hand; the caller's condition decides when it counts as placed.
    /// </summary>
    public void Place(Interact item, Interact socket, Func<bool> placed)
    {
        Hotbar.SelectItem(SlotOf(item.transform));
        Assert.True(socket.gameObject.activeInHierarchy, socket.name + " is not shown with " + item.name + " in hand");
        socket.OnInteractDownCheck();
        Assert.True(Until(placed), item.name + " did not go into " + socket.name);
    }

    /// <summary>Ben picks a car part and fits it, as his phone would ask.</summary>
    public void BenFits(string item, string socket, int index)
    {
        // Wheels pass their socket number as index, other items -1. Sync covers Ben's side only,
        // so callers still use Until to see the result on this phone.
        Ben!.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, item));
        Ben.Send(ClientMessages.Placed(index, item, socket, false));
        Harness.Sync(Ben);
    }
}
