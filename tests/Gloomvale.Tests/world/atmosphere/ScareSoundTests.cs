/*
 * Checks the players of random scare sounds: when they play, where they place the sound, which
 * clip they choose and what switches them on or off. Run steps the world frame by frame and turns
 * source movements into a list of plays, which the timing and placement tests then examine; tests
 * of sources that are not followed by movement watch isPlaying or read the log instead. Rooms,
 * hallways, areas and the enemy act through trigger entries and static GameManager calls. Tests
 * that draw at random seed AtmosphereRng first, and time advances only as the host steps.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Tests.world.atmosphere;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class ScareSoundTests
{
    /// <summary>
    /// At is the game time in seconds, and Offset is the source's position relative to the local
    /// player when the sound was placed.
    /// </summary>
    private sealed record Play(float At, RandomSoundPlayer By, AudioClip? Clip, Vector3 Offset);

    /// <summary>Steps the world and records every placed sound: a placement moves its source.</summary>
    private static List<Play> Run(WorldFixture w, float seconds, params RandomSounds[] players)
    {
        var plays = new List<Play>();
        var last = players.Select(p => p.audioSource!.transform.position).ToArray();
        // The host's steps are counted as 60 to the second, so 400 seconds are 24000 frames.
        int frames = (int)(seconds * 60f);
        for (int f = 0; f < frames; f++)
        {
            w.Host.Step();
            for (int i = 0; i < players.Length; i++)
            {
                Vector3 now = players[i].audioSource!.transform.position;
                // An unchanged position means no new play. The starting positions are taken before
                // the first step, so the initial placement of a source is not counted.
                if (now == last[i]) continue;
                last[i] = now;
                plays.Add(new Play(Time.time, players[i], players[i].audioSource!.clip, now - w.Local.transform.position));
            }
        }
        return plays;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void RoomPlayersWaitFifteenToTwentySecondsPlaceOneToEightMetresOffAndNeverRepeatTheLastClip(int seed)
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(seed);
        // A player away from the origin makes sure that offsets are measured from the player and
        // not from the world's centre.
        w.Local.transform.position = new Vector3(5f, 0f, -4f);
        AudioClip[] clips = Atmo.Clips("Creak", 3);
        RandomSounds a = Atmo.Player<RandomSounds>("RoomA", clips, new Vector3(0f, 2.5f, 0f));
        RandomSounds b = Atmo.Player<RandomSounds>("RoomB", clips, new Vector3(0f, 1.5f, 0f));
        Collider body = Atmo.PlayerBody();
        Atmo.Enter(a, body);
        Atmo.Enter(b, body);

        List<Play> plays = Run(w, 400f, a, b);

        // Two players over 400 seconds give at least 800 / 20 = 40 plays and at most 800 / 15 = 53
        // in whole numbers, plus one for each player.
        Assert.InRange(plays.Count, 2 * 400 / 20, 2 * 400 / 15 + 2);
        // The list mixes both players in time order, so the rule against repeats holds across
        // rooms and not only within one.
        for (int i = 1; i < plays.Count; i++) Assert.NotSame(plays[i - 1].Clip, plays[i].Clip);
        foreach (RandomSounds p in new[] { a, b })
        {
            float[] times = plays.Where(x => x.By == p).Select(x => x.At).ToArray();
            // The world is new, so the game time of the first play is also its wait since entry.
            // The extra 0.05 seconds allow for about three frames of stepping.
            Assert.InRange(times[0], 15f, 20.05f);
            for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], 15f, 20.05f);
        }
        foreach (Play p in plays)
        {
            // The distance is bounded on each axis separately, on either side of the player, so a
            // diagonal placement can be farther than 8 metres in all.
            Assert.InRange(MathF.Abs(p.Offset.x), 1f, 7.99f + 1e-4f);
            Assert.InRange(MathF.Abs(p.Offset.z), 1f, 7.99f + 1e-4f);
            // A room player keeps its source's own height.
            Assert.Equal(p.By == a ? 2.5f : 1.5f, p.By.transform.position.y, 3);
        }
        Assert.Equal(3, plays.Select(p => p.Clip).Distinct().Count());
        // Both signs must occur, otherwise a player that ignored the sign and placed sounds on one
        // side would pass the checks on absolute distance.
        Assert.True(plays.Any(p => p.Offset.x < 0f) && plays.Any(p => p.Offset.x > 0f));
    }

    [Fact]
    public void AOneClipListPlaysItsClipAgainAndTheHallwayPlayerTakesThePlayersHeight()
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(5);
        w.Local.transform.position = new Vector3(0f, 3.6f, 0f);
        AudioClip only = Atmo.Clip("Only");
        // The source starts at height 0.5 while the player stands at 3.6, so a zero vertical
        // offset can only come from taking the player's height.
        HallwayRandomSounds hall = Atmo.Player<HallwayRandomSounds>("Hall", [only], new Vector3(0f, 0.5f, 0f));
        GameManager.OnEnableHallwaySounds(true);
        List<Play> plays = Run(w, 90f, hall);
        // Waits of at most 20 seconds fit four times into 90. With one clip the rule against
        // repeats has no alternative to pick, and the player must carry on with the same clip.
        Assert.True(plays.Count >= 4);
        Assert.All(plays, p => Assert.Same(only, p.Clip));
        Assert.All(plays, p => Assert.Equal(0f, p.Offset.y, 3));
    }

    /// <summary>
    /// The order of steps matters. A room takes over from the hallway until it is left, and the
    /// enemy's departure restores whichever player the place now calls for: after "roomIn near
    /// roomOut away" that is the hallway. The last row shows that entering an area enables the
    /// ambient player even while the enemy is near.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Gates => new()
    {
        // steps, then: room player, hallway player, ambient player enabled
        { "hall", false, true, false },
        { "hall roomIn", true, false, false },
        { "hall roomIn roomOut", false, true, false },
        { "hall roomIn roomOut outdoor", false, false, false },
        { "hall near", false, false, false },
        { "hall near away", false, true, false },
        { "near hall", false, false, false },
        { "near hall away", false, true, false },
        { "roomIn near away", true, false, false },
        { "roomIn near roomOut away", false, true, false },
        { "areaIn", false, false, true },
        { "areaIn near", false, false, false },
        { "areaIn near away", false, false, true },
        { "areaIn areaOut near away", false, false, false },
        { "near areaIn", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void RoomsHallwaysTheOutdoorsAndTheEnemyGateThePlayers(string steps, bool room, bool hallway, bool ambient)
    {
        using var w = new WorldFixture();
        AudioClip[] clips = Atmo.Clips("S", 2);
        RandomSounds r = Atmo.Player<RandomSounds>("Room", clips, Vector3.zero);
        HallwayRandomSounds h = Atmo.Player<HallwayRandomSounds>("Hallway", clips, Vector3.zero);
        SceneObject amb = new("Ambient");
        amb.AddComponent<AudioSource>().playOnAwake = false;
        RandomAmbientSound a = amb.AddComponent<RandomAmbientSound>();
        a.randomSounds = clips;
        SceneObject hallObj = new("HallTrigger");
        HallwaySoundTrigger hallTrigger = hallObj.AddComponent<HallwaySoundTrigger>();
        OutdoorTrigger outdoor = new SceneObject("Outdoor").AddComponent<OutdoorTrigger>();
        RandomSoundArreaTrigger area = new SceneObject("Area").AddComponent<RandomSoundArreaTrigger>();
        Collider body = Atmo.PlayerBody();
        // One frame passes before the first step is applied, and one after each step, so a change
        // made by one trigger is settled before the next arrives.
        w.Host.Step();
        foreach (string s in steps.Split(' '))
        {
            switch (s)
            {
                case "hall": Atmo.Enter(hallTrigger, body); break;
                case "outdoor": Atmo.Enter(outdoor, body); break;
                case "roomIn": Atmo.Enter(r, body); break;
                case "roomOut": Atmo.Exit(r, body); break;
                case "areaIn": Atmo.Enter(area, body); break;
                case "areaOut": Atmo.Exit(area, body); break;
                // The flashlight flicker call stands for the enemy coming near, and the same call
                // with false for its leaving.
                case "near": GameManager.OnFlashlightFlicker(true); break;
                case "away": GameManager.OnFlashlightFlicker(false); break;
            }
            w.Host.Step();
        }
        // Comparing one tuple checks the three players together, so a step that enables the right
        // one but forgets to disable another fails too.
        Assert.Equal((room, hallway, ambient), (r.enabled, h.enabled, a.enabled));
    }

    [Fact]
    public void TheEnemyCancelsARunningWaitAndItsLeavingStartsAFreshOne()
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(2);
        HallwayRandomSounds h = Atmo.Player<HallwayRandomSounds>("Hallway", Atmo.Clips("S", 2), Vector3.zero);
        GameManager.OnEnableHallwaySounds(true);
        // 14 seconds is just short of the shortest wait of 15, so the wait is cancelled while
        // still running and before it has played anything.
        w.Host.StepSeconds(14f);
        GameManager.OnFlashlightFlicker(true);
        Assert.False(h.isPlaying || h.enabled);
        // The pause is longer than any wait. A wait that had only been hidden would be due at once
        // on the enemy's leaving, and the first play would fall under the 15 second bound below.
        w.Host.StepSeconds(30f);
        float away = Time.time;
        GameManager.OnFlashlightFlicker(false);
        // 25 seconds cover the longest wait of 20, so at least one play must fall inside.
        List<Play> plays = Run(w, 25f, h);
        Assert.NotEmpty(plays);
        Assert.InRange(plays[0].At - away, 15f, 20.05f);
    }

    [Fact]
    public void TheAmbientPlayerPlaysItsClipsInOrderThreeToSixSecondsApartAndTheEnemyOnlyStopsItStarting()
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(4);
        SceneObject amb = new("Ambient");
        AudioSource src = amb.AddComponent<AudioSource>();
        src.playOnAwake = false;
        RandomAmbientSound a = amb.AddComponent<RandomAmbientSound>();
        a.randomSounds = [Atmo.Clip("A", 1f), Atmo.Clip("B", 1f), Atmo.Clip("C", 1f)];
        GameManager.RandomSoundAreaTrigger(true);
        var starts = new List<(float at, string clip)>();
        bool was = false;
        for (int f = 0; f < 60 * 40; f++)
        {
            w.Host.Step();
            // Only the change from silent to playing counts as a start, so a clip that lasts many
            // frames is recorded once.
            if (src.isPlaying && !was) starts.Add((Time.time, src.clip!.name));
            was = src.isPlaying;
        }
        Assert.Equal(["A", "B", "C", "A", "B"], starts.Take(5).Select(s => s.clip));
        // From start to start is the 1 second clip plus a pause of 3 to 6 seconds, so 4 to 7
        // seconds, with a few frames of tolerance.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i].at - starts[i - 1].at, 1f + 3f - 0.05f, 1f + 6f + 0.1f);

        // Near the enemy a clip already playing ends as it would; no next one starts.
        w.Host.StepUntil(() => src.isPlaying);
        GameManager.OnFlashlightFlicker(true);
        w.Host.Step();
        Assert.True(src.isPlaying);
        // 20 seconds exceed the rest of the clip plus the longest pause of 6, so silence here
        // means that no new clip was started.
        w.Host.StepSeconds(20f);
        Assert.False(src.isPlaying);
        string lastClip = src.clip!.name;
        GameManager.OnFlashlightFlicker(false);
        w.Host.StepUntil(() => src.isPlaying, 10f);
        // The clips go round in order, so the next one after the pause differs from the last.
        Assert.NotEqual(lastClip, src.clip!.name);
    }

    [Fact]
    public void GroupsAnswerTheirRangesAndADrawNoGroupCoversPlaysNothing()
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(9);
        SceneObject o = new("Grouped");
        AudioSource src = o.AddComponent<AudioSource>();
        src.playOnAwake = false;
        RandomSoundsGrouped g = o.AddComponent<RandomSoundsGrouped>();
        g.audioSource = src;
        // The groups cover 0 to 4 and 5 to 7, which leaves the draws from 8 up without a group;
        // those must be silent.
        g.maxRandom = 9;
        g.soundGroups =
        [
            new RandomSoundsGrouped.SoundsGroup { randomClips = Atmo.Clips("Low", 2), min = 0, max = 4 },
            new RandomSoundsGrouped.SoundsGroup { randomClips = Atmo.Clips("High", 2), min = 5, max = 7 },
        ];
        GameManager.OnEnableHallwaySounds(true);
        // 600 seconds at no more than 20 per wait leave room for about 30 draws, so asking for 25
        // below has slack.
        w.Host.StepSeconds(20f * 30f);
        // The prefix "Random: " is 8 characters long, and the rest is the number drawn. The colon
        // keeps the "Random Sound Play" lines out of this list.
        var draws = w.Log.Sink.Entries.Select(e => e.Text).Where(t => t.StartsWith("Random: ", StringComparison.Ordinal)).Select(t => int.Parse(t[8..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var got = w.Log.Sink.Entries.Select(e => e.Text).Where(t => t.StartsWith("Got: ", StringComparison.Ordinal)).ToList();
        int played = w.Log.Sink.Entries.Count(e => e.Text == "Random Sound Play");
        Assert.True(draws.Count >= 25);
        Assert.Contains(draws, d => d >= 8);
        // Every draw up to 7 falls in a group and must log one "Got" line, and each of those must
        // lead to one play.
        Assert.Equal(draws.Count(d => d <= 7), got.Count);
        Assert.Equal(got.Count, played);
        // The number after "Got: " is the index of the group, so draws from 0 to 4 must match the
        // count of index 0.
        Assert.Equal(draws.Count(d => d <= 4), got.Count(t => t == "Got: 0"));
    }

    [Fact]
    public void TheTelevisionsStaticIsFullWithinItsDistanceAndBelowZeroBeyond()
    {
        Assert.Equal(1f, RandomSoundsTVRoom.StaticAlpha(0f, 16f));
        Assert.Equal(1f, RandomSoundsTVRoom.StaticAlpha(16f, 16f));
        // At the limit itself the picture is still full; 2 metres beyond it the value is 16 - 18 =
        // -2, with no fade in between.
        Assert.Equal(-2f, RandomSoundsTVRoom.StaticAlpha(18f, 16f), 4);
    }

    [Fact]
    public void APushedDoorCreaksOnlyAfterFiveSecondsAndThreeSecondsAfterEachCreak()
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(1);
        SceneObject d = new("Stall");
        d.SetActive(false);
        Rigidbody rb = d.AddComponent<Rigidbody>();
        rb.useGravity = false;
        d.AddComponent<BoxCollider>();
        AudioSource src = d.AddComponent<AudioSource>();
        src.playOnAwake = false;
        DynamicDoorSound sound = d.AddComponent<DynamicDoorSound>();
        sound.clips = Atmo.Clips("Creak", 2, 0.5f);
        d.SetActive(true);
        var starts = new List<float>();
        bool was = false;
        for (int f = 0; f < 60 * 15; f++)
        {
            // The speed is set again before each step, so physics cannot slow the door and it
            // counts as moving throughout.
            rb.velocity = new Vector3(0.3f, 0f, 0f);
            w.Host.Step();
            if (src.isPlaying && !was) starts.Add(Time.time);
            was = src.isPlaying;
        }
        float start = starts[0];
        // The loop runs 900 frames, or 15 seconds, so Time.time - 15 is the moment the pushing
        // began.
        Assert.InRange(start - (Time.time - 15f), 4.9f, 5.2f);
        // The 3 seconds count from the end of the creak, so two starts lie its 0.5 second length
        // plus 3 apart.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 0.5f + 3f - 0.05f, 0.5f + 3f + 0.1f);
        // Starts near 5, 8.5 and 12 seconds fit into the 15, which gives three.
        Assert.True(starts.Count >= 3);
    }
}
