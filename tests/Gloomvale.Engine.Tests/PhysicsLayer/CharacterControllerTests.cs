/*
 * Checks how a CharacterController moves against boxes: standing, sliding, stepping, climbing
 * slopes, hit reports and resizing. Survivor makes the capsule, Floor a ground with its top at y
 * 0, and Walk drives the controller with gravity as a game loop would. Expected positions follow
 * from the 0.5 radius, since the capsule's centre stops that far from a wall. Some tests call Move
 * directly, which acts at once without a Host step.
 */
namespace Gloomvale.Engine.Tests.PhysicsLayer;

public class CharacterControllerTests : PhysicsFixture
{
    /// <summary>A survivor-sized capsule (1.8 m, radius 0.5) whose feet are at the object's position.</summary>
    private static CharacterController Survivor(Vector3 feet)
    {
        SceneObject o = new("Player") { tag = "Player" };
        o.transform.position = feet;
        CharacterController cc = o.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.5f;
        // The centre is half the height, which puts the capsule's bottom at the object's origin;
        // whoever changes the height must change this too.
        cc.center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    private static void Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>Moves like a game loop would: horizontal speed plus accumulated gravity, once per 1/60 s frame.</summary>
    private void Walk(CharacterController cc, Vector3 horizontalSpeed, int frames)
    {
        float fall = 0f;
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1f / 60f);
            // On the ground a steady -1 m/s keeps pressing the capsule down so that the next move
            // touches the floor again. In the air the fall speed grows by 9.81 / 60 each frame.
            // Both are speeds, and the division by 60 in Move turns them into a frame's distance.
            fall = cc.isGrounded ? -1f : fall - 9.81f / 60f;
            cc.Move((horizontalSpeed + new Vector3(0, fall, 0)) / 60f);
        }
    }

    [Fact]
    public void FallsOntoTheFloorAndStandsOnIt()
    {
        Floor();
        CharacterController cc = Survivor(new Vector3(0, 2, 0));
        Walk(cc, Vector3.zero, 90);

        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        Assert.Equal(0f, cc.transform.position.y, 2);
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -0.01f, 0)));
    }

    [Fact]
    public void SlidesAlongAWallItRunsInto()
    {
        Floor();
        Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1));
        CharacterController cc = Survivor(new Vector3(0, 0, 0));
        // Diagonally into the wall (+z) and along it (+x), 3 m/s each way, for 2 s.
        Walk(cc, new Vector3(3, 0, 3), 120);

        Vector3 p = cc.transform.position;
        // The wall's near face is at z 2.5, so the centre stops one radius before it at z 2.
        Assert.Equal(2f, p.z, 1);
        Assert.InRange(p.x, 4.5f, 6.1f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
        // velocity tells the motion achieved, not the one asked for: the 3 m/s along the wall
        // remains and the 3 m/s into it is gone.
        Assert.Equal(3f, cc.velocity.x, 1);
        Assert.Equal(0f, cc.velocity.z, 1);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.6f, false)]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        Floor();
        Box("Step", new Vector3(0, stepHeight / 2, 4), new Vector3(10, stepHeight, 4));
        CharacterController cc = Survivor(Vector3.zero);
        // 90 frames at 3 m/s ask for 4.5 m, well past the step's front at z 2. A step that is too
        // high holds the centre one radius before it, at z 1.5.
        Walk(cc, new Vector3(0, 0, 3), 90);

        Vector3 p = cc.transform.position;
        if (climbs)
        {
            Assert.Equal(stepHeight, p.y, 2);
            Assert.True(p.z > 2.5f);
        }
        else
        {
            Assert.Equal(0f, p.y, 2);
            Assert.Equal(1.5f, p.z, 1);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesWithinTheLimitOnly(float degrees, bool climbs)
    {
        Floor();
        SceneObject ramp = new("Ramp");
        ramp.transform.rotation = Quaternion.Euler(-degrees, 0, 0);
        // The negative pitch points forward uphill, and moving half the 10 m length along it puts
        // the ramp's lower end at (0, 0, 2).
        ramp.transform.position = new Vector3(0, 0, 2) + ramp.transform.forward * 5f;
        ramp.AddComponent<BoxCollider>().size = new Vector3(10, 0.01f, 10);
        CharacterController cc = Survivor(Vector3.zero);
        // 4 m are walked in all, of which about the first 2 m are flat.
        Walk(cc, new Vector3(0, 0, 2), 120);

        float y = cc.transform.position.y;
        if (climbs) Assert.True(y > 1f, $"y = {y}");
        else Assert.True(y < 0.4f, $"y = {y}");
    }

    [Fact]
    public void HeadAgainstACeilingReportsAbove()
    {
        Floor();
        Box("Ceiling", new Vector3(0, 2.5f, 0), new Vector3(10, 1, 10));
        CharacterController cc = Survivor(Vector3.zero);
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 0.5f, 0)));
        // The ceiling's underside is at y 2 and the head at 1.8, so only 0.2 of the requested 0.5
        // is possible.
        Assert.Equal(0.2f, cc.transform.position.y, 3);
    }

    [Fact]
    public void HitCallbackNamesTheColliderItsBodyAndTheNormal()
    {
        Floor();
        SceneObject crate = new("Crate");
        crate.transform.position = new Vector3(0, 0.5f, 1.2f);
        crate.AddComponent<BoxCollider>();
        Rigidbody rb = crate.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        CharacterController cc = Survivor(Vector3.zero);
        ContactLog log = Log(cc);

        // The small downward part makes the same move touch the floor, while the crate must be
        // reported only once.
        cc.Move(new Vector3(0, -0.01f, 0.5f));

        ControllerColliderHit hit = Assert.Single(log.Hits, h => h.gameObject.name == "Crate");
        Assert.Same(rb, hit.rigidbody);
        Assert.True((hit.normal - Vector3.back).magnitude < 1e-3f, $"normal {hit.normal}");
        // moveDirection is the requested motion at unit length, not the direction left after
        // hitting the crate.
        Assert.True((hit.moveDirection - new Vector3(0, -0.01f, 0.5f).normalized).magnitude < 1e-4f);
        Assert.Contains("hit Floor", log.Calls);
    }

    [Fact]
    public void DisabledControllerNeitherCollidesNorTouchesTriggers()
    {
        BoxCollider zone = Box("Zone", new Vector3(0, 1, 0), Vector3.one * 4, trigger: true);
        CharacterController cc = Survivor(Vector3.zero);
        ContactLog log = Log(zone);
        cc.enabled = false;
        Step();
        Assert.Empty(log.Calls);
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.forward));

        cc.enabled = true;
        // The player already stood inside the zone, so switching the controller on must raise the
        // enter event without any movement.
        Step();
        Assert.Equal(["enter Player"], log.Calls);
    }

    [Fact]
    public void ResizingTheCapsuleTakesEffectAtOnce()
    {
        Floor();
        // The block fills y 1..2 and z 2..4, so the standing capsule stops with its centre near z
        // 1.5.
        Box("Duct", new Vector3(0, 1.5f, 3), new Vector3(10, 1, 2));
        CharacterController cc = Survivor(Vector3.zero);
        cc.Move(new Vector3(0, -0.01f, 3));
        Assert.True(cc.transform.position.z < 1.6f);

        // Crouched: 0.9 m tall fits under the duct's underside at 1 m.
        cc.height = 0.9f;
        // The centre is lowered with the height. Left at 0.9, the shorter capsule would span y
        // 0.45..1.35 and still hit the duct.
        cc.center = new Vector3(0, 0.45f, 0);
        // No Host step comes between resizing and moving, so Move must already use the new shape.
        cc.Move(new Vector3(0, -0.01f, 2));
        Assert.True(cc.transform.position.z > 3f);
    }
}
