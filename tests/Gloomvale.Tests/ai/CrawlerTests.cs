using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using ServerMessages = LocalClient.ServerMessages;

namespace Gloomvale.Tests.ai;

/// <summary>
/// The crawler on the surfaces fixture against the real room server on 127.0.0.1, with Ann's survivor moved by hand
/// through its area, its chase sphere and the lamps' volumes.
/// </summary>
public sealed class CrawlerTests
{
    // In the area (12 m) but outside the chase sphere (6 m) of a crawler at its start, and in no lamp.
    private static readonly Vector3 areaOnly = new(0f, 0f, 0f);
    private static readonly Vector3 sphereDark = new(-10.5f, 0f, -1.5f);
    private static readonly Vector3 annex = new(18f, 0f, -2f);

    public static TheoryData<bool, bool, bool, bool> Lighting()
    {
        var rows = new TheoryData<bool, bool, bool, bool>();
        foreach (bool torch in new[] { false, true })
        foreach (bool lamp in new[] { false, true })
        foreach (bool slowed in new[] { false, true })
        foreach (bool inSphere in new[] { false, true })
            rows.Add(torch, lamp, slowed, inSphere);
        return rows;
    }

    /// <summary>
    /// Holds the crawler at its start, wherever its walk had taken it while the test waited for the network: no move,
    /// and no walk plan (as while one is awaited), so that its stuck guard, which counts frames however fast the test
    /// runs them, never fires.
    /// </summary>
    private static void Hold(CrawlerAI ai)
    {
        ai.navMeshAgent!.isStopped = true;
        ai.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        ai.navMeshAgent.Warp(CrawlerFixture.CrawlerStart);
        Physics.SyncTransforms();
    }

    /// <summary>Gets a standing crawler slowed by the survivor's arrival in its area, in the dark.</summary>
    private static CrawlerAI Slowed(CrawlerMatch m, bool torch)
    {
        CrawlerAI ai = m.Crawler();
        Hold(ai);
        m.SetTorch(torch);
        m.Place(areaOnly);
        Assert.True(ai.inSlowDownArea);
        Assert.True(ai.slowedDown);
        Assert.Equal(ai.slowdownSpeed, ai.navMeshAgent!.speed);
        return ai;
    }

    /// <summary>The crawler takes its next target: the server sends the current room's plan again.</summary>
    private static void NextPlan(CrawlerMatch m, CrawlerAI ai)
    {
        int plans = m.Ann.Count(ServerPackets.updateAIDest);
        int room = ServerMessages.UpdateAIDest.Read(m.Ann.Last(ServerPackets.updateAIDest)!.Reader()).roomPathIndex;
        WalkValues w = m.Gm.mapContent!.aiRoomTriggers!.GetChild(room).GetComponent<WalkValues>()!;
        MatchSend.CalculateAIDest(room, w.xWalk, w.zWalk, ai.transform.position);
        Assert.True(m.Until(() => m.Ann.Count(ServerPackets.updateAIDest) > plans));
        Hold(ai);
    }

