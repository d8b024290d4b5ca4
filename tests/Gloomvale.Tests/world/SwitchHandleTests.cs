/*
 * Checks the lever's swing alone in a bare HeadlessHost, then its course through a HospitalMatch
 * from pick to throw, mounting and use. A swing turns the lever's parent, not the lever, so angles
 * are read from the mount. Picks and throws go through the room, so the tests wait for them with
 * Pick, Until or Sync before asserting. Mounting takes effect within the call and is asserted at
 * once.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.world;

/// <summary>The plant room's lever: carried through the hotbar's messages, mounted locally, swung between its rests.</summary>
[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public sealed class SwitchHandleTests
{
    /// <summary>
    /// The two rests share the same z angle and lie half a turn apart around y.
    /// </summary>
    private static readonly Quaternion up = Quaternion.Euler(0f, 0f, -90f);
    private static readonly Quaternion down = Quaternion.Euler(0f, 180f, -90f);

    /// <summary>
    /// Only a start at exactly 0 swings to the down rest. The other starts, even 0.5 or 180, swing
    /// to the up rest, so a lever left between rests returns to a known one.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    [InlineData(30f, false)]
    [InlineData(90f, false)]
    [InlineData(179f, false)]
    [InlineData(180f, false)]
    [InlineData(270f, false)]
    [InlineData(-45f, false)]
    public void AUseSwingsFromAnyAngleAndSnapsExactlyToARest(float startY, bool toDown)
    {
        using var host = new HeadlessHost();
        using var log = new TestLog();
        SceneObject mount = new("Mount");
        mount.transform.localRotation = Quaternion.Euler(0f, startY, -90f);
        SceneObject lever = new("Lever", mount.transform);
        SwitchHandle handle = lever.AddComponent<SwitchHandle>();
        // The handle needs a frame to take its parent as parentTransform before it can be used.
        host.StepFrames(1);
        Assert.Same(mount.transform, handle.parentTransform);

        handle.OnInteractDown();
        Quaternion target = toDown ? down : up;
        // Long enough for a swing to finish, since the rest must be reached exactly and not just
        // approached.
        host.StepSeconds(1.2f);
        Assert.Equal(target, mount.transform.localRotation);
        // Expected in each case, so the message is logged whichever way the lever swings.
        Assert.Contains("On Switch light", log.Sink.Lines(LogLevel.Info));
    }

    [Fact]
    public void AUseInTheMiddleOfASwingTurnsItBackToTheFirstRest()
    {
        using var host = new HeadlessHost();
        SceneObject mount = new("Mount");
        mount.transform.localRotation = up;
        SwitchHandle handle = new SceneObject("Lever", mount.transform).AddComponent<SwitchHandle>();
        host.StepFrames(1);
        handle.OnInteractDown();
        host.StepFrames(10);
        float midway = mount.transform.localEulerAngles.y;
        // Proves that the swing is really under way; at either rest the second use would test
        // something else.
        Assert.InRange(midway, 20f, 160f);
        // The mount is no longer at exactly 0, so this use aims for the up rest, as the 0.5 case
        // above does.
        handle.OnInteractDown();
        host.StepSeconds(1.2f);
        Assert.Equal(up, mount.transform.localRotation);
    }

    [Fact]
    public void TheLeverIsPickedThroughTheServerMountedOnItsSwitchOnlyWhileSelectedAndThenSwings()
    {
        using var m = new HospitalMatch(withBen: true);
        var hotbar = HospitalMatch.Hotbar;
        SceneObject lab = Assert.IsType<SceneObject>(Gloomvale.Testing.Structure.SceneStructure.Resolve(HospitalLab.RootName));
        PickSwitchHandle lever = lab.GetComponentInChildren<PickSwitchHandle>(true)!;
        PowerSwitchScript power = lab.GetComponentInChildren<PowerSwitchScript>(true)!;
        SwitchHandle handle = lever.GetComponent<SwitchHandle>()!;
        // The lever object carries two components, one for picking and one for swinging. The
        // swinging one stays off until the lever is mounted.
        Assert.False(handle.enabled);
        Assert.False(lever.powerSwitchCollider!.enabled);

        // Picked through the room's echo; the power switch is reachable only while the lever is selected.
        m.Pick(lever);
        // A picked lever that is not selected is hidden, but already sits at the origin of the
        // item socket.
        Assert.False(lever.gameObject.activeSelf);
        Assert.Same(m.Gm.itemSocket, lever.transform.parent);
        Assert.Equal(Vector3.zero, lever.transform.localPosition);
        hotbar.SelectItem(HospitalMatch.SlotOf(lever.transform));
        Assert.True(lever.powerSwitchCollider.enabled);
        // Selecting the selected slot again deselects it.
        hotbar.SelectItem(HospitalMatch.SlotOf(lever.transform));
        Assert.False(lever.powerSwitchCollider.enabled);

        // Thrown through the room as other items are, and picked again.
        hotbar.DropItem(HospitalMatch.SlotOf(lever.transform));
        // The throw is complete only when the slot is empty and the lever is visible again, so
        // both are awaited together.
        Assert.True(m.Until(() => HospitalMatch.SlotOf(lever.transform) < 0 && lever.gameObject.activeSelf));
        Assert.True(lever.pickTrigger!.activeSelf);
        Assert.NotSame(m.Gm.itemSocket, lever.transform.parent);
        m.Pick(lever);

        // Using the switch without the lever selected mounts nothing.
        power.OnInteractDownCheck();
        Assert.False(power.itemPlaced);
        hotbar.SelectItem(HospitalMatch.SlotOf(lever.transform));
        // Recording begins after the picks and the throw, so the list holds only what mounting and
        // swinging send.
        List<ClientPackets> ids = [];
        var inner = LocalClient.Client.HostLoopback!;
        // The wrapper reads the id from a copy of the first four bytes and then hands the reader
        // to the previous delegate, so the match keeps running normally.
        LocalClient.Client.HostLoopback = (reader, method) =>
        {
            // Movement goes out every frame whatever the lever does.
            var id = (ClientPackets)BitConverter.ToInt32(reader.Remaining.ToArray(), 0);
            if (id != ClientPackets.playerMovement) ids.Add(id);
            inner(reader, method);
        };
        power.OnInteractDownCheck();
        Assert.True(power.itemPlaced);
        Transform mount = m.Gm.mapContent!.switchHandleTransform!;
        Assert.Same(mount, lever.transform.parent);
        Assert.Equal(new Vector3(0f, 0f, 1.43f), lever.transform.localPosition);
        // A negative slot means that the lever is no longer in the hotbar.
        Assert.True(HospitalMatch.SlotOf(lever.transform) < 0);
        Assert.True(lever.gameObject.activeSelf);
        Assert.False(lever.enabled);
        Assert.True(handle.enabled);
        Assert.False(lever.powerSwitchCollider.enabled);
        // Mounting swaps the two components, so an interaction with the same object now reaches
        // the handle instead of the pick.
        Assert.Same(handle, Interact.FirstEnabled(lever.gameObject));
        // Mounting is local: nothing goes to the room.
        m.Feed();
        // Feeding the match first gives a pending message the chance to show up in the list.
        Assert.Empty(ids);

        // The lever's check now does nothing, and each use swings the mount between its rests.
        lever.OnInteractDownCheck();
        handle.OnInteractDownCheck();
        // The mount starts at the up rest, so the first use goes down and the next returns it.
        Assert.True(m.Until(() => mount.localRotation == down, 3));
        handle.OnInteractDownCheck();
        Assert.True(m.Until(() => mount.localRotation == up, 3));
        m.Feed();
        Assert.Empty(ids);
    }

    [Fact]
    public void ALeverThrownByAnotherPlayerLandsOnTheLooseLayer()
    {
        using var m = new HospitalMatch(withBen: true);
        SceneObject lab = Assert.IsType<SceneObject>(Gloomvale.Testing.Structure.SceneStructure.Resolve(HospitalLab.RootName));
        PickSwitchHandle lever = lab.GetComponentInChildren<PickSwitchHandle>(true)!;
        // Read before the pick, so the last checks show that the throw puts the lever back on the
        // layer it started on.
        int layer = lever.gameObject.layer;
        m.Ben!.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, lever.name));
        m.Harness.Sync(m.Ben!);
        // The pick must be seen here before the drop is sent. Otherwise the later wait for an
        // active lever could pass at once on one that had not yet been picked.
        Assert.True(m.Until(() => !lever.gameObject.activeSelf));
        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectDropped, lever.name));
        m.Harness.Sync(m.Ben!);
        Assert.True(m.Until(() => lever.gameObject.activeSelf));
        Assert.Equal(QuestItem.LooseLayer, lever.gameObject.layer);
        Assert.Equal(QuestItem.LooseLayer, layer);
        Assert.True(lever.pickTrigger!.activeSelf);
    }
}
