/*
 * Plays one statue against one shut classroom door in a headless school match. The constructor
 * loads the level, collects client packets through the static loopback, spawns one survivor and
 * starts the game. The test then calls the statue's ticks by hand and stands in for the server by
 * feeding the sent step back into MoveStatue. Dispose clears the static loopback before the host
 * goes, since it would otherwise outlive the test.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.ai;

/// <summary>The statue in the ground corridor before a shut classroom door, with the survivor in the classroom.</summary>
public sealed class StatueAtSchoolDoorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    private readonly List<(ClientPackets id, byte[] body)> sent = [];

    public StatueAtSchoolDoorTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        Client.instance!.isConnectedLocal = true;
        Client.HostLoopback = (reader, _) =>
        {
            var id = (ClientPackets)reader.GetInt();
            // The packet id has already been read off, so the stored bytes are just the payload
            // that TwoPositions.Read expects.
            sent.Add((id, reader.Remaining.ToArray()));
        };
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 4, false, false, 0, 0);
        host.StepFrames(2);
        gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        gm.players[1].transform.position = new Vector3(-26f, 0f, 9f);
        Physics.SyncTransforms();
    }

    public void Dispose()
    {
        Client.HostLoopback = null;
        host.Dispose();
    }

    private List<ClientMessages.TwoPositions> Steps() =>
        sent.Where(s => s.id == ClientPackets.moveStatue).Select(s => ClientMessages.TwoPositions.Read(new MessageReader(s.body))).ToList();

    [Fact]
    public void TheStatueWaitsAtTheShutDoorThenItsStepOpensItAndItWalksIn()
    {
        DoorScript door = SceneObject.Find("c3-door")!.GetComponent<DoorScript>()!;
        Assert.Equal(0f, door.Angle);
        gm.ghostAIPrefab!.transform.position = Vector3.zero;
        SceneObject o = EngineObject.Instantiate(gm.ghostAIPrefab, new Vector3(-26f, 0f, 1f), Quaternion.identity, gm.mapContent!.spawnedObjects);
        o.SetActive(true);
        gm.baseAI = o.GetComponent<BaseAI>();
        gm.ghostPosition = o.transform;
        host.StepFrames(1);
        StatueAI statue = Assert.IsType<StatueAI>(gm.baseAI);
        statue.SetDifficulty("Training");

        // These calls use up the whole wait without sending; the one after the loop is the first
        // that sends a step.
        for (int i = 0; i < statue.behindDoorsWait; i++) statue.CalculateMoveDirection(false);
        Assert.Empty(Steps());
        Assert.Equal(0f, door.Angle);
        statue.CalculateMoveDirection(false);
        ClientMessages.TwoPositions step = Assert.Single(Steps());
        // The second vector is an offset from the first, so this asks for more than 1.5 m towards
        // the survivor at z = 9.
        Assert.True(step.second.z > 1.5f, step.second.ToString());

        // The room grants the step; every copy moves it, and its move swings the door open before it.
        statue.MoveStatue(step.first, step.second);
        host.StepSeconds(2f);
        Assert.InRange(MathF.Abs(door.Angle), door.openDoorDegrees - 1f, door.openDoorDegrees);
        // Starting at z = 1, an offset above 1.5 has to end beyond 2.5.
        Assert.True(statue.transform.position.z > 2.5f, statue.transform.position.ToString());
    }
}
