/*
 * Shows the statue player from the other side: Ann is the local survivor and Ben's statue is a
 * remote player driven by ClientStatueController. The constructor loads the school, records
 * outgoing packets through a loopback, spawns both and starts the match. The tests place the
 * statue or feed it movement messages, step time, and read the sight reports, the heartbeat source
 * and the footstep count. Clearing the recorded list marks the start of a measured span.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.match;

/// <summary>The statue player as a survivor's phone shows it: the sight reports, the dying survivor's, the look sound.</summary>
public sealed class StatueSeenBySurvivorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    /// <summary>
    /// Packets in send order, each body without its leading id. Tests clear the list to count from
    /// a chosen moment.
    /// </summary>
    private readonly List<(ClientPackets id, byte[] body)> sent = [];
    private readonly ClientStatueController statue;

    public StatueSeenBySurvivorTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        Client.HostLoopback = (reader, _) =>
        {
            var id = (ClientPackets)reader.GetInt();
            sent.Add((id, reader.Remaining.ToArray()));
        };
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 2, false, false, 0, 0);
        gm.SpawnGhostPlayer(2, 1, "id-2", "Ben", 2, false, false, 0);
        host.StepFrames(2);
        gm.StartGame("Training", 0, false, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        statue = gm.players[2].GetComponent<ClientStatueController>()!;
    }

    public void Dispose()
    {
        // Clears the static hook, which holds on to this instance's list, before the host is
        // disposed.
        Client.HostLoopback = null;
        host.Dispose();
    }

    /// <summary>
    /// Turns the recorded sight packets into flags in send order. The first body byte carries the
    /// answer, and non-zero means seen.
    /// </summary>
    private bool[] Reports() => [.. sent.Where(s => s.id == ClientPackets.onSightInfo).Select(s => s.body[0] != 0)];

    /// <summary>The statue stands this far straight ahead of the survivor's view.</summary>
    private void StatueAhead(float metres)
    {
        Transform cam = gm.playerController!.fpsCam!;
        // Dropping the height keeps the statue on the survivor's level however the view is tilted.
        // The view needs some horizontal part for the direction to exist.
        Vector3 flat = new Vector3(cam.forward.x, 0f, cam.forward.z).normalized;
        Vector3 at = gm.playerController.transform.position + flat * metres;
        statue.transform.position = at;
        Physics.SyncTransforms();
    }

    [Fact]
    public void ItReportsTenTimesASecondWhetherTheSurvivorSeesItAndNeverWhileDying()
    {
        Assert.Null(gm.players[2].usernameText);
        StatueAhead(4f);
        sent.Clear();
        // One second in steps of 0.02 s is 50 frames. Ten reports are due, and one more or less is
        // accepted because the report timer may stand anywhere when counting starts.
        host.StepSeconds(1f, 0.02f);
        bool[] seen = Reports();
        Assert.InRange(seen.Length, 9, 11);
        // The last report is the one checked, since earlier ones may predate the contact that
        // notices the moved statue.
        Assert.True(seen[^1], "the statue straight ahead is not seen");

        gm.playerController!.InDyingState = true;
        sent.Clear();
        host.StepSeconds(0.5f, 0.02f);
        // Holds for an empty list as well, so sending nothing and sending "not seen" both satisfy
        // the rule for a dying survivor.
        Assert.All(Reports(), Assert.False);
        gm.playerController.InDyingState = false;

        // Another survivor's torch going out clears the sight until the next contact test.
        GameManager.ExitPlayerFromSight(0);
        Assert.False(statue.OnSight);
    }

    [Fact]
    public void TwoSightingsWithinTwoMinutesPlayTheLookSoundOnceAndAPlayingHeartbeatNone()
    {
        AudioSource heart = gm.playerController!.heartBeatSource!;
        // Out of every view, so only these calls sound it.
        statue.transform.position = new Vector3(0f, -100f, 0f);
        Physics.SyncTransforms();
        statue.PlayLookSound();
        Assert.True(heart.isPlaying);
        AudioClip? first = heart.clip;
        // Stopping the source by hand makes a second start visible, because isPlaying would
        // otherwise still be true from the first call.
        heart.Stop();
        statue.PlayLookSound();
        Assert.False(heart.isPlaying);
        // 242 steps of half a second carry the time just past the two-minute cooldown.
        host.StepSeconds(121f, 0.5f);
        // With the heartbeat already playing, the call must leave the cooldown unset. The next
        // call, after the stop, can then sound at once.
        heart.Play();
        statue.PlayLookSound();
        Assert.False(statue.lookAtStatueCooldown);
        heart.Stop();
        statue.PlayLookSound();
        Assert.True(heart.isPlaying);
        Assert.NotNull(first);
    }
    [Fact]
    public void TheWalkingStatueIsHeardStepAndTheStillOneIsSilent()
    {
        // This message and the later one differ in a single value, the one after the rotation: 1
        // while walking and 0 while still. Position and rotation are the same.
        ClientHandleNetLib.PlayerMovement(new ServerMessages.Movement(2, new Vector3(1f, 0f, 1f), Quaternion.identity, 1f, 0f, 0f));
        host.StepSeconds(2f, 0.02f);
        int walking = statue.footstepsPlayed;
        Assert.True(walking > 0, "no footsteps while walking");
        ClientHandleNetLib.PlayerMovement(new ServerMessages.Movement(2, new Vector3(1f, 0f, 1f), Quaternion.identity, 0f, 0f, 0f));
        host.StepSeconds(2f, 0.02f);
        // An unchanged count after two more seconds means that no step was added once the statue
        // stood still.
        Assert.Equal(walking, statue.footstepsPlayed);
        Assert.Equal(new Vector3(1f, 0f, 1f), statue.transform.position);
    }
}
