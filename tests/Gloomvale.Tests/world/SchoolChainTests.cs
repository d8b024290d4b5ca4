/*
 * Runs the local game world against a room server, with a bot's connection as the wire between
 * them. What the client sends goes through HostLoopback to the bot, and Feed pumps the server,
 * hands the bot's new messages to the client's handlers and steps the world one frame. The tests
 * act through interactions or a second bot's messages, then wait with Until, because an action
 * takes effect here once the server's answer has come back. Dispose unhooks the static loopback
 * before it takes down the host and the harness.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Tests.room_server;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.world;

/// <summary>
/// A school match played by this phone against the real room server on 127.0.0.1: the bot "Ann" carries this
/// phone's messages both ways, everything she receives is handed to this process's handler table.
/// </summary>
public sealed class SchoolChainTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the log exists before the harness and the host; it is
    /// disposed last and covers their teardown too.
    /// </summary>
    private readonly TestLog log = new();
    private readonly RoomServerHarness harness = new(seed: 7);
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    private readonly ProtocolBot ann;
    /// <summary>
    /// Index of the first message in ann.Received that has not been handled yet; it only moves
    /// forward, so no message is handled twice.
    /// </summary>
    private int fed;

    public SchoolChainTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        ann = harness.Connect("Ann");
        // The client takes over Ann's id, so what the server says about Ann is treated as being
        // about the local player.
        LocalClient.Client.instance!.myId = ann.Id;
        LocalClient.Client.instance.isConnectedLocal = true;
        LocalClient.Client.HostLoopback = (reader, method) => ann.SendRaw(reader.Remaining.ToArray(), method);
    }

    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        host.Dispose();
        harness.Dispose();
        log.Dispose();
    }

    private void Feed()
    {
        harness.Pump();
        IReadOnlyList<ReceivedMessage> all = ann.Received;
        // The count is read again on each turn, so messages that arrive while one is being handled
        // are taken in the same pass.
        for (; fed < all.Count; fed++)
        {
            ReceivedMessage m = all[fed];
            // The received message keeps its id apart from its body, so the id's bytes are put
            // back in front, the form HandleMessage is given.
            LocalClient.Client.HandleMessage(new MessageReader([.. BitConverter.GetBytes(m.Id), .. m.Body]));
        }
        host.Step();
    }

    /// <summary>
    /// Feeds before each look at the condition, so the check sees the newest messages and one more
    /// frame of the world.
    /// </summary>
    private bool Until(Func<bool> condition) => harness.Until(() =>
    {
        Feed();
        return condition();
    });

    private Merrowby.Items.Inventory Hotbar => UIManager.Instance!.inventory!;

    /// <summary>
    /// Gives -1 when the item is not in the hotbar, which is why a pick waits for 0 or more and a
    /// drop waits for less than 0.
    /// </summary>
    private int SlotOf(Transform item) => Array.FindIndex(Hotbar.itemList, e => e.itemObj == item);

    private void Pick(Interact item)
    {
        item.OnInteractDownCheck();
        Assert.True(Until(() => SlotOf(item.transform) >= 0), "no pick echo for " + item.name);
    }

    /// <summary>
    /// The item must be in the hotbar and not yet selected, since selecting the same slot again
    /// would deselect it. Selecting comes first because the socket is shown only with its item in
    /// hand.
    /// </summary>
    private void Place(Interact item, Interact socket, Func<bool> placed)
    {
        Hotbar.SelectItem(SlotOf(item.transform));
        Assert.True(socket.gameObject.activeInHierarchy, socket.name + " is not shown with " + item.name + " in hand");
        socket.OnInteractDownCheck();
        Assert.True(Until(placed), item.name + " did not go into " + socket.name);
    }

    [Fact]
    public void AMatchIsWonAloneByTheKeyTheFusesTheSwitchesTheTokensAndTheEscape()
    {
        harness.Create(ann, 1, level: 0, ghostAI: true);
        Assert.True(Until(() => gm.gameHasStarted && gm.schoolContent is not null));
        // The server's own room object is read for the answers a player would have to find out:
        // the fuse pattern and the gate of each token.
        var room = (SchoolRoom)RoomFixtures.Server.RoomOf(RoomFixtures.PeerOf(ann))!;
        SchoolContent school = gm.schoolContent!;

        // The basement door tells its hint until its key is in the lock.
        DoorScript door = SceneObject.Find(SchoolWorld.BasementDoorName)!.GetComponent<DoorScript>()!;
        door.OnInteractDownCheck();
        Assert.True(log.Sink.Contains("Hint: " + SettingsManager.GetLocalizedValue(SchoolWorld.BasementHintKey, SchoolWorld.BasementHintKey)));
        Assert.Equal(0f, door.Angle);
        KeysScript key = school.keys!.GetComponent<KeysScript>()!;
        Pick(key);
        KeysTrigger basementLock = (KeysTrigger)key.keysColliders[0];
        Place(key, basementLock, () => door.unlocked);
        // The key is put down before the fuses are picked so that its slot is free, and the wait
        // lasts until the drop has come back from the room.
        Hotbar.DropItem(SlotOf(key.transform));
        Assert.True(Until(() => SlotOf(key.transform) < 0));
        door.OnInteractDownCheck();
        host.StepSeconds(2f);
        // The sign of the angle depends on the way the door swings, so only its size is checked.
        Assert.True(Math.Abs(door.Angle) > 74f);

        // Four fuses unlock the switch panel.
        Transform sockets = school.fuses!.GetChild(0).GetComponent<FuseScript>()!.fuseTriggers!.transform;
        FuseScript[] fuses = [.. Enumerable.Range(0, 4).Select(i => school.fuses.GetChild(i).GetComponent<FuseScript>()!)];
        for (int i = 0; i < 4; i++)
        {
            FuseScript fuse = fuses[i];
            FuseTrigger socket = sockets.GetChild(i).GetComponent<FuseTrigger>()!;
            Pick(fuse);
            Place(fuse, socket, () => socket.itemPlaced);
        }
        Assert.True(Until(() => school.fuseCombinationTrigger!.activeSelf));

        // The dialog starts from the box; the drawn pattern fixes it.
        FuseButton dialog = SceneObject.FindFirstObjectOfType<FuseButton>()!;
        school.fuseCombinationTrigger!.GetComponent<FuseCombinationScript>()!.OnInteractDownCheck();
        Assert.True(gm.movementLocked);
        for (int i = 0; i < 7; i++)
        {
            dialog.OnButtonClick(i);
            // Each of the seven buttons is clicked once, and a second time where the room's
            // pattern is true. A pattern that begins true, false gives the clicks 0, 0, 1.
            if (room.fuseCombinationArr[i]) dialog.OnButtonClick(i);
        }
        dialog.OnSaveCombination();
        Assert.True(Until(() => gm.GetFuseBoxFixed()));
        Assert.False(gm.movementLocked);
        // Comes down to one rule: fuse 0 is green exactly when the room's first entry is true.
        Assert.Equal(Color.green == (room.fuseCombinationArr[0] ? Color.green : Color.red), gm.GetFuseColor(0) == Color.green);

        // The tokens go into the gates their papers show; the escape opens.
        foreach (Transform t in gm.tokensList)
        {
            TokenScript token = t.GetComponent<TokenScript>()!;
            // The room stores for each token name an index into that token's own list of gates, so
            // the right gate differs with the room's seed.
            TokenTrigger gate = token.tokenTriggers[room.tokensHash[t.name]];
            Pick(token);
            Place(token, gate, () => gate.token == t);
        }
        Assert.True(Until(() => gm.escapeAreaTrigger!.activeSelf));
        Assert.Equal("Main gate opened", UIManager.Instance!.escapeHint!.text);

        gm.EnterEscapeArea();
        Assert.True(Until(() => gm.gameOverStarted));
        Assert.True(Until(() => UIManager.LastEndMatchType >= 0));
        // Failures inside the handlers may be logged instead of thrown, so the log is searched for
        // them at the end.
        Assert.DoesNotContain(log.Sink.Lines(LogLevel.Error), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void OverLanAnotherPlayersPickShowsInTheirHandARaceHasOneWinnerAndAPlacementWithoutTheItemCountsNothing()
    {
        Room room = harness.Create(ann, 2, level: 0, ghostAI: true);
        ProtocolBot ben = harness.Connect("Ben");
        ben.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Ben"), room.id));
        // Ben's model must exist before it is looked up by his id below, hence the wait for two
        // players.
        Assert.True(Until(() => gm.gameHasStarted && gm.schoolContent is not null && gm.players.Count == 2));
        SchoolContent school = gm.schoolContent!;
        FuseScript[] fuses = [.. Enumerable.Range(0, 4).Select(i => school.fuses!.GetChild(i).GetComponent<FuseScript>()!)];
        PlayerManager benModel = gm.players[ben.Id];

        // Both ask for the same fuse at once: the room's first wins and this phone shows the same holder.
        ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, fuses[0].name));
        fuses[0].OnInteractDownCheck();
        Assert.True(Until(() => SlotOf(fuses[0].transform) >= 0 || benModel.itemList.Any(e => e.itemObj == fuses[0].transform)));
        // The wait above ends at the first answer; one more round lets a second, contradicting
        // answer show up before the holder is checked.
        harness.Pump();
        Feed();
        // Either player may win, so the room is asked who holds the fuse. If it is Ann, the fuse
        // must be in the local hotbar and absent from Ben's list, and the other way round if it is
        // Ben.
        bool annWon = room.IsHeldBy(fuses[0].name, ann.Id);
        Assert.True(annWon || room.IsHeldBy(fuses[0].name, ben.Id));
        Assert.Equal(annWon, SlotOf(fuses[0].transform) >= 0);
        Assert.Equal(!annWon, benModel.itemList.Any(e => e.itemObj == fuses[0].transform));

        // Ben picks another: it goes to his hand here, with the found line.
        ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, fuses[1].name));
        Assert.True(Until(() => benModel.itemList.Any(e => e.itemObj == fuses[1].transform)));
        Assert.Equal(benModel.itemSocket, fuses[1].transform.parent);
        Assert.False(fuses[1].gameObject.activeSelf);
        Assert.True(log.Sink.Contains("Found line: Ben Found " + SettingsManager.GetLocalizedValue("fuse", "fuse")));

        // Selected in his hand, then put in the second socket: this phone's box shows it there.
        ben.Send(ClientMessages.Text(ClientPackets.inventoryItemSelected, fuses[1].name));
        // Selecting shows the fuse in Ben's hand and sets his animation value to 1; once the fuse
        // is in the socket the value is back at 0.
        Assert.True(Until(() => fuses[1].gameObject.activeSelf && benModel.clientPlayerController!.ObjectAnimType == 1f));
        FuseTrigger second = fuses[1].fuseTriggers!.transform.GetChild(1).GetComponent<FuseTrigger>()!;
        ben.Send(ClientMessages.Placed(1, fuses[1].name, second.name, false));
        Assert.True(Until(() => fuses[1].transform.parent == second.fuseParent));
        Assert.Equal(0f, benModel.clientPlayerController!.ObjectAnimType);

        // A placement of a fuse Ben does not hold is refused; the box still lacks three.
        ben.Send(ClientMessages.Placed(2, fuses[2].name, "FuseSocket2", false));
        // A refusal changes nothing that could be waited for, so the server and the client are
        // each given a turn before the state is read.
        harness.Pump();
        Feed();
        // Four fuses less the one Ben really placed leaves 3; a counted false placement would have
        // made it 2.
        Assert.Equal(3, ((SchoolRoom)room).fusesLeft);
        Assert.NotEqual(fuses[1].fuseTriggers!.transform.GetChild(2).GetComponent<FuseTrigger>()!.fuseParent, fuses[2].transform.parent);

        // A drop is thrown from his head and lies loose here.
        ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, fuses[3].name));
        // The pick has to be seen here before the drop is sent, so that the later check is of a
        // fuse that left Ben's hand and not of one that never moved.
        Assert.True(Until(() => benModel.itemList.Any(e => e.itemObj == fuses[3].transform)));
        ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectDropped, fuses[3].name));
        Assert.True(Until(() => fuses[3].transform.parent == school.transform));
        Assert.True(fuses[3].gameObject.activeSelf && fuses[3].pickTrigger!.activeSelf);
    }
}
