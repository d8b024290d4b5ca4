/*
 * Plays bear traps, box traps and barrels on one simulated phone, with a second player, Ben,
 * driven by raw messages on the same room server. A bear trap test first reads Survivor, which
 * waits for the player to exist, then spawns a single trap through the ordinary send path and puts
 * or walks the survivor onto it. Frames run until the catch or the removal shows in local state,
 * and Ben's received messages prove what the server passed on. Traps are known to both sides by
 * object name, so the name sent must match the local one. Counts are read after a settle or sync,
 * since a zero read too early would prove nothing.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;

namespace Gloomvale.Tests.world;

/// <summary>The fixture map's traps with this phone's survivor and the other player's phone on the real room server.</summary>
public sealed class TrapTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class object for each case, so every theory row gets its own match
    /// and server state.
    /// </summary>
    private readonly FixtureMatch m = new();

    public void Dispose() => m.Dispose();

    /// <summary>
    /// Reading this steps the match until the controller exists, so tests read it first, some only
    /// for the wait. The pattern rejects null, and the trailing pc also asks the component's own
    /// bool conversion.
    /// </summary>
    private PlayerController Survivor
    {
        get
        {
            Assert.True(m.Until(() => m.Gm.playerController is { } pc && pc));
            return m.Gm.playerController!;
        }
    }

    private static void Place(Component c, Vector3 at)
    {
        c.transform.position = at;
        // Hands the moved transform to the physics at once, so overlap checks don't work from the
        // old position.
        Physics.SyncTransforms();
    }

    private BearTrap SpawnTrap(Vector3 at) => SpawnTrap(at, Quaternion.identity);

    private BearTrap SpawnTrap(Vector3 at, Quaternion pose)
    {
        // The trap comes into being through the client's spawn packet, not by direct construction,
        // so it carries the name that later messages refer to.
        LocalClient.ClientSendNetLib.SpawnBearTrap(at, pose, LocalClient.ClientPackets.aiSpawnBearTrap);
        // The count must be exactly one, so a test can't spawn a second trap while the first still
        // lies in the map.
        Assert.True(m.Until(() => m.Gm.mapContent!.bearTraps!.childCount == 1));
        BearTrap trap = m.Gm.mapContent!.bearTraps!.GetChild(0).GetComponent<BearTrap>()!;
        Assert.StartsWith(BearTrapTemplate.Name, trap.name);
        // Callers get a trap that has already run for 1.2 seconds, and their own timings start
        // after that.
        m.Host.StepSeconds(1.2f);
        return trap;
    }

    /// <summary>How far each jaw has swung up from lying open, in degrees.</summary>
    private static float[] JawAngles(BearTrap trap) =>
        [.. BearTrapTemplate.Jaws.Select(j => Quaternion.Angle(Quaternion.identity, trap.transform.Find(j.Name)!.localRotation))];

    [Fact]
    public void ASpawnedTrapHoldsTheSurvivorWhoStepsInAndTheOthersCopyCatchesNobody()
    {
        PlayerController pc = Survivor;
        BearTrap trap = SpawnTrap(new Vector3(6f, 0f, 0f));
        Assert.All(JawAngles(trap), a => Assert.True(a < 1f, "open until it catches"));
        Place(pc, new Vector3(6f, 0f, 0f));
        Assert.True(m.Until(() => pc.bearTrapsCaptured.ContainsKey(trap.name)));
        Assert.True(trap.snapped);
        // The extra 0.1 seconds puts the check past the end of the snap, when the jaws have come
        // to rest; one degree of slack is left for the angle.
        m.Host.StepSeconds(BearTrapTemplate.SnapSeconds + 0.1f);
        Assert.All(JawAngles(trap), a => Assert.Equal(BearTrapTemplate.ShutAngle, a, 1f));
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.bearTrapCaptured) == 1));
        Assert.Equal(trap.name, m.Ben.Last(ServerPackets.bearTrapCaptured)!.Reader().GetString());
        // The blood splatter ends with the catching volume off on this phone too.
        m.Host.StepSeconds(3f);
        // Passing true includes inactive objects. Without it the lookup would find nothing once
        // the trigger's object is off.
        Assert.False(trap.GetComponentInChildren<BearTrapTrigger>(true)!.gameObject.activeSelf);
        // The survivor has stood on the trap all this time, and still there is one entry for it.
        Assert.Single(pc.bearTrapsCaptured);
    }

    [Fact]
    public void ATrapCaughtOnAnotherPhoneCatchesNobodyHere()
    {
        PlayerController pc = Survivor;
        BearTrap trap = SpawnTrap(new Vector3(-8f, 0f, 2f));
        // Ben reports the catch as his own client would, and the server passes it to this phone,
        // where the trap must snap with nobody near it.
        m.Ben.Send(ClientMessages.Text(ClientPackets.bearTrapCaptured, trap.name));
        Assert.True(m.Until(() => trap.snapped));
        m.Host.StepSeconds(BearTrapTemplate.SnapSeconds + 0.1f);
        Assert.All(JawAngles(trap), a => Assert.Equal(BearTrapTemplate.ShutAngle, a, 1f));
        m.Ben.Send(ClientMessages.Text(ClientPackets.bearTrapCaptured, trap.name)); // a repeated echo
        m.Settle();
        // The survivor is put on the middle of the shut trap, the very spot that catches when it
        // is open.
        Place(pc, trap.transform.position);
        m.Host.StepSeconds(0.5f);
        Assert.Empty(pc.bearTrapsCaptured);
        // Zero covers two things: Ben isn't sent his own report back, and this phone has not
        // reported a catch of its own.
        Assert.Equal(0, m.Ben.Count(ServerPackets.bearTrapCaptured));
    }

    [Fact]
    public void ATrapCaughtOnBothPhonesAtOnceHoldsThisSurvivorAndSnapsOnce()
    {
        PlayerController pc = Survivor;
        BearTrap trap = SpawnTrap(new Vector3(6f, 0f, 0f));
        Place(pc, new Vector3(6f, 0f, 0f));
        Assert.True(m.Until(() => pc.bearTrapsCaptured.ContainsKey(trap.name)));
        m.Host.StepSeconds(0.5f);
        // Ben's report comes half a second after the local catch, so it meets a trap that has
        // already snapped and holds someone.
        m.Ben.Send(ClientMessages.Text(ClientPackets.bearTrapCaptured, trap.name));
        Assert.True(m.Until(() => !trap.GetComponentInChildren<BearTrapTrigger>(true)!.gameObject.activeSelf));
        m.Settle();
        // A snap started again by the late report could still be playing here, so both the
        // animation and the first sound source must be at rest.
        Assert.False(trap.bearTrapAnimation!.isPlaying);
        Assert.False(trap.audioSource[0].isPlaying);
        Assert.Single(pc.bearTrapsCaptured);
        Assert.All(JawAngles(trap), a => Assert.Equal(BearTrapTemplate.ShutAngle, a, 1f));
    }

    /// <summary>
    /// The two rows lie 0.1 seconds either side of the four-second limit, which is wider than the
    /// 0.05 steps used below. A hold of 3.9 ends by about 3.95 and must change nothing, while 4.1
    /// is past the limit and must remove the trap.
    /// </summary>
    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4.1f, true)]
    public void HoldingInteractOnATrapForFourSecondsRemovesItForAll(float held, bool removed)
    {
        PlayerController pc = Survivor;
        BearTrap trap = SpawnTrap(new Vector3(6f, 0f, 0f));
        Place(pc, new Vector3(6f, 0f, 0f));
        Assert.True(m.Until(() => pc.bearTrapsCaptured.Count == 1));
        // Kept now because the trap object may be gone by the time its name is needed again.
        string name = trap.name;
        // The survivor looks at the trap: its own aim is held still so the look stays on it.
        pc.enabled = false;
        pc.currLookObj = trap.transform;
        trap.OnInteractDownCheck();
        Assert.True(m.Until(() => trap.isRemoving));
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.removingBearTrap) == 1));
        // The gauge shows while the hold lasts and fills with it.
        Image fill = UIManager.Instance!.holdFillImage!;
        m.Host.StepSeconds(2f);
        Assert.True(fill.transform.parent!.gameObject.activeInHierarchy);
        // Two of four seconds would be 0.5. The frames spent waiting for Ben's message count
        // towards the hold as well, so the range reaches up to 0.6, or 2.4 seconds.
        Assert.InRange(fill.fillAmount, 0.45f, 0.6f);
        while (Time.time - trap.holdTime < held && trap.isRemoving) m.Host.Step(0.05f);
        // The key is released in both rows, so a release that follows a finished removal has to be
        // harmless too.
        trap.OnInteractUp();
        m.Host.Step();
        Assert.False(trap.isRemoving);
        Assert.Equal(0f, UIManager.Instance!.holdFillImage!.fillAmount);
        m.Settle();
        Assert.Equal(removed ? 1 : 0, m.Ben.Count(ServerPackets.bearTrapRemoved));
        // A hold broken off early leaves the survivor caught; a full one takes the entry out.
        Assert.Equal(!removed, pc.bearTrapsCaptured.ContainsKey(name));
        m.Host.StepSeconds(1f);
        // The extra second gives a removed trap time to leave the registry, where a trap that was
        // kept must still be found.
        Assert.Equal(!removed, WorldRegistry.Find(name) is not null);
    }

    /// <summary>A bot on this phone that plays frames with the server's messages handed over before each.</summary>
    private ScriptedBot Bot() => new(m.Host) { BeforeFrame = m.Deliver };

    /// <summary>
    /// The look is the survivor's own: nothing sets what is looked at. Walked in (caught at the trap's edge, facing it)
    /// or standing on its middle facing away, as the ghost lays it (tipped, as sent) and as a monster player does.
    /// </summary>
    [Theory]
    [InlineData(-90f, true)]
    [InlineData(-90f, false)]
    [InlineData(0f, false)]
    public void ACaughtSurvivorLooksDownOntoTheTrapAndFreesItselfByHoldingE(float tip, bool walkedIn)
    {
        PlayerController pc = Survivor;
        BearTrap trap = SpawnTrap(new Vector3(6f, 0f, 0f), Quaternion.Euler(tip, 37f, 0f));
        // With a tip of -90 the sent pose stands on edge, yet the trap must end up flat. Only the
        // turn of 37 degrees is kept, as the next check shows.
        Assert.True(Vector3.Angle(trap.transform.up, Vector3.up) < 0.5f, "the trap lies flat whatever pose it was sent");
        Assert.Equal(37f, trap.transform.eulerAngles.y, 0.5f);
        ScriptedBot bot = Bot();
        if (walkedIn)
        {
            // Starts 2.5 units short of the trap's middle, so the catch happens at its edge during
            // the walk.
            Place(pc, new Vector3(3.5f, 0f, 0f));
            Assert.True(bot.Until(() => pc.bearTrapsCaptured.Count == 1, 8f, () => bot.WalkToward(trap.transform.position, 0f)));
            // The walk input has to end here, or the bot would go on pushing while it tries to
            // aim.
            bot.StopWalking();
        }
        else
        {
            // Turned before being placed, so the survivor is caught while facing away and the bot
            // must turn it as well as tilt the view.
            pc.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            Place(pc, new Vector3(6f, 0f, 0f));
            Assert.True(m.Until(() => pc.bearTrapsCaptured.Count == 1));
        }
        string name = trap.name;
        Vector3 caughtAt = pc.transform.position;
        Assert.True(bot.HoldEOnTrap(trap), string.Join("\n", bot.Trace));
        // Looking down is a positive pitch. Euler angles are read from 0 to 360, so a view tilted
        // upwards would show as a value near 360 and fail.
        Assert.InRange(pc.fpsCam!.localEulerAngles.x, 30f, 80.5f);
        Assert.Empty(pc.bearTrapsCaptured);
        Assert.True(Vector3.Distance(caughtAt, pc.transform.position) < 0.2f, "held in place until freed");
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.bearTrapRemoved));
        Assert.Equal(name, m.Ben.Last(ServerPackets.bearTrapRemoved)!.Reader().GetString());
        // Free again: the survivor walks.
        Vector3 before = pc.transform.position;
        // The condition never holds, so the walk goes on for the full second.
        bot.Until(() => false, 1f, () => bot.WalkToward(new Vector3(2f, 0f, 0f), 0f));
        bot.StopWalking();
        // Moving more than one unit tells a freed survivor from a held one, which was allowed less
        // than 0.2 above.
        Assert.True(Vector3.Distance(before, pc.transform.position) > 1f);
    }

    [Fact]
    public void ASurvivorFreesTheOtherFromTheTrapHoldingThemTheSameWay()
    {
        PlayerController pc = Survivor;
        BearTrap trap = SpawnTrap(new Vector3(6f, 0f, 0f), Quaternion.Euler(-90f, 120f, 0f));
        // The other survivor stepped in on their phone: here its catching volume goes off, so the helper can come close.
        m.Ben.Send(ClientMessages.Text(ClientPackets.bearTrapCaptured, trap.name));
        Assert.True(m.Until(() => !trap.GetComponentInChildren<BearTrapTrigger>(true)!.gameObject.activeSelf));
        // About 0.95 units from the trap's middle (0.9 along x, 0.3 along z), near enough to reach
        // it.
        Place(pc, new Vector3(5.1f, 0f, 0.3f));
        m.Host.StepSeconds(0.3f);
        ScriptedBot bot = Bot();
        Assert.True(bot.HoldEOnTrap(trap), string.Join("\n", bot.Trace));
        // The helper stood close by and must not have been caught in the meantime.
        Assert.Empty(pc.bearTrapsCaptured);
        m.Settle();
        // The hold lasts many frames but is announced once when it starts and once when it
        // succeeds.
        Assert.Equal(1, m.Ben.Count(ServerPackets.removingBearTrap));
        Assert.Equal(1, m.Ben.Count(ServerPackets.bearTrapRemoved));
        Assert.Equal(trap.name, m.Ben.Last(ServerPackets.bearTrapRemoved)!.Reader().GetString());
    }

    [Fact]
    public void AnotherPlayersRemovalFreesTheCaughtSurvivorHere()
    {
        PlayerController pc = Survivor;
        BearTrap trap = SpawnTrap(new Vector3(6f, 0f, 0f));
        Place(pc, new Vector3(6f, 0f, 0f));
        Assert.True(m.Until(() => pc.bearTrapsCaptured.Count == 1));
        m.Ben.Send(ClientMessages.Text(ClientPackets.removingBearTrap, trap.name));
        m.Ben.Send(ClientMessages.Text(ClientPackets.bearTrapRemoved, trap.name));
        m.Ben.Send(ClientMessages.Text(ClientPackets.bearTrapRemoved, trap.name)); // a repeated echo
        Assert.True(m.Until(() => pc.bearTrapsCaptured.Count == 0));
        // The removing message came first, and it must not leave this copy marked as still being
        // removed.
        Assert.False(trap.isRemoving);
        m.Host.StepSeconds(1f);
        Assert.Null(WorldRegistry.Find(trap.name));
    }

    [Fact]
    public void ABoxTrapLookedAtTwiceSpringsOnce()
    {
        // Read only for its wait; the controller itself isn't used.
        _ = Survivor;
        BoxTrap box = m.Object<BoxTrap>("boxTrap0");
        box.ShowInteractUI();
        box.ShowInteractUI();
        // Two looks and one client interaction reach the box, yet Ben may receive a single
        // executeTrap.
        box.OnInteractClient();
        Assert.True(box.sprung);
        Assert.False(box.sphereCollider!.enabled);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.executeTrap));
        Assert.Equal("boxTrap0", m.Ben.Last(ServerPackets.executeTrap)!.Reader().GetString());
    }

    [Fact]
    public void ABarrelBangsOnceInTenSecondsAndARemoteBangInsideTheCooldownIsSilent()
    {
        MetalBarrelScript barrel = m.Object<MetalBarrelScript>("barrel0");
        barrel.OnInteractDownCheck();
        m.Host.StepSeconds(9.5f);
        barrel.OnInteractDownCheck();
        // Silences the first bang, so a source that plays after the next call could only have been
        // started by it.
        barrel.audioSource!.Stop();
        barrel.OnInteractClient();
        Assert.False(barrel.audioSource.isPlaying);
        m.Settle();
        Assert.Equal(1, m.Ben.Count(ServerPackets.itemInteract));
        // This brings the time past ten seconds since the first bang. The refused try at 9.5 must
        // not have restarted the cooldown, or the next bang would be refused too.
        m.Host.StepSeconds(0.6f);
        barrel.OnInteractDownCheck();
        // The other survivor's answer can overtake the bang on its way through the server: wait for the bang itself.
        m.Until(() => m.Ben.Count(ServerPackets.itemInteract) >= 2);
        // The wait accepts two or more, so the equality is what catches a surplus bang.
        Assert.Equal(2, m.Ben.Count(ServerPackets.itemInteract));
    }

    [Fact]
    public void LuresDrawOnTheSeededSourceOnlyWhenTheMatchHasAnEnemy()
    {
        _ = Survivor;
        Rng.Seed(3);
        // A twin generator with the same seed tells which number comes first. If the look at the
        // box had drawn from the source, the check below would get the second number instead.
        int fresh = new SeededRandom(3).Next(0, 1000);
        m.Object<BoxTrap>("boxTrap0").ShowInteractUI();
        Assert.Equal(fresh, Rng.Range(0, 1000));

        RoomWalkAI enemy = m.Gm.SpawnWalker()!;
        int lures = 0;
        for (int seed = 0; seed < 12; seed++)
        {
            Rng.Seed(seed);
            // Next(0, 3) gives 0, 1 or 2, so a chance of two in three means a lure on 0 and 1 and
            // none on 2.
            bool expected = new SeededRandom(seed).Next(0, 3) < 2;
            Rng.Seed(seed);
            Assert.Equal(expected, TrapSend.MaybeLure(2, 3));
            if (expected) lures++;
        }
        // Both outcomes must turn up among the twelve seeds, or the loop would have tested one
        // branch alone.
        Assert.InRange(lures, 1, 11);
        Assert.Equal(RoomWalkAI.UPDATING_DESTINATION, enemy.walksAround);
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.updateTrapDest) >= 1));
    }

    [Fact]
    public void TrapMessagesFromALobbyPeerReachNobody()
    {
        // The server logs errors for these messages, and they must be announced so that they don't
        // fail the test.
        LogCheck.ExpectErrorsFrom("room_server");
        // Connected to the server but never put into the match's room.
        ProtocolBot outsider = m.Harness.Connect("outsider");
        foreach (ClientPackets id in new[] { ClientPackets.executeTrap, ClientPackets.bearTrapCaptured, ClientPackets.bearTrapRemoved, ClientPackets.removingBearTrap })
            outsider.Send(ClientMessages.Text(id, "BearTrap x"));
        // All three connections are brought up to date first; otherwise a zero could mean that a
        // message was still on its way.
        m.Harness.Sync(outsider, m.Ann, m.Ben);
        foreach (ServerPackets id in new[] { ServerPackets.executeTrap, ServerPackets.bearTrapCaptured, ServerPackets.bearTrapRemoved, ServerPackets.removingBearTrap })
        {
            Assert.Equal(0, m.Ben.Count(id));
            Assert.Equal(0, outsider.Count(id));
        }
    }
}