    [Theory]
    [MemberData(nameof(Lighting))]
    public void OnlyALitSurvivorInTheSphereOfASlowedCrawlerIsChased(bool torch, bool lamp, bool slowed, bool inSphere)
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = Slowed(m, torch);
        if (!slowed)
        {
            NextPlan(m, ai);
            Assert.False(ai.slowedDown);
            Assert.Equal(7f, ai.navMeshAgent!.speed);
        }
        Vector3 at = (lamp, inSphere) switch
        {
            (true, true) => CrawlerFixture.LampNear,
            (true, false) => CrawlerFixture.LampFar,
            (false, true) => sphereDark,
            _ => areaOnly + new Vector3(0f, 0f, 1f),
        };
        m.Place(at);
        Assert.Equal(lamp, ai.inLightArea);
        Assert.Equal(inSphere, ai.inChaseArea);
        bool chased = slowed && inSphere && (torch || lamp);
        Assert.Equal(chased, ai.isChasing);
        Assert.Equal(chased ? 1 : 0, m.Told(ServerPackets.aiChaseClient));
        if (!chased) return;
        Assert.True(ai.playerIsOnSight);
        Assert.Equal(7f, ai.navMeshAgent!.speed);
        Assert.False(ai.slowedDown);
        var target = ServerMessages.Position.Read(m.Ben.Last(ServerPackets.updateChaseDestination)!.Reader());
        Assert.True(Vector3.Distance(target.position, at) < 0.3f, $"{target.position}");
    }

    [Fact]
    public void SwitchingTheTorchOnInsideTheSphereStartsTheChaseAtOnce()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = Slowed(m, torch: false);
        m.Place(sphereDark);
        Assert.True(ai.inChaseArea);
        Assert.False(ai.isChasing);
        m.Torch.FlashlightOnOff();
        Assert.True(ai.isChasing);
        Assert.Equal(1, m.Told(ServerPackets.aiChaseClient));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChaseEndsAtItsTargetInTheDarkAndGoesOnWhileLit(bool torch)
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = Slowed(m, torch);
        m.Place(CrawlerFixture.LampNear, frames: 1);
        Assert.True(ai.isChasing);
        int plans = m.Ann.Count(ServerPackets.updateAIDest);
        ai.navMeshAgent!.isStopped = false;
        // Out of the sphere and the lamp before the crawler reaches where the survivor stood.
        m.Place(annex, frames: 1);
        Assert.Equal(RoomWalkAI.CANCEL_CHASE, ai.walksAround);
        Assert.False(ai.inLightArea);
        if (!torch)
        {
            Assert.True(m.Until(() => !ai.isChasing));
            Assert.True(Vector3.Distance(ai.transform.position, CrawlerFixture.LampNear) < 0.1f, $"{ai.transform.position}");
            Assert.Equal(1, m.Told(ServerPackets.aiLostClient));
            Assert.Equal(1, m.Told(ServerPackets.updateChaseDestination));
            Assert.True(m.Until(() => m.Ann.Count(ServerPackets.updateAIDest) > plans));
            Assert.False(m.Survivor.Killed);
            return;
        }
        // Lit, it goes on from that target to where the survivor is now: over the trench by the link, and takes it.
        Assert.True(m.Until(() => m.Survivor.Killed, 15));
        Assert.True(m.Told(ServerPackets.updateChaseDestination) >= 2);
        Assert.Equal(1, ai.linksJumped);
        Assert.Equal(0, m.Told(ServerPackets.aiChaseClient) - 1);
        Assert.Equal(1, m.Told(ServerPackets.aiLostClient));
        Assert.False(ai.isChasing);
    }

    [Theory]
    [InlineData(false, false, true)] // in the dark
    [InlineData(true, false, true)]
    [InlineData(false, true, false)] // hidden
    public void TheKillTriggerTakesASurvivorInTheDarkToo(bool torch, bool hidden, bool killed)
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        Hold(ai);
        m.SetTorch(torch);
        if (hidden) ai.CanAttackPlayer(false);
        int plans = m.Ann.Count(ServerPackets.updateAIDest);
        m.Place(ai.transform.position + ai.transform.forward * 0.3f);
        Assert.Equal(killed, m.Survivor.Killed);
        Assert.False(ai.isChasing);
        if (!killed) return;
        Assert.Equal(1, m.Told(ServerPackets.aiLostClient));
        // The torch comes on for the death, and the crawler walks on.
        Assert.True(m.Torch.BeamOn);
        Assert.True(m.Until(() => m.Ann.Count(ServerPackets.updateAIDest) > plans));
        Assert.Equal(1, m.Survivor.killReports);
    }

    [Theory]
    [InlineData("Training", 4f)]
    [InlineData("Gold", 5f)]
    [InlineData("Legend", 7f)]
    [InlineData("Unranked", 4f)]
    public void AnArrivalInTheAreaSlowsToTheLeaguesPaceAndALitSurvivorIsThenChased(string league, float slow)
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        ai.SetDifficulty(league);
        Assert.Equal(slow, ai.slowdownSpeed);
        Hold(ai);
        m.Place(areaOnly);
        Assert.Equal(slow, ai.navMeshAgent!.speed);
        Assert.True(ai.slowedDown);
        m.Place(CrawlerFixture.LampNear);
        Assert.True(ai.isChasing);
    }

    [Fact]
    public void AfterItsNextTargetTheCrawlerRunsAtSevenAndIsNotChasingUntilAPlayerArrivesAnew()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        m.Place(areaOnly);
        Assert.Equal(4f, ai.navMeshAgent!.speed);
        int walk = ai.walksAround;
        // Walking on, it takes its next target while the survivor is still in the area.
        Assert.True(m.Until(() => ai.walksAround != walk));
        Assert.Equal(7f, ai.navMeshAgent.speed);
        Assert.False(ai.slowedDown);
        Hold(ai);
        m.Place(ai.transform.position + new Vector3(2.5f, 0f, 0f));
        Assert.True(ai.inChaseArea);
        Assert.False(ai.isChasing);
        // Out of the area and in again: slowed, and the lit survivor in the sphere is chased.
        m.Place(annex);
        Assert.False(ai.inSlowDownArea);
        m.Place(ai.transform.position + new Vector3(8.5f, 0f, 0f));
        Assert.True(ai.slowedDown);
        m.Place(ai.transform.position + new Vector3(2.5f, 0f, 0f));
        Assert.True(ai.isChasing);
    }

    [Fact]
    public void TheAreaScreamsOnItsSeededClockAtABangedBarrelAndOnlyWhileTheSurvivorIsInside()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        ai.Flashbang(200f);
        m.Place(areaOnly);
        AudioSystem.ClearTrace();
        float start = Time.time;
        m.Host.StepSeconds(45f, 1f / 30f);
        List<float> times = Screams(start);
        Assert.InRange(times.Count, 3, 5);
        // The first draw was made when the crawler came; after it every gap is a whole 10 to 14 s.
        for (int i = 1; i < times.Count; i++)
        {
            float gap = times[i] - times[i - 1];
            Assert.InRange(gap, 9.95f, 14.05f);
            Assert.True(MathF.Abs(gap - MathF.Round(gap)) < 0.05f, $"gap {gap}");
        }
        ai.BarrelHit();
        Assert.Equal(times.Count + 1, Screams(start).Count);
        float bang = Time.time;
        m.Host.StepSeconds(9.9f, 1f / 30f);
        Assert.Equal(times.Count + 1, Screams(start).Count);
        m.Host.StepSeconds(4.2f, 1f / 30f);
        Assert.Equal(times.Count + 2, Screams(start).Count);
        Assert.True(Screams(start)[^1] - bang >= 9.95f);

        // Outside the area nothing is heard, not even a barrel.
        m.Place(annex);
        Assert.False(ai.inSlowDownArea);
        int heard = Screams(start).Count;
        ai.BarrelHit();
        m.Host.StepSeconds(30f, 1f / 30f);
        Assert.Equal(heard, Screams(start).Count);
    }

    private static List<float> Screams(float since) =>
        [.. AudioSystem.Trace.Where(e => e.kind == AudioTraceKind.Play && e.clip.StartsWith("Crawler scream", StringComparison.Ordinal) && e.time >= since).Select(e => e.time)];

    [Fact]
    public void TheAttackScreamIsHeardAtMostOncePer30SecondsFromItsOwnAndRelayedChases()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = Slowed(m, torch: true);
        AudioSystem.ClearTrace();
        m.Place(CrawlerFixture.LampNear);
        Assert.True(ai.isChasing);
        Assert.Equal(1, Attacks());

        float first = Time.time;
        // The other phone's chase within the 30 s: no second scream. Waiting for it moves no game time.
        m.Ben.Send(ProtocolBot.Message(ClientPackets.aiChaseClient));
        Assert.True(m.WaitFor(() => ai.followingChase));
        Assert.False(ai.isChasing);
        Assert.Equal(1, Attacks());
        m.Host.StepSeconds(29f, 1f / 30f);
        m.Ben.Send(ProtocolBot.Message(ClientPackets.aiLostClient));
        Assert.True(m.WaitFor(() => !ai.followingChase));
        m.Ben.Send(ProtocolBot.Message(ClientPackets.aiChaseClient));
        Assert.True(m.WaitFor(() => ai.followingChase));
        Assert.True(Time.time - first < 30f);
        Assert.Equal(1, Attacks());
        // Past the 30 s the next relayed chase screams again.
        m.Host.StepSeconds(1.5f, 1f / 30f);
        m.Ben.Send(ProtocolBot.Message(ClientPackets.aiLostClient));
        Assert.True(m.WaitFor(() => !ai.followingChase));
        m.Ben.Send(ProtocolBot.Message(ClientPackets.aiChaseClient));
        Assert.True(m.WaitFor(() => ai.followingChase));
        Assert.Equal(2, Attacks());
    }

    private static int Attacks() => AudioSystem.Trace.Count(e => e.kind == AudioTraceKind.Play && e.clip == "Crawler attack");

    [Fact]
    public void ItClimbsFloorWallAndCeilingFacingAlongItsPathWithEachSurfacesUpAndLeapsTheLinkAtOnce()
    {
        using var m = new CrawlerMatch(survivor: false);
        CrawlerAI ai = m.Crawler();
        foreach (string owner in CrawlerFixture.SurfaceOwners) Assert.True(ai.navMeshOwnersUpAxis.ContainsKey(owner), owner);
        NavMeshAgent agent = ai.navMeshAgent!;
        // Held from its plan (a plan awaited): only the frame's own work runs.
        ai.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        Assert.True(agent.SetDestination(new Vector3(4f, 4f, 0f)));
        var seen = new Dictionary<string, (Vector3 up, Vector3 forward, Vector3 motion)>();
        Vector3 before = ai.transform.position;
        string? last = null;
        Assert.True(m.Until(() =>
        {
            Vector3 motion = ai.transform.position - before;
            before = ai.transform.position;
            // The facing is set before the frame's move: a sample counts once the surface was under it already.
            string? now = agent.currentSurfaceObject?.name;
            if (now is not null && !seen.ContainsKey(now)) seen[now] = default;
            if (now is not null && now == last && motion.sqrMagnitude > 1e-4f && seen[now] == default)
                seen[now] = (ai.transform.up, ai.transform.forward, motion.normalized);
            last = now;
            return agent.remainingDistance == 0f && agent.hasPath;
        }));
        Assert.Equal(["TunnelFloor", "TunnelWall Back", "TunnelCeiling Underside"], seen.Keys);
        Assert.True(Vector3.Angle(seen["TunnelFloor"].up, Vector3.up) < 5f, string.Join("; ", seen.Select(kv => kv.Key + " " + kv.Value)));
        Assert.True(Vector3.Angle(seen["TunnelWall Back"].up, Vector3.back) < 5f);
        Assert.True(Vector3.Angle(seen["TunnelCeiling Underside"].up, Vector3.down) < 5f);
        // On the wall it heads up the wall the way it moves.
        (Vector3 _, Vector3 forward, Vector3 wallMotion) = seen["TunnelWall Back"];
        Assert.True(Vector3.Angle(forward, wallMotion) < 30f, $"{forward} vs {wallMotion}");
        Assert.True(wallMotion.y > 0.5f);
        Assert.True(Vector3.Distance(ai.transform.position, new Vector3(4f, 4f, 0f)) < 0.01f);
        Assert.Equal(7f, agent.speed);

        // Over the trench: it lands at the link's end on the frame after it reaches its start, with the link's sound.
        AudioSystem.ClearTrace();
        Assert.True(agent.SetDestination(new Vector3(18f, 0f, 0f)));
        int onLink = 0;
        Assert.True(m.Until(() =>
        {
            // It reaches the link's start in one frame's move and stands at its end after the next frame's work.
            onLink = agent.isOnOffMeshLink ? onLink + 1 : 0;
            Assert.True(onLink <= 1);
            return agent.remainingDistance == 0f;
        }));
        Assert.Equal(1, ai.linksJumped);
        Assert.Contains(AudioSystem.Trace, e => e.kind == AudioTraceKind.Play && e.clip == "Crawler leap");
        Assert.Equal("AnnexFloor", agent.currentSurfaceObject!.name);
    }

    [Fact]
    public void AFlashbangFreezesItsRunFacingAndLeapsForItsDuration()
    {
        using var m = new CrawlerMatch(survivor: false);
        CrawlerAI ai = m.Crawler();
        ai.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        Assert.True(ai.navMeshAgent!.SetDestination(new Vector3(18f, 0f, 0f)));
        m.Host.StepSeconds(0.5f, 1f / 30f);
        ai.Flashbang(3f);
        Vector3 at = ai.transform.position;
        Quaternion facing = ai.transform.rotation;
        m.Host.StepSeconds(2.9f, 1f / 30f);
        Assert.Equal(at, ai.transform.position);
        Assert.Equal(facing, ai.transform.rotation);
        m.Host.StepSeconds(0.3f, 1f / 30f);
        Assert.NotEqual(at, ai.transform.position);
        Assert.True(m.Until(() => ai.navMeshAgent.remainingDistance == 0f));
        Assert.Equal(1, ai.linksJumped);
    }

    [Fact]
    public void BothClientsCrawlersWalkTheSamePlansOverEverySurface()
    {
        // Every room is a candidate from the start, so the walk soon leaves the floor.
        using var m = new CrawlerMatch(survivor: false, defaultRooms: [0, 1, 2, 3]);
        CrawlerAI mine = Assert.IsType<CrawlerAI>(m.Gm.SpawnWalker());
        SceneObject o = EngineObject.Instantiate(m.Gm.ghostAIPrefab!, mine.transform.position, mine.transform.rotation, m.Gm.mapContent!.spawnedObjects);
        o.name = "BensCrawler";
        o.SetActive(true);
        CrawlerAI bens = o.GetComponent<CrawlerAI>()!;
        bens.walksAround = RoomWalkAI.UPDATING_DESTINATION;
        int fedBen = 0;
        var visited = new HashSet<string>[] { [], [] };
        var targets = new List<Vector3>[] { [], [] };
        CrawlerAI[] copies = [mine, bens];
        int bensPlans = 0;
        Assert.True(m.Harness.Until(() =>
        {
            // Each plan reaches both copies in the frame by which both phones have it.
            m.Harness.Pump();
            IReadOnlyList<ReceivedMessage> b = m.Ben.Received;
            for (; fedBen < b.Count; fedBen++)
            {
                if (b[fedBen].Id != (int)ServerPackets.updateAIDest) continue;
                if (bensPlans >= m.Ann.Count(ServerPackets.updateAIDest)) break;
                bensPlans++;
                var plan = ServerMessages.UpdateAIDest.Read(b[fedBen].Reader());
                bens.UpdateDestination(plan.roomPathIndex, plan.walksAround, plan.xRandWalks, plan.zRandWalks, plan.ghostPosition);
            }
            m.FeedUpToPlan(bensPlans);
            for (int c = 0; c < 2; c++)
            {
                NavMeshAgent a = copies[c].navMeshAgent!;
                if (a.currentSurfaceObject is { } s) visited[c].Add(s.name);
                if (a.hasPath && (targets[c].Count == 0 || targets[c][^1] != a.destination)) targets[c].Add(a.destination);
            }
            return m.Ann.Count(ServerPackets.updateAIDest) >= 8 && visited[0].Count >= 3;
        }, 120));
        // The rooms each copy heads for, in order. The short walks round a room between two plans are left out:
        // on a loaded machine one copy now and then ends such a walk a frame apart from the other, and a plan
        // arriving then cuts the other's short.
        Transform rooms = m.Gm.mapContent!.aiRoomTriggers!;
        bool IsRoom(Vector3 p) => Enumerable.Range(0, rooms.childCount).Any(i => Vector3.Distance(rooms.GetChild(i).position, p) < 0.6f);
        List<Vector3>[] heads = [[.. targets[0].Where(IsRoom)], [.. targets[1].Where(IsRoom)]];
        for (int c = 0; c < 2; c++) heads[c] = [.. heads[c].Where((p, i) => i == 0 || Vector3.Distance(heads[c][i - 1], p) > 0.01f)];
        int n = Math.Min(heads[0].Count, heads[1].Count) - 1;
        Assert.True(n >= 2, $"{n} rooms: " + string.Join(" ", targets[0]));
        Assert.True(heads[0].Take(n).SequenceEqual(heads[1].Take(n)), string.Join(" ", targets[0]) + " | " + string.Join(" ", targets[1]));
        Assert.Contains("TunnelWall Back", visited[0]);
        Assert.Equal(visited[0].Intersect(visited[1]).Count(), Math.Min(visited[0].Count, visited[1].Count));
    }

    /// <summary>Turns the survivor to look along x; the look keeps its own target, so it is set up again.</summary>
    private static void Look(PlayerController pc, float x)
    {
        pc.transform.rotation = Quaternion.LookRotation(new Vector3(x, 0f, 0f));
        pc.fpsCam!.localRotation = Quaternion.identity;
        pc.fps!.mouseLook.Init(pc.transform, pc.fpsCam);
    }

    [Fact]
    public void SeenInsideItsAreaItTurnsTheHeartbeatIntoIntenseMusicThatFadesOutAfterTheAreaIsLeft()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        // Frozen where it stands for the whole test, so its stuck guard never runs.
        ai.Flashbang(100f);
        AudioSource heart = m.Survivor.heartBeatSource!;
        // Looking away from it inside the area, or at it from outside, changes nothing.
        m.Place(areaOnly);
        Look(m.Survivor, 1f);
        m.Host.StepSeconds(0.5f, 1f / 30f);
        Assert.DoesNotContain("Intense", heart.clip?.name ?? "", StringComparison.Ordinal);
        Look(m.Survivor, -1f);
        Assert.True(m.Until(() => heart.isPlaying, 2));
        Assert.StartsWith("Intense", heart.clip!.name, StringComparison.Ordinal);
        Assert.True(heart.loop);
        Assert.InRange(heart.volume, 0f, 0.2f);
        m.Host.StepSeconds(1.5f, 1f / 30f);
        Assert.InRange(heart.volume, 0.4f, 0.6f);
        m.Host.StepSeconds(1.6f, 1f / 30f);
        Assert.Equal(1f, heart.volume);

        m.Place(annex);
        Assert.False(ai.inSlowDownArea);
        m.Host.StepSeconds(3.8f, 1f / 30f);
        Assert.Equal(1f, heart.volume);
        m.Host.StepSeconds(1.7f, 1f / 30f);
        Assert.InRange(heart.volume, 0.3f, 0.7f);
        m.Host.StepSeconds(2f, 1f / 30f);
        Assert.False(heart.isPlaying);
        Assert.Equal(1f, heart.volume);
    }

    [Fact]
    public void RemotePlayersInTheAreaSlowItAndOnlyTheLastOneOutRestoresItsPace()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        Hold(ai);
        PlayerManager ben = m.Gm.players[m.Ben.Id];
        ben.transform.position = areaOnly + new Vector3(0f, 0f, -1.5f);
        Physics.SyncTransforms();
        m.Place(areaOnly + new Vector3(0f, 0f, 1.5f));
        Assert.True(ai.slowedDown);
        Assert.Equal(2, ai.crawlerArea!.playersNearCrawler.Count);
        Assert.True(ai.crawlerArea.audioSource!.enabled);
        // Ben leaves the match: the survivor still inside keeps it slowed and still hears its screams.
        ai.ForceExitSlowDownArea(ben.gameObject.name);
        Assert.True(ai.inSlowDownArea);
        Assert.Equal(ai.slowdownSpeed, ai.navMeshAgent!.speed);
        Assert.True(ai.crawlerArea.audioSource.enabled);
        ai.ForceExitSlowDownArea(ben.gameObject.name);
        Assert.Single(ai.crawlerArea.playersNearCrawler);
        m.Place(annex);
        Assert.False(ai.inSlowDownArea);
        Assert.Equal(7f, ai.navMeshAgent.speed);
        Assert.False(ai.crawlerArea.audioSource.enabled);
    }

    [Fact]
    public void OverlappingLampsKeepTheSurvivorLitUntilItLeavesTheLastOne()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        Hold(ai);
        // A second lamp over the near lamp's east half and beyond.
        var o = new SceneObject("LampOverlap") { layer = LayerMask.NameToLayer("Ignore Raycast") };
        o.transform.position = CrawlerFixture.LampNear + new Vector3(1.5f, 2f, 0f);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 4f, 6f);
        o.AddComponent<LightAreaTrigger>();
        m.SetTorch(false);
        m.Place(CrawlerFixture.LampNear + new Vector3(0.7f, 0f, 0f));
        Assert.True(ai.inLightArea);
        Assert.True(LightAreaTrigger.LocalSurvivorLit);
        m.Place(CrawlerFixture.LampNear + new Vector3(2.2f, 0f, 0f));
        Assert.True(ai.inLightArea);
        m.Place(areaOnly);
        Assert.False(ai.inLightArea);
        Assert.True(LightAreaTrigger.IsLit(CrawlerFixture.LampFar + Vector3.up));
        Assert.False(LightAreaTrigger.IsLit(areaOnly + Vector3.up));
        o.SetActive(false);
        Assert.False(LightAreaTrigger.IsLit(CrawlerFixture.LampNear + new Vector3(2.2f, 1f, 0f)));
    }

    [Fact]
    public void ACrawlerThatComesWhileTheSurvivorStandsUnderALampKnowsItIsLit()
    {
        using var m = new CrawlerMatch();
        m.Place(CrawlerFixture.LampFar);
        Assert.True(LightAreaTrigger.LocalSurvivorLit);
        CrawlerAI ai = m.Crawler();
        Assert.True(ai.inLightArea);
        m.Place(annex);
        Assert.False(ai.inLightArea);
    }

    [Fact]
    public void OnlyTheRoomsItsBodyPassesThroughBecomeCandidates()
    {
        using var m = new CrawlerMatch(survivor: false);
        CrawlerAI ai = m.Crawler();
        Transform rooms = m.Gm.mapContent!.aiRoomTriggers!;
        Hold(ai);
        Assert.DoesNotContain(rooms.GetChild(1), ai.triggeredRooms);
        ai.navMeshAgent!.isStopped = false;
        // Along the floor under the wall's room point (8 m off at the start, within the area's reach).
        Assert.True(ai.navMeshAgent.SetDestination(new Vector3(-4f, 0f, -2f)));
        Assert.True(m.Until(() => ai.navMeshAgent.remainingDistance == 0f));
        Assert.DoesNotContain(rooms.GetChild(1), ai.triggeredRooms);
        Assert.True(ai.navMeshAgent.SetDestination(new Vector3(0f, 2f, 3f)));
        Assert.True(m.Until(() => ai.navMeshAgent.remainingDistance == 0f));
        Assert.Contains(rooms.GetChild(1), ai.triggeredRooms);
    }

    [Fact]
    public void VisitsCooldownsRoomsAndTheChaseRadiusActOnlyWithinTheirRules()
    {
        using var m = new CrawlerMatch();
        CrawlerAI ai = m.Crawler();
        Hold(ai);
        // A visit lures it to the survivor only while it is slowed.
        ai.SpawnNearPlayer();
        Assert.Equal(0, m.Told(ServerPackets.updateTrapDest));
        m.Place(areaOnly);
        ai.SpawnNearPlayer();
        Assert.Equal(RoomWalkAI.UPDATING_DESTINATION, ai.walksAround);
        Assert.Equal(1, m.Told(ServerPackets.updateTrapDest));
        var lure = ServerMessages.TwoPositions.Read(m.Ben.Last(ServerPackets.updateTrapDest)!.Reader());
        Assert.True(Vector3.Distance(lure.first, areaOnly) < 0.3f);

        // No chase during a cooldown; the same approach after it is chased.
        m.Settle();
        Hold(ai);
        m.Place(annex);
        m.Place(areaOnly);
        ai.StartAttackCooldown(2f);
        m.Place(CrawlerFixture.LampNear);
        Assert.False(ai.isChasing);
        m.Place(areaOnly);
        m.Host.StepSeconds(2.1f, 1f / 30f);
        m.Place(CrawlerFixture.LampNear);
        Assert.True(ai.isChasing);

        // Only room points become candidates; the radius perk divides and its reciprocal restores.
        Transform wall = m.Gm.mapContent!.aiRoomTriggers!.GetChild(1);
        ai.triggeredRooms.Remove(wall);
        ai.RoomTrigger(m.Gm.mapContent.transform);
        ai.RoomTrigger(wall);
        ai.RoomTrigger(wall);
        Assert.Equal(1, ai.triggeredRooms.Count(r => r == wall));
        Assert.DoesNotContain(m.Gm.mapContent.transform, ai.triggeredRooms);
        float radius = ai.chaseTrigger!.radius;
        ai.DecreaseChaseRadius(2f);
        Assert.Equal(radius / 2f, ai.chaseTrigger.radius);
        ai.DecreaseChaseRadius(0.5f);
        Assert.Equal(radius, ai.chaseTrigger.radius);
        ai.DecreaseChaseRadius(0f);
        Assert.Equal(radius, ai.chaseTrigger.radius);
        Assert.Contains(m.Log.Sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("chase radius", StringComparison.Ordinal));
    }

    [Fact]
    public void ACrawlerSlowerThanHalfAMetreASecondForTenSecondsLogsEachSlowFrameAndStartsOver()
    {
        using var m = new CrawlerMatch(survivor: false);
        CrawlerAI ai = m.Crawler();
        m.Settle();
        int plans = m.Ann.Count(ServerPackets.updateAIDest);
        ai.navMeshAgent!.Warp(CrawlerFixture.CrawlerStart);
        ai.walksAround = 1;
        ai.navMeshAgent.speed = 0.2f;
        Assert.True(ai.navMeshAgent.SetDestination(CrawlerFixture.CrawlerStart + new Vector3(-3f, 0f, 1.5f)));
        m.Host.StepSeconds(10.3f, 1f / 30f);
        Assert.Contains(m.Log.Sink.Entries, e => e.Text.StartsWith("Bad magnitude 9.", StringComparison.Ordinal));
        LogCheck.ExpectError("BROKEN! Recalculating path");
        Assert.Equal(ai.startPosition, ai.transform.position);
        Assert.Equal(RoomWalkAI.UPDATING_DESTINATION, ai.walksAround);
        m.Settle();
        Assert.True(m.Ann.Count(ServerPackets.updateAIDest) > plans);
    }

    [Fact]
    public void TheTemplateIsAFigureOfPartsWithItsTriggersOnAKinematicBody()
    {
        using var host = new HeadlessHost();
        SceneObject t = CrawlerTemplate.Create([1, 2]);
        CrawlerAI ai = t.GetComponent<CrawlerAI>()!;
        Assert.Equal(Constants.GHOST_AI_TAG, t.tag);
        Assert.True(t.GetComponent<Rigidbody>() is { isKinematic: true });
        Assert.NotNull(t.GetComponent<AIRoomTrigger>());
        Assert.Equal([1, 2], ai.defaultTriggeredRooms);
        Assert.Same(ai, t.GetComponentInChildren<CrawlerAISight>()!.ghostAI ?? ai);
        Assert.Same(ai.chaseTrigger, t.GetComponentInChildren<CrawlerAISight>()!.GetComponent<SphereCollider>());
        Assert.Same(ai.crawlerArea, t.GetComponentInChildren<CrawlerArea>());
        Assert.NotNull(t.GetComponentInChildren<GhostAIKillTrigger>());
        Assert.Same(ai, t.GetComponentInChildren<OnCameraRenderObject>()!.baseAI);
        Assert.True(ai.meshRenderers.Length >= 6);
        Assert.Equal(ai.defaultMeshMaterials.Length, ai.auraMeshMaterials.Length);
        Assert.True(t.GetComponent<Animator>()!.HasParameter("Vertical"));
        Assert.False(ai.navMeshAgent!.updateRotation || ai.navMeshAgent.updateUpAxis || ai.navMeshAgent.autoTraverseOffMeshLink);
        Assert.True(ai.navMeshAgent.followSurfaceSeams);
        Assert.All(new[] { ai.crawlerArea!.GetComponent<SphereCollider>()!, ai.chaseTrigger!, t.GetComponentInChildren<GhostAIKillTrigger>()!.GetComponent<SphereCollider>()! },
            c => Assert.True(c.isTrigger));
    }
}
