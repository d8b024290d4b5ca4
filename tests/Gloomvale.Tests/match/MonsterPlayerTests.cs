/*
 * Drives the monster player's controller in the school scene and checks both its state and the
 * messages it would send. The constructor replaces the connection with a callback that records
 * each outgoing packet in a list, then spawns the monster as player 1 and two survivors as 2 and 3
 * and starts the match. Tests place slabs or survivors around the camera, step frames so that
 * aiming can update, press a button method and count the recorded packets. No server answers, so
 * the results come from the client alone.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.scenes;
using LocalClient;

namespace Gloomvale.Tests.match;

/// <summary>
/// The monster player's own phone, on the school with a plain flying monster: trap aiming and laying, the throw
/// button's trap, the kill of the aimed survivor, flight and its cooldown, and the friendly ghost that has none.
/// </summary>
public sealed class MonsterPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    /// <summary>
    /// Outgoing packets in the order sent, with the body stored without its leading id.
    /// </summary>
    private readonly List<(ClientPackets id, byte[] body)> sent = [];
    private readonly GhostPlayerController monster;

    public MonsterPlayerTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        // Set together with the callback below, so that what the client sends ends up in the list
        // and not on a network.
        Client.instance!.isConnectedLocal = true;
        Client.HostLoopback = (reader, _) =>
        {
            var id = (ClientPackets)reader.GetInt();
            // GetInt has already consumed the id, so only the fields remain; ToArray keeps them
            // after the callback returns.
            sent.Add((id, reader.Remaining.ToArray()));
        };
        SceneObject flyer = DeathTemplates.LocalFriendlyGhost();
        // The friendly ghost template becomes a monster by this flag. It has to change before
        // SpawnGhostPlayer, which builds the player from the prefab assigned below.
        flyer.GetComponent<GhostPlayerController>()!.isFriendly = false;
        gm.localGhostPlayerPrefab = flyer;
        gm.SpawnGhostPlayer(1, 1, "id-1", "Ann", 3, false, false, 0);
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", 1, "default", 3, false, false, 0, 0);
        gm.SpawnPlayer(3, 1, "id-3", 0, "Cid", 2, "default", 3, false, false, 0, 1);
        host.StepFrames(2);
        gm.StartGame("Training", 0, false, 0, [], [], [], 2, 0, 0, 0, []);
        host.StepFrames(2);
        monster = gm.ghostPlayerController!;
    }

    public void Dispose()
    {
        // The callback is static, so leaving it set would send a later test's packets into this
        // test's list.
        Client.HostLoopback = null;
        host.Dispose();
    }

    private int Sent(ClientPackets id) => sent.Count(s => s.id == id);

    private Vector3 Ahead(float metres)
    {
        Transform cam = monster.fpsCam!;
        return cam.position + cam.forward * metres;
    }

    /// <summary>A slab facing the camera this far ahead, on the given layer.</summary>
    private void SlabAhead(float metres, int layer)
    {
        // The slab is turned like the camera and is 4 metres wide and high, so the view ray meets
        // it squarely; being 5 centimetres thick, its near face is almost exactly at the given
        // distance.
        var slab = new SceneObject("TrapFloor") { layer = layer };
        slab.transform.position = Ahead(metres);
        slab.transform.rotation = monster.fpsCam!.rotation;
        slab.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.05f);
        Physics.SyncTransforms();
    }

    /// <summary>
    /// One row succeeds and each of the others breaks one condition: 3.5 metres is out of reach,
    /// and layer 0 is not a trap floor.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 18, true)]
    [InlineData(3.5f, 18, false)]
    [InlineData(2.5f, 0, false)]
    public void ATrapIsAimedOnlyAtATrapFloorWithinThreeMetres(float metres, int layer, bool aimed)
    {
        SlabAhead(metres, layer);
        host.StepFrames(2);
        // A zero vector stands for no trap point, and the hint must be shown exactly when there is
        // one.
        Assert.Equal(aimed, monster.trapPointPos != Vector3.zero);
        Assert.Equal(aimed, monster.bearTrapHint!.activeSelf);
    }

    [Fact]
    public void TheThrowButtonWithNothingCarriedLaysTheTrapAsTheTrapButtonDoesThenAimingRestsFifteenSeconds()
    {
        SlabAhead(2f, 18);
        host.StepFrames(2);
        monster.OnThrowClick();
        Assert.Equal(1, Sent(ClientPackets.playerSpawnBearTrap));
        // Laying the trap clears the aim at once, before another frame runs.
        Assert.Equal(Vector3.zero, monster.trapPointPos);
        Assert.Equal("15s", UIManager.Instance!.cooldownTrap!.textCooldown!.text);
        host.StepSeconds(14f, 0.1f);
        Assert.Equal(Vector3.zero, monster.trapPointPos);
        // After 14 of the 15 seconds there is still no aim, although the slab has not moved, so
        // this press must send nothing and the count stays at 1.
        monster.OnTrapClick();
        Assert.Equal(1, Sent(ClientPackets.playerSpawnBearTrap));
        // Now 15.5 seconds have passed, and aiming picks up the same slab again by itself.
        host.StepSeconds(1.5f, 0.1f);
        Assert.NotEqual(Vector3.zero, monster.trapPointPos);
        Assert.False(UIManager.Instance.cooldownTrap.Running);
    }

    [Fact]
    public void WithTwoSurvivorsInReachTheKillNamesTheOneAimedAt()
    {
        PlayerManager ben = gm.players[2], cid = gm.players[3];
        // The camera may be pitched, so its height part is removed to place the survivors level
        // with the monster. Side is this direction turned a quarter: (0, 0, 1) gives (1, 0, 0).
        Vector3 flat = new Vector3(monster.fpsCam!.forward.x, 0f, monster.fpsCam.forward.z).normalized;
        Vector3 side = new(flat.z, 0f, -flat.x);
        // Ben straight ahead; Cid, who comes into reach last, off to the side and behind.
        ben.transform.position = monster.transform.position + flat * 1.2f;
        Physics.SyncTransforms();
        host.StepFrames(2);
        cid.transform.position = monster.transform.position - flat * 1.2f + side * 0.5f;
        Physics.SyncTransforms();
        host.StepFrames(3);
        // The list keeps the order of entry, with Cid last, so a kill that took the latest arrival
        // would name the wrong player.
        Assert.Equal([ben.transform, cid.transform], monster.currTriggerKillPlayers);
        Assert.Same(ben.transform, monster.currLookPlayer);
        monster.OnKillCheck();
        // The first four bytes of the body are the victim's id, 2 for Ben. Single also fails if
        // the packet was sent twice.
        Assert.Equal(2, BitConverter.ToInt32(sent.Single(s => s.id == ClientPackets.killedByPlayer).body, 0));
        // A second press straight after must not send another kill.
        monster.OnKillCheck();
        Assert.Equal(1, Sent(ClientPackets.killedByPlayer));
    }

    [Fact]
    public void AFlightLastsSevenSecondsAndAPressInsideTheThirtySecondRestDoesNothing()
    {
        monster.OnFlyClick();
        Assert.True(monster.fps!.m_IsFlying);
        Assert.Equal(5f, monster.fps.GetSpeed());
        host.StepSeconds(7.2f, 0.1f);
        Assert.False(monster.fps.m_IsFlying);
        monster.OnFlyClick();
        Assert.False(monster.fps.m_IsFlying);
        // This makes 30.2 seconds since the first press. The rest is therefore counted from the
        // press and not from the landing, which would need about 37.
        host.StepSeconds(23f, 0.1f);
        monster.OnFlyClick();
        Assert.True(monster.fps.m_IsFlying);
    }

    [Fact]
    public void AFriendlyGhostHasNoneOfTheseAndTheMonsterHasItsButtons()
    {
        UIManager ui = UIManager.Instance!;
        Assert.True(ui.trapButton!.gameObject.activeSelf);
        Assert.True(ui.flyButton!.gameObject.activeSelf);
        // The same controller is switched over after the match has started, so each action has to
        // read the flag when it is used.
        monster.isFriendly = true;
        // A slab that a monster would aim at, within 3 metres and on the trap layer, so that only
        // the friendly flag can keep the point at zero.
        SlabAhead(2f, 18);
        // Clears any point left from the frames already run, so that a later non-zero value could
        // come only from the friendly ghost's aiming.
        monster.trapPointPos = Vector3.zero;
        host.StepFrames(2);
        monster.OnTrapClick();
        monster.OnFlyClick();
        monster.OnKillCheck();
        Assert.Equal(Vector3.zero, monster.trapPointPos);
        Assert.False(monster.fps!.m_IsFlying);
        Assert.Equal(0, Sent(ClientPackets.playerSpawnBearTrap) + Sent(ClientPackets.killedByPlayer));
    }
}
