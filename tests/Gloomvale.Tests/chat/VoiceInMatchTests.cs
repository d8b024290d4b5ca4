/*
 * Follows voice chat through a real school match run headless, with two players and a generated
 * tone as the microphone. The constructor loads the level, hooks the loopback, spawns Ann as the
 * local player 1 and Ben as player 2, and starts the game. The test then counts voice packets
 * while Ann lives and again after her death. Stepping the host moves the match on, so the counts
 * depend on game time.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.chat;

/// <summary>Voice chat in a school match on this phone: the trackers' ids, the sends while alive, none after a death.</summary>
public sealed class VoiceInMatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    private readonly List<ClientPackets> sent = [];

    public VoiceInMatchTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        // Set before the spawns, so that player 1 is taken as the local one.
        Client.instance.myId = 1;
        Client.HostLoopback = (reader, _) => sent.Add((ClientPackets)reader.GetInt());
        VoiceCapture.Override = () => VoiceCapture.Generated("tone:440");
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 3, false, false, 0, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "default", 3, false, false, 0, 1);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
    }

    public void Dispose()
    {
        VoiceCapture.Override = null;
        Client.HostLoopback = null;
        host.Dispose();
    }

    [Fact]
    public void TrackersTakeTheirIdsTheMicSendsWhileAliveAndADeathEndsTheSends()
    {
        VoiceChat chat = VoiceComms.Chat!;
        Assert.Equal("1", chat.LocalPlayerName);
        VoicePlayerTracker ben = gm.players[2].voicePlayerTracker!;
        // A tracker holds the player id as text. Type is 2 for the remote player and 1 for the
        // local one.
        Assert.Equal(("2", true, 2), (ben.PlayerId, ben.IsTracking, ben.Type));
        Assert.Equal(1, gm.players[1].voicePlayerTracker!.Type);

        gm.playerManager!.OnMicClick();
        host.StepSeconds(0.5f);
        int voice = sent.Count(s => s == ClientPackets.voiceUnreliable);
        // Half a second holds 25 frames of 20 ms; the range leaves room for the start and for
        // uneven steps.
        Assert.InRange(voice, 15, 30);

        // Taken by the statue: the friendly ghost's voice goes to no one.
        gm.SpawnGhost();
        host.StepFrames(1);
        PlayerController pc = gm.playerController!;
        // Kept before the death, so the wait below watches this very object whatever the manager's
        // field refers to later.
        SceneObject survivor = pc.gameObject;
        pc.DyingState(gm.baseAI!.transform.position);
        ClientHandleNetLib.LocalPlayerKilled(new ServerMessages.Position(Vector3.zero));
        Assert.True(host.StepUntil(() => !survivor, 10f));
        Assert.True(chat.FindPlayer("2")!.BroadcastMuted);
        // The count is taken only once the survivor is gone. The mic is not clicked again, so an
        // unchanged count comes from the muted broadcast to Ben.
        int after = sent.Count(s => s == ClientPackets.voiceUnreliable);
        host.StepSeconds(0.5f);
        Assert.Equal(after, sent.Count(s => s == ClientPackets.voiceUnreliable));
    }
}
