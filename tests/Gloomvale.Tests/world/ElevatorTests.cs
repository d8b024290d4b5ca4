/*
 * Tests the lift doors, the cars that move a player between them and the stair button, first on
 * bare components, then in the loaded hospital and in a started match. Entering a door's trigger
 * slides it open and leaving slides it shut. A car's trigger moves the player, sets both doors at
 * once and marks the door events caused by the jump itself to be swallowed. The bare tests raise
 * trigger events through Atmo and set Slide by hand, while the hospital test moves a body with a
 * collider and lets physics raise them.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Tests.world.atmosphere;

namespace Gloomvale.Tests.world;

/// <summary>The lifts' sliding doors, their cars' jumps with the swallowed door events, and the stair button.</summary>
public sealed class ElevatorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    private static T Door<T>(string name, float at) where T : ElevatorDoor, new()
    {
        SceneObject o = new(name);
        // The trigger collider is added before the door, and Slide is set after, so the door
        // starts at the position the test asks for.
        o.AddComponent<BoxCollider>().isTrigger = true;
        T door = o.AddComponent<T>();
        door.Slide = at;
        return door;
    }

    private static ElevatorDoor Make(string kind, float at) => kind switch
    {
        "backward" => Door<ElevatorBackwardScript>(kind, at),
        "forward" => Door<ElevatorForwardScript>(kind, at),
        "left" => Door<ElevatorLeftScript>(kind, at),
        _ => Door<ElevatorRightScript>(kind, at),
    };

    /// <summary>
    /// In both pairs the door travels 6.01: from 177.71 to 171.7 along z, or from -294.46 to
    /// -288.45 along x.
    /// </summary>
    [Theory]
    [InlineData("backward", 171.7f, 177.71f)]
    [InlineData("forward", 171.7f, 177.71f)]
    [InlineData("left", -288.45f, -294.46f)]
    [InlineData("right", -288.45f, -294.46f)]
    public void WalkingInSlidesTheDoorOpenAndWalkingOutSlidesItShutOnlyForTheLocalPlayer(string kind, float open, float shut)
    {
        ElevatorDoor door = Make(kind, shut);
        host.StepFrames(1);
        Vector3 rest = door.transform.localPosition;
        Collider player = Atmo.PlayerBody();

        // A remote player's body is not the local player: nothing moves.
        Atmo.Enter(door, Atmo.Tagged(Interact.ClientPlayerTag));
        host.StepFrames(30);
        Assert.Equal(shut, door.Slide);

        Atmo.Enter(door, player);
        host.StepFrames(2);
        float partway = door.Slide;
        // With a travel of 6.01 the door must be between 0.5 and 5.51 from shut, which proves that
        // it slides and does not jump.
        Assert.InRange(MathF.Abs(partway - shut), 0.5f, MathF.Abs(open - shut) - 0.5f);
        host.StepFrames(60);
        Assert.Equal(open, door.Slide);

        // The other two coordinates keep their values.
        Vector3 p = door.transform.localPosition;
        bool alongZ = kind is "backward" or "forward";
        // The backward and forward doors move along z, so x must stay; the other two move along x,
        // so z must stay.
        Assert.Equal(alongZ ? rest.x : rest.z, alongZ ? p.x : p.z);
        Assert.Equal(rest.y, p.y);

        // A new slide stops the running one: leaving half-way reverses at once and ends exactly shut.
        Atmo.Exit(door, player);
        // Exit, entry and exit follow within a few frames, so each slide is cut short by the next.
        // Were an old one still running, the door would not come to rest exactly shut.
        host.StepFrames(2);
        Atmo.Enter(door, player);
        host.StepFrames(1);
        Atmo.Exit(door, player);
        host.StepFrames(60);
        Assert.Equal(shut, door.Slide);
    }

    [Theory]
    [InlineData("forward", 171.75f, 171.7f)]
    [InlineData("left", -288.5f, -288.45f)]
    public void ASlideStartingWithinATenthOfItsTargetSnapsToItAtOnce(string kind, float from, float open)
    {
        ElevatorDoor door = Make(kind, from);
        host.StepFrames(1);
        Atmo.Enter(door, Atmo.PlayerBody());
        host.StepFrames(1);
        // Both cases start 0.05 from open, under the limit of 0.1, so one frame is enough to land
        // on the exact value.
        Assert.Equal(open, door.Slide);
    }

    [Fact]
    public void TheForwardCarJumpsAlongXShutsTheDoorLeftAndSwallowsTheJumpsExitAndTheArrivalsEntry()
    {
        ElevatorForwardScript forward = Door<ElevatorForwardScript>("Forward", 177.71f);
        ElevatorBackwardScript backward = Door<ElevatorBackwardScript>("Backward", 177.71f);
        SceneObject car = new("Car");
        car.AddComponent<BoxCollider>().isTrigger = true;
        ElevatorForwardTeleportScript teleport = car.AddComponent<ElevatorForwardTeleportScript>();
        // The car gets transforms and finds the door components on them when it starts, so these
        // must be set before the first frame.
        teleport.forwardDoor = forward.transform;
        teleport.backDoor = backward.transform;
        host.StepFrames(1);
        Assert.Same(forward, teleport.elevatorForward);
        Assert.Same(backward, teleport.elevatorBackward);

        Collider player = Atmo.PlayerBody();
        player.transform.position = new Vector3(5f, 1.25f, 180f);
        Atmo.Enter(forward, player);
        host.StepFrames(60);
        Assert.Equal(171.7f, forward.Slide);
        Atmo.Enter(teleport, player);
        // Only x is replaced. The height of 1.25 and z of 180 are carried through the jump.
        Assert.Equal(new Vector3(-298.18f, 1.25f, 180f), player.transform.position);
        // No frame has run since the entry, so the car set both doors directly instead of sliding
        // them.
        Assert.Equal(177.71f, forward.Slide);
        Assert.Equal(171.7f, backward.Slide);

        // The jump's own exit and the arrival's entry change nothing.
        forward.Slide = 174f;
        Atmo.Exit(forward, player);
        Atmo.Enter(backward, player);
        backward.Slide = 175f;
        host.StepFrames(60);
        Assert.Equal(174f, forward.Slide);
        Assert.Equal(175f, backward.Slide);
        // The next real ones do.
        Atmo.Exit(forward, player);
        Atmo.Enter(backward, player);
        host.StepFrames(60);
        Assert.Equal(177.71f, forward.Slide);
        Assert.Equal(171.7f, backward.Slide);
    }

    [Theory]
    [InlineData(true, 175.2f)]
    [InlineData(false, 180.23f)]
    public void TheSideCarsJumpAlongZOpenTheFarDoorShutTheNearOneAndSwallowTheJumpsExit(bool fromLeft, float arrivalZ)
    {
        // The door on the departure side starts open and the other shut, as they would stand when
        // a player has just walked into the car.
        ElevatorLeftScript left = Door<ElevatorLeftScript>("Left", fromLeft ? -288.45f : -294.46f);
        ElevatorRightScript right = Door<ElevatorRightScript>("Right", fromLeft ? -294.46f : -288.45f);
        SceneObject car = new("Car");
        car.AddComponent<BoxCollider>().isTrigger = true;
        ElevatorTeleport teleport;
        // The two cars are separate types with their own door fields, so they are set up apart and
        // then used through the shared base.
        if (fromLeft)
        {
            ElevatorLeftTeleportScript t = car.AddComponent<ElevatorLeftTeleportScript>();
            (t.leftDoor, t.rightDoor) = (left.transform, right.transform);
            teleport = t;
        }
        else
        {
            ElevatorRightTeleportScript t = car.AddComponent<ElevatorRightTeleportScript>();
            (t.leftDoor, t.rightDoor) = (left.transform, right.transform);
            teleport = t;
        }
        host.StepFrames(1);
        ElevatorExitSkippingDoor near = fromLeft ? left : right;
        ElevatorExitSkippingDoor far = fromLeft ? right : left;

        Collider player = Atmo.PlayerBody();
        player.transform.position = new Vector3(-290f, 0.5f, 150f);
        Atmo.Enter(teleport, player);
        // From the left car z becomes 175.2, from the right one 180.23; x and y are kept.
        Assert.Equal(new Vector3(-290f, 0.5f, arrivalZ), player.transform.position);
        Assert.Equal(-294.46f, near.Slide);
        Assert.Equal(-288.45f, far.Slide);
        // The jump clears this flag, the next exit is ignored and sets it again, and the exit
        // after that shuts the door as usual.
        Assert.False(near.shouldOnExit);

        // Neither open nor shut, so an exit that was not swallowed would move it.
        near.Slide = -290f;
        Atmo.Exit(near, player);
        host.StepFrames(60);
        Assert.Equal(-290f, near.Slide);
        Assert.True(near.shouldOnExit);
        Atmo.Exit(near, player);
        host.StepFrames(60);
        Assert.Equal(-294.46f, near.Slide);
    }

    [Fact]
    public void TheStairButtonRevealsTheTopFloorAndShiftsThePlayerOntoIt()
    {
        SceneObject ceiling = new("LabStairsCeiling");
        SceneObject topFloor = new("LabTopFloor");
        topFloor.SetActive(false);
        SceneObject player = new("Player") { tag = Interact.PlayerTag };
        player.transform.position = new Vector3(-230f, 0.1f, 183f);
        SceneObject button = new("SecondFloorActivator");
        button.AddComponent<BoxCollider>().isTrigger = true;
        SecondFloorActivator stairs = button.AddComponent<SecondFloorActivator>();
        stairs.playerTransform = player.transform;
        stairs.labStairsCeiling = ceiling;
        stairs.labTopFloor = topFloor;
        host.StepFrames(1);

        stairs.OnInteractDownCheck();
        Assert.False(ceiling.activeSelf);
        Assert.True(topFloor.activeSelf);
        Vector3 p = player.transform.position;
        // x and z are shifted, to -263.266 and 178.934, while y is set to a fixed height whatever
        // it was before.
        Assert.Equal(-230f - 33.266f, p.x, 3);
        Assert.Equal(1.560009f, p.y);
        Assert.Equal(183f - 4.066f, p.z, 3);
        Assert.Contains(log.Sink.Lines(LogLevel.Info), l => l.Contains("SecondFloorActivator: 2.3255", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoPlayerTheStairButtonLogsAndMovesNothing()
    {
        SceneObject ceiling = new("LabStairsCeiling");
        SecondFloorActivator stairs = new SceneObject("SecondFloorActivator").AddComponent<SecondFloorActivator>();
        stairs.labStairsCeiling = ceiling;
        host.StepFrames(1);
        // playerTransform is unset and no match is running, so there is no survivor to fall back
        // on, and the button must leave the ceiling as it was.
        stairs.OnInteractDown();
        Assert.True(ceiling.activeSelf);
        Assert.Contains(log.Sink.Lines(LogLevel.Warning), l => l.Contains("no local player", StringComparison.Ordinal));
    }
}

/// <summary>The laboratory as the hospital builds it: the real trigger volumes carry a walking body through.</summary>
public sealed class HospitalLabTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();

    public void Dispose()
    {
        // The client instance is static and would otherwise reach the next test.
        LocalClient.Client.instance = null;
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The type check also fails on null, so a wrong path stops the test here and not at a later
    /// use.
    /// </summary>
    private static Transform Find(string path) => Assert.IsType<SceneObject>(Gloomvale.Testing.Structure.SceneStructure.Resolve(path)).transform;

    private static SceneObject Body(Vector3 at)
    {
        // The tag makes the doors take this body for the local player, and the CharacterController
        // gives physics a collider to raise triggers with. Its capsule runs from 0.1 to 1.9 above
        // the feet.
        SceneObject o = new("LabWalker") { tag = Interact.PlayerTag };
        o.transform.position = at;
        CharacterController cc = o.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.35f;
        cc.center = new Vector3(0f, 1f, 0f);
        return o;
    }

    [Fact]
    public void ABodyWalkedIntoEachCarArrivesBeforeTheOtherCarAndTheButtonLiftsItOntoTheTopFloor()
    {
        Gloomvale.Tests.scenes.HospitalLevelTests.LoadHospital(host);
        Transform leftCar = Find(HospitalLab.RootName + "/ElevatorLeftTeleport");
        Transform rightCar = Find(HospitalLab.RootName + "/ElevatorRightTeleport");
        Transform forwardCar = Find(HospitalLab.RootName + "/ElevatorForwardTeleport");
        var left = Find(HospitalLab.RootName + "/ElevatorLeftCar/ElevatorLeft").GetComponent<ElevatorLeftScript>()!;

        // Pharmacy to the laboratory hall and back, along z, x kept.
        SceneObject body = Body(leftCar.position + new Vector3(0f, 0f, 1.3f));
        host.StepFrames(60);
        Assert.Equal(HospitalLab.SlideOpen, left.Slide);
        body.transform.position = leftCar.position;
        // Pushes the new position to physics, so that the following frames see the body inside the
        // car's trigger.
        Physics.SyncTransforms();
        host.StepFrames(2);
        Assert.Equal(leftCar.position.x, body.transform.position.x, 3);
        // The body lands 1 to 2.5 short of the other car, and the way back below lands as far
        // beyond the left one. Both arrivals are clear of the car's centre, so the body is not
        // sent straight back.
        Assert.InRange(body.transform.position.z, rightCar.position.z - 2.5f, rightCar.position.z - 1f);
        Assert.Equal(0f, left.Slide);
        host.StepFrames(60);
        // Still shut a second look later, so the jump's own events did not start the door again.
        Assert.Equal(0f, left.Slide);

        body.transform.position = rightCar.position;
        Physics.SyncTransforms();
        host.StepFrames(2);
        Assert.InRange(body.transform.position.z, leftCar.position.z + 1f, leftCar.position.z + 2.5f);

        // Hall to the store, along x, z kept.
        body.transform.position = forwardCar.position;
        Physics.SyncTransforms();
        host.StepFrames(2);
        Assert.Equal(forwardCar.position.z, body.transform.position.z, 3);
        Assert.True(body.transform.position.x > forwardCar.position.x + 1f);

        SecondFloorActivator stairs = Find(HospitalLab.RootName + "/SecondFloorActivator").GetComponent<SecondFloorActivator>()!;
        stairs.playerTransform = body.transform;
        // In this scene the button lifts the body without shifting x, unlike the bare component
        // tested above.
        float x = body.transform.position.x;
        stairs.OnInteractDown();
        Assert.True(stairs.labTopFloor!.activeSelf);
        Assert.False(stairs.labStairsCeiling!.activeSelf);
        Assert.Equal(x, body.transform.position.x, 3);
        Assert.True(body.transform.position.y > stairs.labTopFloor.transform.position.y);
    }
}

/// <summary>The stair button in a started match, where the scene sets no player: it moves the local survivor.</summary>
[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public sealed class StairButtonMatchTests
{
    [Fact]
    public void WithNoPlayerSetTheButtonMovesTheLocalSurvivorOntoTheTopFloor()
    {
        using var m = new HospitalMatch(withBen: false);
        SceneObject lab = Assert.IsType<SceneObject>(Gloomvale.Testing.Structure.SceneStructure.Resolve(HospitalLab.RootName));
        // The true argument includes inactive objects in the search.
        SecondFloorActivator stairs = lab.GetComponentInChildren<SecondFloorActivator>(true)!;
        // The precondition of this test: with no player set, the button has to find the local
        // survivor itself.
        Assert.Null(stairs.playerTransform);
        Transform me = m.Gm.playerController!.transform;
        Vector3 before = me.position;
        stairs.OnInteractDownCheck();
        Assert.Equal(before.x, me.position.x, 3);
        Assert.Equal(before.z, me.position.z, 3);
        // The height is set to newPositionY outright and not added to the old one.
        Assert.Equal(stairs.newPositionY, me.position.y);
        Assert.True(stairs.labTopFloor!.activeSelf);
        Assert.False(stairs.labStairsCeiling!.activeSelf);
    }
}
