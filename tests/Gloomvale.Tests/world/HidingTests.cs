/*
 * Checks how hiding places and their doors change whether the walking enemy can attack the
 * survivor, and which door messages reach the other player. xUnit builds a new instance per test,
 * so each starts with its own match, a spawned walker and the survivor at the origin. Walk moves
 * the survivor and runs frames so that volumes notice; the tests then read flags on the enemy, the
 * controller or the door. Where Ben takes part, Until or Settle must run before the result is
 * read, because his messages travel through the server.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.world;

/// <summary>Hiding volumes, lockers and wardrobes on the fixture map against the shared room walk enemy.</summary>
public sealed class HidingTests : IDisposable
{
    private readonly FixtureMatch m = new();
    private readonly PlayerController pc;
    private readonly RoomWalkAI enemy;

    public HidingTests()
    {
        Assert.True(m.Until(() => m.Gm.playerController is { } c && c));
        pc = m.Gm.playerController!;
        enemy = m.Gm.SpawnWalker()!;
        Walk(new Vector3(0f, 0f, 0f));
    }

    public void Dispose() => m.Dispose();

    /// <summary>
    /// Teleports the survivor, pushes the new position into physics, then runs three frames so that
    /// entering or leaving a volume is noticed. It steps the host directly, so no server messages
    /// are handed over meanwhile.
    /// </summary>
    private void Walk(Vector3 to)
    {
        pc.transform.position = to;
        Physics.SyncTransforms();
        m.Host.StepFrames(3);
    }

    private Vector3 At(string name) => m.Gm.worldObjects[name].transform.position;

    [Fact]
    public void AVolumeHidesOnlyASurvivorWhoEntersUnseen()
    {
        enemy.playerIsOnSight = true;
        Walk(At("hideVolume"));
        Assert.True(enemy.canAttackPlayer);
        // Stepping out makes the next Walk a fresh entry; sight is changed while outside because
        // it counts at the moment of entering.
        Walk(Vector3.zero);
        enemy.playerIsOnSight = false;
        Walk(At("hideVolume"));
        Assert.False(enemy.canAttackPlayer);
        Walk(Vector3.zero);
        Assert.True(enemy.canAttackPlayer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVolumeMakesASurvivorHoldingCrouchCrouchLowerUntilItLeaves(bool crouched)
    {
        if (crouched)
        {
            pc.OnCrouch();
            Assert.True(m.Until(() => pc.InputY == -1f, 3));
        }
        Assert.False(pc.fps!.m_IsCrouchHiding);
        Walk(At("hideVolume"));
        Assert.Equal(crouched, pc.fps.m_IsCrouchHiding);
        Walk(Vector3.zero);
        Assert.False(pc.fps.m_IsCrouchHiding);
        // Leaving ends the lower crouch but not the ordinary one, which still follows the held
        // button.
        Assert.Equal(crouched, pc.fps.m_IsCrouching);
    }

    [Fact]
    public void ALockerHidesWhenClosedFromInsideAndAnOpeningByAnyoneExposes()
    {
        LockerScript locker = m.Object<LockerScript>("locker0");
        Walk(At("locker0") + new Vector3(0f, 0f, 0f));
        Assert.True(locker.isInside);
        Assert.True(enemy.canAttackPlayer);
        locker.OnInteractDownCheck();
        m.Host.StepSeconds(3f);
        Assert.True(locker.door!.localEulerAngles.z >= 79f);
        locker.OnInteractDownCheck();
        // Checked before any frame runs: the closing press itself hides the survivor, not the end
        // of the door's swing.
        Assert.False(enemy.canAttackPlayer);
        m.Host.StepSeconds(3f);
        Assert.Equal(0f, locker.door.localEulerAngles.z);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemInteract));
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemClose));

        m.Ben.Send(ClientMessages.Text(ClientPackets.itemInteract, "locker0"));
        Assert.True(m.Until(() => enemy.canAttackPlayer));
        m.Host.StepSeconds(3f);
        Assert.True(locker.door.localEulerAngles.z >= 79f);
    }

    [Fact]
    public void AnotherPlayerOpeningALockerElsewhereLeavesAHiddenSurvivorHidden()
    {
        Walk(At("hideVolume"));
        Assert.False(enemy.canAttackPlayer);
        m.Ben.Send(ClientMessages.Text(ClientPackets.itemInteract, "locker0"));
        LockerScript locker = m.Object<LockerScript>("locker0");
        // Waits for the door to move, which proves Ben's message has arrived; without it the next
        // check would pass trivially.
        Assert.True(m.Until(() => locker.door!.localEulerAngles.z > 1f));
        Assert.False(enemy.canAttackPlayer);
    }

    [Fact]
    public void APressWhileTheDoorSwingsAtFiftyDegreesDoesNothing()
    {
        LockerScript locker = m.Object<LockerScript>("locker0");
        Vector3 e = locker.door!.localEulerAngles;
        // 50 degrees lies between shut (0) and open (at least 79), so the door counts as neither.
        locker.door.localEulerAngles = new Vector3(e.x, e.y, 50f);
        locker.OnInteractDownCheck();
        m.Host.StepSeconds(1f);
        Assert.Equal(50f, locker.door.localEulerAngles.z, 3);
        m.Settle();
        Assert.Equal(0, m.Ben.Count(ServerPackets.itemInteract) + m.Ben.Count(ServerPackets.itemClose));
    }

    [Fact]
    public void AWardrobeSlidesOpenAndShutOnEveryClient()
    {
        WardrobeScript w = m.Object<WardrobeScript>("wardrobe0");
        w.OnInteractDownCheck();
        w.OnInteractDownCheck(); // sliding: ignored
        m.Host.StepSeconds(1.1f);
        Assert.Equal(w.openedWardrobePos, w.slider!.localPosition);
        m.Ben.Send(ClientMessages.Text(ClientPackets.itemInteract, "wardrobe0"));
        // Catches the slide Ben started part-way, so the 1.1 seconds that follow are enough to
        // finish it.
        Assert.True(m.Until(() => w.elapsed > 0f && w.elapsed < 1f));
        m.Host.StepSeconds(1.1f);
        Assert.Equal(w.closedWardrobePos, w.slider.localPosition);
        m.Settle();
        // The one message is from the first press here: the ignored press sent none, and Ben's own
        // request is not returned to him.
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemInteract));
    }
}
