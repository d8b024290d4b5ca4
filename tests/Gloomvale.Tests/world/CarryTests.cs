/*
 * Covers objects that are carried, thrown, turned, slid or held up, and what becomes of them when
 * their holder is killed or leaves. A test acts as the local player through an object's methods,
 * or as the second player by sending packets through m.Ben, and then polls until the server's echo
 * has moved the object. Packet counts on Ben's side show what the server granted, and a final pick
 * by the other player shows that an object is free again. Each test builds its own FixtureMatch
 * and disposes it.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.world;

/// <summary>Carried, thrown and moved objects on the fixture map, with the other player's phone on the real room server.</summary>
public sealed class CarryTests : IDisposable
{
    private readonly FixtureMatch m = new();

    public void Dispose()
    {
        // This setting is static, so a value left by the tap test would reach later tests.
        Variables.ScreenToWorldPoint = 0;
        m.Dispose();
    }

    private ThrowObject Bottle => m.Object<ThrowObject>("throwBottle0");

    private Transform Cam => Camera.main!.transform;

    [Theory]
    [InlineData(1.2f, 1f)] // held no nearer than a metre
    [InlineData(3f, 2.5f)] // a deeper one is pulled half a metre closer
    public void APickedObjectGlidesBeforeTheCameraToItsDepth(float depth, float held)
    {
        ThrowObject bottle = Bottle;
        // Frozen so that physics cannot shift the bottle off the camera's axis before the pick
        // measures its depth.
        bottle.rb!.constraints = RigidbodyConstraints.FreezeAll;
        bottle.transform.position = Cam.position + Cam.forward * depth;
        // Plays the server's echo directly, so no round trip is needed here.
        WorldHandlers.ObjectPicked(WorldHandlers.LocalId, bottle.name);
        Assert.Same(Cam, bottle.transform.parent);
        // The half metre is taken off first and the floor applied after: 3 gives 2.5, while 1.2
        // would give 0.7 and is held at 1. The last argument compares to three decimals.
        Assert.Equal(held, bottle.GrabTarget.z, 3);
        m.Host.StepSeconds(2f);
        // The glide counts as done within 0.1 of the target, so an exact match is not asked for.
        Assert.True(Vector3.Distance(bottle.transform.localPosition, bottle.GrabTarget) <= 0.1f);
        Assert.True(bottle.beingCarried);
        Assert.True(m.Log.Sink.Contains("Parent: " + Cam.name));
    }

    [Fact]
    public void ThePickGoesThroughTheServerAndAThrowFreesTheObjectWithForceAndAClip()
    {
        ThrowObject bottle = Bottle;
        // Remembered before the pick, because the throw must hand the bottle back to this same
        // parent.
        Transform lying = bottle.transform.parent!;
        bottle.OnInteractDownCheck();
        Assert.True(m.Until(() => bottle.beingCarried));
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.objectPicked) == 1));
        bottle.OnInteractDownCheck(); // carried: no second request
        m.Host.StepSeconds(1f);
        bottle.OnThrowItemCheck();
        m.Host.Step();
        Assert.Same(lying, bottle.transform.parent);
        Assert.False(bottle.beingCarried);
        Assert.Equal(RigidbodyConstraints.None, bottle.rb!.constraints);
        Assert.True(bottle.rb.velocity.magnitude > 1f);
        // throwClip holds several clips and the throw may play any of them, so membership is
        // checked.
        Assert.Contains(bottle.audioSource!.clip, bottle.throwClip);
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.objectThrown) == 1));
        m.Settle();
        // Still one after settling, which shows that the press made while carrying never became a
        // second pick.
        Assert.Equal(1, m.Ben.Count(ServerPackets.objectPicked));
        // Free again: Ben's pick is granted.
        m.Ben.Send(ClientMessages.Text(ClientPackets.objectPicked, bottle.name));
        Assert.True(m.Until(() => bottle.transform.parent == m.Gm.players[m.Ben.Id].clientHeadSocket));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)] // tap-to-interact off: a tap asks nothing
    public void ATapOnALyingObjectAsksForItAsTheButtonDoes(int tapSetting, bool carried)
    {
        ThrowObject bottle = Bottle;
        PlayerController pc = m.Gm.playerController!;
        // Stand north of the bottle and look down at it, so it sits under the crosshair clear of the touch controls.
        pc.transform.position = new Vector3(-2f, 0f, -1.6f);
        // Moving a transform by hand does not reach the physics world by itself, so it is pushed
        // there before the frames run.
        Physics.SyncTransforms();
        m.Host.StepFrames(2);
        Vector3 to = bottle.transform.position - Cam.position;
        // Positive pitch looks down, hence the minus on the height. A bottle 1.5 below the camera
        // and 1.5 away on the ground gives atan2(1.5, 1.5), which is 45 degrees.
        float pitch = MathF.Atan2(-to.y, new Vector2(to.x, to.z).magnitude) * 180f / MathF.PI;
        // Yaw of 180 faces down the z axis. The look targets are set, not the transforms, and the
        // frames below turn the view to them.
        pc.fps!.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, 180f, 0f);
        pc.fps.mouseLook.m_CameraTargetRot = Quaternion.Euler(pitch, 0f, 0f);
        m.Host.StepFrames(3);
        Variables.ScreenToWorldPoint = tapSetting;
        // Projected only after the camera has turned, or the tap would land where the bottle used
        // to be on screen.
        Vector3 screen = Camera.main!.WorldToScreenPoint(bottle.transform.position);
        // The HUD's look and move areas fill the screen and take every touch outside a close look; they are set
        // aside so the tap lands on the world.
        UIManager.Instance!.touchField!.gameObject.SetActive(false);
        UIManager.Instance.moveJoystick!.gameObject.SetActive(false);
        m.Host.Tap(new Vector2(screen.x, screen.y));
        // Until returns false when its limit runs out, so the case with the setting off waits
        // through the whole limit of 2 before it passes.
        Assert.Equal(carried, m.Until(() => bottle.beingCarried, 2));
        m.Settle();
        Assert.Equal(carried ? 1 : 0, m.Ben.Count(ServerPackets.objectPicked));
    }

    [Fact]
    public void APlayerOnTheMonsterControllerCarriesAndThrowsAsASurvivorDoes()
    {
        ThrowObject bottle = Bottle;
        PlayerController pc = m.Gm.playerController!;
        pc.BecomeFriendlyGhost();
        EngineObject.Destroy(pc.gameObject);
        // A destroyed object goes at the end of a frame, so frames must pass before the ghost
        // controller is read.
        m.Host.StepFrames(2);
        GhostPlayerController ghost = m.Gm.ghostPlayerController!;
        Assert.NotNull(ghost);

        bottle.OnInteractDownCheck();
        Assert.True(m.Until(() => bottle.beingCarried));
        Assert.Same(bottle.transform, ghost.currPickedObj);
        Assert.True(bottle.transform.IsChildOf(ghost.transform));
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.objectPicked) == 1));
        // The packet starts with the id of the carrier, which must be the local player's even
        // though a ghost controller did the picking.
        Assert.Equal(m.Ann.Id, m.Ben.Last(ServerPackets.objectPicked)!.Reader().GetInt());

        bottle.OnThrowItemCheck();
        m.Host.Step();
        Assert.True(bottle.IsLying);
        Assert.True(bottle.rb!.velocity.magnitude > 1f);
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.objectThrown) == 1));
    }

    [Fact]
    public void TwoPlayersRacingForOneObjectGetOneEchoAndTheLoserSeesItFloatBeforeTheWinner()
    {
        ThrowObject bottle = Bottle;
        Transform benHead = m.Gm.players[m.Ben.Id].clientHeadSocket!;
        m.Ben.Send(ClientMessages.Text(ClientPackets.objectPicked, bottle.name));
        // Waiting for Ben's echo settles the winner before the local request goes out. The result
        // is not checked here, since the count below would fail without the echo.
        m.Harness.Until(() => m.Ben.Count(ServerPackets.objectPicked) == 1);
        bottle.OnInteractDownCheck();
        m.Settle();
        m.Settle();
        // One echo on either phone means the loser's request was refused without a broadcast.
        Assert.Equal(1, m.Ben.Count(ServerPackets.objectPicked));
        Assert.Equal(1, m.Ann.Count(ServerPackets.objectPicked));
        Assert.Same(benHead, bottle.transform.parent);
        Assert.False(bottle.beingCarried);

        // Ben throws: it flies off his head and lies free.
        m.Ben.Send(ClientMessages.Text(ClientPackets.objectThrown, bottle.name));
        Assert.True(m.Until(() => bottle.transform.parent != benHead));
        Assert.True(bottle.rb!.velocity.magnitude > 1f);
    }

    [Fact]
    public void AnObjectCarriedIntoAWallDropsAndIsFreedForEveryone()
    {
        ThrowObject bottle = Bottle;
        bottle.OnInteractDownCheck();
        Assert.True(m.Until(() => bottle.beingCarried));
        // Walk the camera into the west room's wall.
        Cam.position = new Vector3(-11.3f, 1.6f, 0f);
        Cam.rotation = Quaternion.LookRotation(Vector3.left);
        Assert.True(m.Until(() => !bottle.beingCarried, 5));
        Assert.Same(m.Gm.worldObjects["throwBottle0"].transform.parent, bottle.transform.parent);
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.objectLost) == 1));
        m.Ben.Send(ClientMessages.Text(ClientPackets.objectPicked, bottle.name));
        // Two picks in all: the local player's at the start, and now Ben's, which the server
        // grants because the loss freed the bottle.
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.objectPicked) == 2));
    }

    [Fact]
    public void ACarrierWhoLeavesDropsTheObjectFreeForAll()
    {
        ThrowObject bottle = Bottle;
        m.Ben.Send(ClientMessages.Text(ClientPackets.objectPicked, bottle.name));
        Assert.True(m.Until(() => bottle.transform.parent == m.Gm.players[m.Ben.Id].clientHeadSocket));
        m.Ben.Disconnect();
        // No throw was sent, so the bottle comes free through the departure alone.
        Assert.True(m.Until(() => bottle.IsLying));
        Assert.False(m.Gm.players.ContainsKey(m.Ben.Id));
        bottle.OnInteractDownCheck();
        Assert.True(m.Until(() => bottle.beingCarried));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AHandleTurnsOnceInTwoSecondsThenFiresItsEnd(bool sphere, bool endClip)
    {
        RotateableObject handle = m.Object<RotateableObject>("handle0");
        if (!sphere)
        {
            EngineObject.DestroyImmediate(handle.GetComponent<SphereCollider>()!);
            // isTrigger depends on the sphere present at creation, so taking the sphere from a
            // live component is not enough and a new one is made.
            handle = Rebuilt(handle);
        }
        if (!endClip) handle.rotateEndedClip = null;
        Assert.Equal(sphere, handle.isTrigger);
        int ended = 0;
        handle.OnRotationEnded.AddListener(() => ended++);
        handle.OnInteractDownCheck();
        // Pressed again while turning. One end event and one itemInteract packet below show that
        // this press was ignored.
        handle.OnInteractDownCheck();
        m.Host.StepSeconds(1f);
        Assert.Equal(0, ended);
        // Checked from both sides: still over 20 degrees away after one second, and within half a
        // degree after 2.1.
        Assert.True(Quaternion.Angle(handle.handle!.localRotation, Quaternion.Euler(handle.rotation)) > 20f);
        m.Host.StepSeconds(1.1f);
        Assert.True(Quaternion.Angle(handle.handle.localRotation, Quaternion.Euler(handle.rotation)) < 0.5f);
        // The end clip is waited out before the end fires.
        Assert.Equal(endClip ? 0 : 1, ended);
        m.Host.StepSeconds(0.5f);
        Assert.Equal(1, ended);
        Assert.False(handle.audioSource!.enabled);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemInteract));
    }

    private static RotateableObject Rebuilt(RotateableObject old)
    {
        // A handle placed without a reach sphere: its creation sees no sphere.
        SceneObject o = old.gameObject;
        Transform h = old.handle!;
        Vector3 rot = old.rotation;
        AudioClip? a = old.rotatingClip, b = old.rotateEndedClip;
        // The fields are read before this, because the old component is gone at once. Listeners of
        // OnRotationEnded are not carried over, so the caller must add its own afterwards.
        EngineObject.DestroyImmediate(old);
        RotateableObject r = o.AddComponent<RotateableObject>();
        r.handle = h;
        r.rotation = rot;
        r.rotatingClip = a;
        r.rotateEndedClip = b;
        return r;
    }

    [Fact]
    public void ASlidingObjectSlidesOnceInTwoSeconds()
    {
        MovableObject slider = m.Object<MovableObject>("slider0");
        Vector3 to = slider.moveDestination!.position;
        Vector3 from = slider.transform.position;
        slider.MoveObject();
        m.Host.StepSeconds(1f);
        Assert.InRange(Vector3.Distance(from, slider.transform.position), 0.4f, 0.9f);
        // A second call mid-slide must not restart it. A fresh two-second slide would have run for
        // just 1.1 seconds by the last check and would miss the destination.
        slider.MoveObject();
        m.Host.StepSeconds(1.1f);
        Assert.Equal(to, slider.transform.position);
    }
}

/// <summary>What a departing player held is free for the others.</summary>
public sealed class DropClientItemsTests : IDisposable
{
    private readonly FixtureMatch m = new();

    public void Dispose() => m.Dispose();

    [Fact]
    public void ADepartingInspectorsObjectGoesBackFreeForTheOthers()
    {
        var box = new SceneObject("inspectBox0", m.Gm.mapContent!.transform);
        // Placed before InspectObject is added, since a held-up object without a rigidbody goes
        // back to where it was when created.
        box.transform.position = new Vector3(1f, 0.9f, 2f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        InspectObject inspect = box.AddComponent<InspectObject>();
        Transform head = m.Gm.players[m.Ben.Id].clientHeadSocket!;
        m.Ben.Send(ClientMessages.Text(ClientPackets.inspectObject, box.name));
        Assert.True(m.Until(() => box.transform.parent == head));
        Assert.False(inspect.isAvailable);

        // Ben leaves without sending a cancel, so the departure itself has to put the box back.
        m.Ben.Disconnect();
        Assert.True(m.Until(() => box.transform.parent == m.Gm.mapContent.transform));
        Assert.True(inspect.isAvailable);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.9f, 2f), box.transform.position) < 0.001f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatAKilledOrDepartedPlayerHeldIsFreeForTheOthersWithItsHintCircleBack(bool killed)
    {
        FixedPositionItem pick = m.Object<FixedPositionItem>("lockpick0");
        CircleHintTrigger circle = pick.pickTrigger!.GetComponent<PickTrigger>()!.circleHintTrigger!;
        InspectMedkit box = m.Object<InspectMedkit>("medkitBox0");
        Transform head = m.Gm.players[m.Ben.Id].clientHeadSocket!;
        // This survivor waits in the far room, out of reach of the circle.
        m.Gm.playerController!.transform.position = new Vector3(9f, 0f, 0f);
        Physics.SyncTransforms();
        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, pick.name));
        // Ben now holds two things of different kinds, one in his item socket and one at his head,
        // and both must come back.
        m.Ben.Send(ClientMessages.Text(ClientPackets.inspectObject, box.name));
        Assert.True(m.Until(() => !pick.gameObject.activeSelf && box.transform.parent == head));
        Assert.False(circle.Shown);

        // A killed player stays in the match, while a disconnected one leaves it. Both paths must
        // free the same things.
        if (killed) m.Ben.Send(ClientPackets.killedByAI);
        else m.Ben.Disconnect();
        Assert.True(m.Until(() => pick.gameObject.activeSelf && box.isAvailable));
        Assert.True(circle.Shown);
        Assert.Same(box.originalParent, box.transform.parent);
        // After a disconnect the lookup may give null, and the check then says that the item has
        // some parent. After a kill it says that the item has left Ben's socket.
        Assert.NotSame(m.Gm.players.GetValueOrDefault(m.Ben.Id)?.itemSocket, pick.transform.parent);

        // Both are free in the room again: this player's requests are granted.
        pick.OnInteractDownCheck();
        Assert.True(m.Until(() => UIManager.Instance!.inventory!.HasItem(Merrowby.Items.InventoryItemType.ItemType.Lockpick)));
        m.Gm.playerController.transform.position = new Vector3(-6f, 0f, 2.4f);
        // The player was moved by hand, so physics is told before the box is asked for.
        Physics.SyncTransforms();
        box.OnInteractDownCheck();
        Assert.True(m.Until(() => box.isInspecting));
    }
}
