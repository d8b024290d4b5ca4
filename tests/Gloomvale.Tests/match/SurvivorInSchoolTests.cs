/*
 * Walks the local survivor through the real school level using simulated input axes. The
 * constructor loads the level, spawns one player without starting a match, and keeps its
 * controller and its motor. Tests usually put the body somewhere with Place, set an axis, step the
 * host and measure position, footsteps or sent movement. Axis values persist between steps, so a
 * test has to zero them before it places the body again.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.match;

/// <summary>The local survivor in the real school scene: walking, crouching, stairs, falling and footsteps.</summary>
public sealed class SurvivorInSchoolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManagerSchool gm;
    private readonly PlayerController pc;
    private readonly FirstPersonController motor;

    public SurvivorInSchoolTests()
    {
        gm = SchoolLevelTests.LoadSchool(host);
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 2, false, false, 0, 0);
        host.StepFrames(3);
        pc = gm.playerController!;
        motor = pc.GetComponent<FirstPersonController>()!;
    }

    public void Dispose()
    {
        // Returns the input axes to rest before the host goes, because several tests end while
        // still walking.
        host.SetAxis("Vertical", 0f);
        host.SetAxis("Horizontal", 0f);
        host.Dispose();
    }

    private void Place(Vector3 position, float yaw)
    {
        pc.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        // Mouse look keeps its own target rotation. Init takes it from the new pose, as otherwise
        // the body would be turned back to its earlier yaw.
        motor.mouseLook.Init(pc.transform, motor.m_Camera!.transform);
        Physics.SyncTransforms();
        // Gives the body a few frames to settle, since callers place it slightly above the floor.
        host.StepFrames(5);
    }

    /// <summary>
    /// Average speed from the straight line between start and end, so it suits walks without turns
    /// or obstacles. Height is dropped so that settling or steps do not count.
    /// </summary>
    private float HorizontalSpeed(float seconds)
    {
        Vector3 a = pc.transform.position;
        host.StepSeconds(seconds);
        Vector3 d = pc.transform.position - a;
        d.y = 0f;
        return d.magnitude / seconds;
    }

    [Fact]
    public void TheSurvivorStandsAtItsSpawnPointInTheSchoolsFog()
    {
        Transform spawn = gm.GetSpawnPoint(0, 0)!;
        Assert.True(Vector3.Distance(spawn.position, pc.transform.position) < 0.3f);
        Assert.True(RenderSettings.fog);
        Assert.Equal(22f, RenderSettings.fogEndDistance);
        Assert.Same(pc.GetComponentInChildren<Camera>(), Camera.main);
    }

    /// <summary>
    /// The rows cover a full push, a diagonal, a tiny push and a crouched walk. The diagonal input
    /// (1, 1) is 1.41 long and would give about 5.7 m/s if it were not normalised, but 4 is
    /// expected. An input of 0.05 must not move the body.
    /// </summary>
    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to")]
    [Theory]
    [InlineData(1f, 0f, false, 4f)]
    [InlineData(1f, 1f, false, 4f)]
    [InlineData(0.05f, 0f, false, 0f)]
    [InlineData(1f, 0f, true, 1.5f)]
    public void WalkingSpeedIsNormalisedAndSlowerCrouched(float vertical, float horizontal, bool crouch, float expected)
    {
        Place(new Vector3(0f, 0.05f, -10f), 0f);
        if (crouch)
        {
            pc.OnCrouch();
            // The crouch takes time, so the camera height is read a second later.
            host.StepSeconds(1f);
            Assert.Equal(-1f, pc.InputY);
            Assert.Equal(FirstPersonController.crouchCameraPosition, pc.headSocket!.localPosition.y, 1);
        }
        host.SetAxis("Vertical", vertical);
        host.SetAxis("Horizontal", horizontal);
        // A few frames with the axis held come before the measurement, so the start from rest does
        // not lower the average.
        host.StepFrames(3);
        Assert.Equal(expected, HorizontalSpeed(1f), 1);
    }

    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to")]
    [Fact]
    public void TheSurvivorClimbsTheStairsAndFallsThroughTheStairwellHole()
    {
        Place(new Vector3(15.8f, 0.05f, 4f), 0f);
        host.SetAxis("Vertical", 1f);
        Assert.True(host.StepUntil(() => pc.transform.position.y > 3.4f, 6f), "reached " + pc.transform.position);
        // Place steps frames itself, so the axis is released first or the body would walk off
        // during the settling.
        host.SetAxis("Vertical", 0f);

        // From the landing's floor walk back over the hole above the stairs: the body drops.
        Place(new Vector3(18f, 3.65f, 8f), -90f);
        host.SetAxis("Vertical", 1f);
        Assert.True(host.StepUntil(() => pc.transform.position.y < 3f, 3f), "stayed at " + pc.transform.position);
    }

    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to")]
    [Fact]
    public void FootstepsChangeOnTheBoilerRoomsMetalFloor()
    {
        Place(new Vector3(20f, -3.55f, -8f), 0f);
        host.SetAxis("Vertical", 1f);
        // Waits for a first footstep before the floor and sound set are checked.
        Assert.True(host.StepUntil(() => motor.footstepsPlayed > 0, 3f));
        Assert.True(motor.OnMetal);
        // The active set is compared with the metal set by length.
        Assert.Equal(motor.m_FootstepMetalSounds.Length, motor.m_FootstepSounds.Length);
    }

    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to")]
    [Fact]
    public void MovementIsSentThirtyTimesASecondWhileAlive()
    {
        // The counter already includes sends from set-up, so the test works with differences.
        int before = pc.movementSends;
        host.StepSeconds(1f);
        Assert.InRange(pc.movementSends - before, 29, 31);
        pc.InDyingState = true;
        before = pc.movementSends;
        // About 15 sends would fall in this half second if the survivor were alive. The count must
        // not change at all.
        host.StepSeconds(0.5f);
        Assert.Equal(before, pc.movementSends);
    }
}
