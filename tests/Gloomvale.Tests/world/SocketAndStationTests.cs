/*
 * Exercises carried items going into sockets (fuses, tokens and keys) and two shared puzzles, the
 * fuse combination dialog and a turning picture, all inside a WorldFixture. The placement tests
 * work in two halves: using a trigger is checked for the packet it sends, then the test calls
 * WorldHandlers itself with the relayed message, and the item's move is checked after that call.
 * Picks are replayed with EchoPick, which must come before an item is selected or placed. The Gate
 * and Dialog helpers wire their objects while inactive and activate them last.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Packets = LocalClient.ClientPackets;

namespace Gloomvale.Tests.world;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class SocketAndStationTests
{
    /// <summary>
    /// The local player's fuse goes through both halves, request and relay, while the other
    /// player's fuse is driven by relayed messages alone.
    /// </summary>
    [Fact]
    public void AFuseGoesIntoTheSocketOfItsIndexOnEveryClientAndABadIndexIsDropped()
    {
        using var w = new WorldFixture();
        (SceneObject group, FuseTrigger[] sockets) = w.FuseBox();
        FuseScript mine = w.Fuse("BatteryFuse", group);
        FuseScript theirs = w.Fuse("BatteryFuse (1)", group);
        w.EchoPick(WorldFixture.LocalId, "BatteryFuse");
        w.EchoPick(WorldFixture.OtherId, "BatteryFuse (1)");
        sockets[2].OnInteractDownCheck();
        // Nothing is selected yet, so using the socket must stay silent even though the fuse is
        // already in the inventory.
        Assert.Empty(w.Sent);
        w.Inventory.SelectItem(0);
        Assert.True(group.activeSelf);
        sockets[2].OnInteractDownCheck();
        var placed = w.Last(Packets.inventoryObjectPlaced).Reader();
        // Tuple elements are evaluated left to right, so the reads follow the packet's order:
        // index, item, socket, bool. Reordering them would read the wrong fields.
        Assert.Equal((2, "BatteryFuse", "FuseSocket2", false), (placed.GetInt(), placed.GetString(), placed.GetString(), placed.GetBool()));

        // The handler takes the index fourth, whereas the packet carries it first.
        WorldHandlers.InventoryObjectPlaced(WorldFixture.LocalId, "BatteryFuse", "FuseSocket2", 2, false);
        Assert.Equal(sockets[2].fuseParent, mine.transform.parent);
        // Comparing by distance after Wrap allows for rounding and for an angle reported just
        // under 360.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 90f), Wrap(mine.transform.eulerAngles)) < 0.01f);
        Assert.False(sockets[2].boxCollider?.enabled ?? false);
        // The socket group was active while the fuse was selected and is hidden again once the
        // fuse has left the hand.
        Assert.False(group.activeSelf);
        Assert.Equal(QuestItem.FixedLayer, mine.gameObject.layer);
        Assert.True(w.Inventory.itemList[0].IsEmpty);

        // Index 9 matches no socket, so the message is logged and the fuse is not attached.
        WorldHandlers.InventoryObjectPlaced(WorldFixture.OtherId, "BatteryFuse (1)", "FuseSocket9", 9, false);
        Assert.True(w.Log.Sink.ContainsSubstring("Socket index 9 is outside its group; dropped"));
        Assert.NotEqual(sockets[0].fuseParent, theirs.transform.parent);
        // Picking again puts the fuse in the other player's hand before the valid index 0 is
        // tried.
        w.EchoPick(WorldFixture.OtherId, "BatteryFuse (1)");
        WorldHandlers.InventoryObjectPlaced(WorldFixture.OtherId, "BatteryFuse (1)", "FuseSocket0", 0, false);
        Assert.Equal(sockets[0].fuseParent, theirs.transform.parent);
        Assert.True(theirs.gameObject.activeSelf);
        Assert.True(w.Other.itemList.All(e => e.IsEmpty));
    }

    /// <summary>
    /// Brings each angle into the range -180 to 180, so that 359.995 becomes -0.005 and lies close
    /// to 0 instead of almost 360 away.
    /// </summary>
    private static Vector3 Wrap(Vector3 e) => new(Mathf.DeltaAngle(0f, e.x), Mathf.DeltaAngle(0f, e.y), Mathf.DeltaAngle(0f, e.z));

    /// <summary>
    /// Builds four gates under an inactive group and one token that knows them through
    /// tokenTriggers. The anchors hang from the gate object, outside that group, so switching the
    /// group off does not hide a placed token.
    /// </summary>
    private static (TokenScript Token, TokenTrigger[] Gates) Gate(WorldFixture w)
    {
        SceneObject gate = new("Gate");
        SceneObject group = new("TokenGates", gate.transform);
        group.SetActive(false);
        var gates = new TokenTrigger[4];
        for (int i = 0; i < 4; i++)
        {
            SceneObject s = new("TokenGate" + i, group.transform);
            s.AddComponent<BoxCollider>();
            gates[i] = s.AddComponent<TokenTrigger>();
            gates[i].hintKey = "fix_fusebox_first";
            gates[i].tokenParent = new SceneObject("TokenAnchor" + i, gate.transform).transform;
        }
        SceneObject obj = new("EagleToken");
        // The token stays inactive until its child, item type and gates are in place, so that
        // activation finds them set.
        obj.SetActive(false);
        new SceneObject("PickTrigger", obj.transform).AddComponent<PickTrigger>();
        obj.AddComponent<Rigidbody>();
        obj.AddComponent<InventoryValues>().itemType = Merrowby.Items.InventoryItemType.ItemType.Token;
        TokenScript token = obj.AddComponent<TokenScript>();
        token.tokenTriggers = gates;
        obj.AddComponent<InventoryItemToken>();
        obj.SetActive(true);
        return (token, gates);
    }

    /// <summary>
    /// One token makes two round trips, through gate 1 by the local player and through gate 3 by
    /// the other, after a first refusal.
    /// </summary>
    [Fact]
    public void AGateRefusesUntilTheFuseBoxIsFixedAndATokenComesOutAndGoesInAgain()
    {
        using var w = new WorldFixture();
        (TokenScript token, TokenTrigger[] gates) = Gate(w);
        w.EchoPick(WorldFixture.LocalId, "EagleToken");
        w.Inventory.SelectItem(0);
        Variables.ScreenToWorldPoint = 1;
        gates[1].OnInteractDownCheck();
        Assert.Equal(0, w.Count(Packets.inventoryObjectPlaced));
        Assert.Equal("fix_fusebox_first", Assert.Single(w.Hints));

        // This flag is the only thing changed between the two uses, so it alone decides between
        // the hint and the packet.
        w.Game.FuseBoxFixed = true;
        gates[1].OnInteractDownCheck();
        Assert.Equal(1, w.Last(Packets.inventoryObjectPlaced).Reader().GetInt());
        WorldHandlers.InventoryObjectPlaced(WorldFixture.LocalId, "EagleToken", "TokenGate1", 1, false);
        Assert.Equal(token.transform, gates[1].token);
        Assert.False(gates[1].boxCollider!.enabled);
        // The pick trigger has to stay active on a placed token, or it could not be taken out
        // again.
        Assert.True(token.pickTrigger!.activeSelf);

        // Taken out again by this player: the gate is free.
        w.EchoPick(WorldFixture.LocalId, "EagleToken");
        // The echo names a player and a token but no gate, so the pick itself must find the
        // holding gate, clear it and turn its collider back on.
        Assert.Null(gates[1].token);
        Assert.True(gates[1].boxCollider!.enabled);

        // Placed by another player, taken out by them again.
        WorldHandlers.InventoryObjectDropped(WorldFixture.LocalId, "EagleToken");
        // The drop above takes the token out of the local player's hand before the other player
        // picks it.
        w.EchoPick(WorldFixture.OtherId, "EagleToken");
        WorldHandlers.InventoryObjectPlaced(WorldFixture.OtherId, "EagleToken", "TokenGate3", 3, false);
        Assert.Equal(token.transform, gates[3].token);
        Assert.Equal(gates[3].tokenParent, token.transform.parent);
        w.EchoPick(WorldFixture.OtherId, "EagleToken");
        Assert.Null(gates[3].token);
        Assert.True(gates[3].boxCollider!.enabled);
    }

    /// <summary>
    /// The packet's last value means the key is kept, the opposite of destroyKey: true sends false
    /// and empties the slot, false sends true and leaves the key active in hand.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKeyOpensItsDoorUsedUpOrKept(bool destroyKey)
    {
        using var w = new WorldFixture();
        SceneObject doorObj = new("BasementDoor");
        doorObj.SetActive(false);
        DoorScript door = doorObj.AddComponent<DoorScript>();
        door.unlocked = false;
        door.hintKey = "basement_locked";
        doorObj.SetActive(true);
        SceneObject lockObj = new("BasementLock");
        lockObj.SetActive(false);
        KeysTrigger socket = lockObj.AddComponent<KeysTrigger>();
        socket.doorScript = door;
        socket.destroyKey = destroyKey;
        SceneObject keyObj = new("SchoolKeys");
        keyObj.SetActive(false);
        new SceneObject("PickTrigger", keyObj.transform).AddComponent<PickTrigger>();
        keyObj.AddComponent<InventoryValues>().itemType = Merrowby.Items.InventoryItemType.ItemType.Keys;
        KeysScript key = keyObj.AddComponent<KeysScript>();
        // This list ties the key to its lock; selecting the key then activates the lock object,
        // which starts inactive.
        key.keysColliders = [socket];
        keyObj.AddComponent<InventoryItemKeys>();
        keyObj.SetActive(true);

        w.EchoPick(WorldFixture.LocalId, "SchoolKeys");
        w.Inventory.SelectItem(0);
        Assert.True(lockObj.activeSelf);
        socket.OnInteractDownCheck();
        var placed = w.Last(Packets.inventoryObjectPlaced).Reader();
        Assert.Equal((-1, "SchoolKeys", "BasementLock", !destroyKey), (placed.GetInt(), placed.GetString(), placed.GetString(), placed.GetBool()));
        // Keys pass -1 as index, so the socket is identified by its name.
        WorldHandlers.InventoryObjectPlaced(WorldFixture.LocalId, "SchoolKeys", "BasementLock", -1, !destroyKey);
        Assert.True(door.unlocked);
        Assert.False(lockObj.activeSelf);
        Assert.Equal(destroyKey, w.Inventory.itemList[0].IsEmpty);
        Assert.Equal(!destroyKey, key.gameObject.activeSelf);
    }

    /// <summary>
    /// Both messages carry the same key and index and differ only in the socket name, so the name
    /// decides whether the door unlocks.
    /// </summary>
    [Fact]
    public void AnotherPlayersKeyUnlocksTheDoorHereAndAWrongSocketPlacesNothing()
    {
        using var w = new WorldFixture();
        SceneObject doorObj = new("BasementDoor");
        DoorScript door = doorObj.AddComponent<DoorScript>();
        door.unlocked = false;
        SceneObject lockObj = new("BasementLock");
        lockObj.SetActive(false);
        KeysTrigger socket = lockObj.AddComponent<KeysTrigger>();
        socket.doorScript = door;
        SceneObject keyObj = new("SchoolKeys");
        keyObj.SetActive(false);
        keyObj.AddComponent<InventoryValues>().itemType = Merrowby.Items.InventoryItemType.ItemType.Keys;
        keyObj.AddComponent<KeysScript>().keysColliders = [socket];
        keyObj.AddComponent<InventoryItemKeys>();
        keyObj.SetActive(true);
        w.EchoPick(WorldFixture.OtherId, "SchoolKeys");
        // No socket in the key's list has this name. The door stays locked and the key stays
        // usable for the next message.
        WorldHandlers.InventoryObjectPlaced(WorldFixture.OtherId, "SchoolKeys", "OtherLock", -1, true);
        Assert.False(door.unlocked);
        WorldHandlers.InventoryObjectPlaced(WorldFixture.OtherId, "SchoolKeys", "BasementLock", -1, true);
        Assert.True(door.unlocked);
        // Kept: still in that player's hand.
        Assert.Equal(keyObj.transform, w.Other.itemList[0].itemObj);
    }

    /// <summary>
    /// The seven switch images are added before FuseButton and before activation, so the dialog
    /// finds them as its children. Seven is also the length of the saved combination.
    /// </summary>
    private static FuseButton Dialog()
    {
        SceneObject root = new("FuseSwitches");
        root.SetActive(false);
        for (int i = 0; i < 7; i++) new SceneObject("FuseSwitch" + i, root.transform).AddComponent<Image>();
        FuseButton dialog = root.AddComponent<FuseButton>();
        root.SetActive(true);
        return dialog;
    }

    [Fact]
    public void TheDialogStartsFromTheBoxEncodesADefaultSwitchAsUnsetAndSavingStartsTheCooldown()
    {
        using var w = new WorldFixture();
        FuseButton dialog = Dialog();
        SceneObject stationObj = new("FuseCombinationTrigger");
        FuseCombinationScript station = stationObj.AddComponent<FuseCombinationScript>();
        w.Game.FuseColors[0] = Color.green;
        w.Game.FuseColors[1] = Color.red;
        SettingsManager.Username = "Mira";

        station.OnInteractDownCheck();
        Assert.True(w.Game.movementLocked);
        Assert.Equal(Color.green, dialog.images[0].color);
        dialog.OnButtonClick(0);
        dialog.OnButtonClick(2);
        // An index beyond the seven switches must be ignored without an exception or a changed
        // entry.
        dialog.OnButtonClick(99);
        dialog.OnSaveCombination();
        // Switch 0 starts green and one click makes it 1; switch 1 is red from the box and saves
        // as 1 untouched; switch 2 goes from default to 1 with one click; switches 3 to 6 were
        // never set and save as -1.
        int[] expected = [1, 1, 1, -1, -1, -1, -1];
        Assert.Equal(expected, w.Game.Combinations.Single());
        Assert.False(w.Game.movementLocked);
        var sent = w.Last(Packets.fuseCombinationChanged).Reader();
        Assert.Equal("Mira", sent.GetString());
        Assert.Equal(expected, sent.GetIntArray());

        // Saving has just started the cooldown, so this use shows the text and must not lock
        // movement.
        station.OnInteractDownCheck();
        Assert.Equal("1 minute cooldown", w.HintLabel.text);
        Assert.False(w.Game.movementLocked);
        // One second more than the minute, so the cooldown has surely run out.
        w.Host.StepSeconds(61f);
        station.OnInteractDownCheck();
        Assert.True(w.Game.movementLocked);
        // Cancelling has to release the movement lock too, or the player would stay stuck after
        // closing the dialog.
        dialog.OnCancelCombination();
        Assert.False(w.Game.movementLocked);

        w.Game.FuseBoxFixed = true;
        station.OnInteractDownCheck();
        Assert.Equal("Fuse box is already fixed", w.Hints[^1]);
        // Username is static and outlives the fixture, so the name set above is removed for later
        // tests.
        SettingsManager.Username = string.Empty;
    }

    /// <summary>
    /// Three triggers arrive but two turns result: the first press turns the picture, the relayed
    /// one waits for it to finish, and the second press, made during the turn, is dropped without a
    /// packet.
    /// </summary>
    [Fact]
    public void ARelayedTurnDuringATurnRunsAfterItSoEveryCopyEndsAtTheSameAngle()
    {
        using var w = new WorldFixture();
        SceneObject obj = new("Picture1");
        obj.AddComponent<AudioSource>();
        FlipPicturePuzzle picture = obj.AddComponent<FlipPicturePuzzle>();
        picture.OnInteractDownCheck();
        Assert.Equal("Picture1", w.Last(Packets.itemInteract).Text());
        WorldHandlers.ItemInteract("Picture1");
        picture.OnInteractDownCheck();
        Assert.Equal(1, w.Count(Packets.itemInteract));
        // Each 2.5 second step is long enough for one turn of 90 degrees but not for two.
        w.Host.StepSeconds(2.5f);
        Assert.Equal(90f, picture.currentAngle);
        w.Host.StepSeconds(2.5f);
        Assert.Equal(180f, picture.currentAngle);
        Assert.False(picture.isRotating);
        // Two more relayed turns take the angle from 180 through 270 to 360, which must be stored
        // as 0.
        for (int i = 0; i < 2; i++)
        {
            WorldHandlers.ItemInteract("Picture1");
            w.Host.StepSeconds(2.5f);
        }
        Assert.Equal(0f, picture.currentAngle);
    }
}
