/*
 * Checks how rigidbodies fall, rest, slide, take forces and report contacts, with expected values
 * worked out from simple mechanics. Tests set up a scene, advance it by fixed steps of 0.02 s and
 * read the transform, the velocity or a ContactLog. The floors have their top face at y = 0, so a
 * resting body's height is half its vertical extent. The later tests cover ignored colliders and
 * layers, and bodies added to a collider that already exists.
 */
namespace Gloomvale.Engine.Tests.PhysicsLayer;

public class RigidbodyTests : PhysicsFixture
{
    private static Rigidbody Ball(string name, Vector3 p, float radius = 0.25f)
    {
        SphereCollider s = Sphere(name, p, radius);
        return s.gameObject.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// The rest height is the distance from the centre to the lowest point: the radius for the
    /// sphere and the lying capsule, 0.8 / 2 for the box, and half the default height for the
    /// upright capsule.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.25f)]
    [InlineData("box", 0.4f)]
    [InlineData("upright capsule", 1f)]
    [InlineData("lying capsule", 0.5f)]
    public void FallsAndComesToRestOnTheFloor(string shape, float restHeight)
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        SceneObject o = new("Body");
        o.transform.position = new Vector3(0, 3, 0);
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>().radius = 0.25f; break;
            case "box": o.AddComponent<BoxCollider>().size = new Vector3(1, 0.8f, 0.6f); break;
            case "upright capsule": o.AddComponent<CapsuleCollider>(); break;
            default: o.AddComponent<CapsuleCollider>().direction = 0; break;
        }
        Rigidbody body = o.AddComponent<Rigidbody>();
        // Three seconds leave ample time for the fall of under 0.8 s and for settling. The two
        // further seconds then show any creep or jitter, of which less than 1 mm is allowed.
        Steps(150);
        Vector3 rested = body.transform.position;
        Steps(100);

        Assert.Equal(restHeight, body.transform.position.y, 2);
        Assert.True(body.velocity.magnitude < 0.05f, $"v = {body.velocity}");
        Assert.True((body.transform.position - rested).magnitude < 1e-3f, "still moving");
        Assert.Equal(0f, body.transform.position.x, 3);
    }

    [Fact]
    public void StackedBoxesSettleOnEachOther()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The lower box starts 0.1 m above its rest height and the upper one 0.4 m above the
        // lower, so both land and the lower takes an impact from above.
        Rigidbody lower = Box("Lower", new Vector3(0, 0.6f, 0), Vector3.one).gameObject.AddComponent<Rigidbody>();
        Rigidbody upper = Box("Upper", new Vector3(0, 2f, 0), Vector3.one).gameObject.AddComponent<Rigidbody>();
        Steps(250);
        Assert.Equal(0.5f, lower.transform.position.y, 1);
        Assert.Equal(1.5f, upper.transform.position.y, 1);
    }

    [Fact]
    public void SlidingBodySlowsToAStopOnTheFloor()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Rigidbody crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.one).gameObject.AddComponent<Rigidbody>();
        // Lets the crate settle into contact before it is pushed, so friction acts from the start.
        Steps(5);
        crate.velocity = new Vector3(3, 0, 0);
        Steps(100);
        // Stopping from 3 m/s at 0.6 g takes about 0.5 s, well inside the two seconds given.
        Assert.True(crate.velocity.magnitude < 0.05f, $"v = {crate.velocity}");
        // Friction 0.6 g stops 3 m/s within about 0.77 m.
        Assert.InRange(crate.transform.position.x, 0.5f, 1.1f);
    }

    [Fact]
    public void FreeFallFollowsGravity()
    {
        Rigidbody ball = Ball("Ball", new Vector3(0, 100, 0));
        Steps(50);
        // Fifty steps are one second, so the speed equals g. The speed is updated before the
        // position, which makes the drop 9.81 x 0.0004 x 1275 = 5.003 m instead of 4.905.
        Assert.Equal(-9.81f, ball.velocity.y, 2);
        // Semi-implicit steps land slightly below the exact parabola (100 - 4.905).
        Assert.InRange(ball.transform.position.y, 94.8f, 95.1f);
    }

    [Fact]
    public void KinematicAndFrozenBodiesStayPut()
    {
        Rigidbody kinematic = Ball("K", new Vector3(0, 5, 0));
        kinematic.isKinematic = true;
        Rigidbody frozen = Ball("F", new Vector3(3, 5, 0));
        frozen.constraints = RigidbodyConstraints.FreezeAll;
        // In these 0.4 s a free body would drop about 0.8 m, so a height unchanged to five
        // decimals shows that gravity was not applied.
        Steps(20);
        Assert.Equal(5f, kinematic.transform.position.y, 5);
        Assert.Equal(5f, frozen.transform.position.y, 5);
    }

    /// <summary>
    /// With a push of 4 and a mass of 2, an impulse gives 4 / 2 = 2, a velocity change ignores the
    /// mass and gives 4, and a force acts for one step: 4 / 2 x 0.02 = 0.04.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 4f)]
    [InlineData(ForceMode.Force, 2f, 0.04f)]
    public void ForcesChangeVelocityAtTheNextStep(ForceMode mode, float mass, float expected)
    {
        Physics.gravity = Vector3.zero;
        Rigidbody b = Ball("B", Vector3.zero);
        b.mass = mass;
        b.AddForce(new Vector3(4, 0, 0), mode);
        // The push is held until the next step, so the velocity still reads zero here.
        Assert.Equal(0f, b.velocity.x);
        Step();
        Assert.Equal(expected, b.velocity.x, 4);
    }

    [Fact]
    public void ForceAtAPointOffTheCentreAlsoSpins()
    {
        Physics.gravity = Vector3.zero;
        Rigidbody b = Ball("B", Vector3.zero);
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        Step();
        Assert.Equal(1f, b.velocity.z, 4);
        // The torque is the arm crossed with the force: (1, 0, 0) x (0, 0, 1) = (0, -1, 0), hence
        // a negative spin about Y.
        Assert.True(b.angularVelocity.y < -0.1f, $"w = {b.angularVelocity}");
    }

    [Fact]
    public void LandingReportsOneCollisionToBothSidesWithTheImpactSpeed()
    {
        BoxCollider floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // With a radius of 0.25 the ball's underside starts 1 m above the floor.
        Rigidbody ball = Ball("Ball", new Vector3(0, 1.25f, 0));
        ball.gameObject.tag = "Ball";
        ContactLog ballLog = Log(ball), floorLog = Log(floor);
        Steps(60);

        // Landing takes under half of the 1.2 s simulated, so the single entry also shows that
        // lying on the floor does not report the collision again.
        Assert.Equal(["collision Floor"], ballLog.Calls);
        Assert.Equal(["collision Ball"], floorLog.Calls);
        Collision c = floorLog.Collisions[0];
        Assert.Same(ball, c.rigidbody);
        Assert.Equal("Ball", c.gameObject.tag);
        // Dropped from 1 m: about sqrt(2 g h) = 4.4 m/s at impact.
        Assert.InRange(c.relativeVelocity.magnitude, 4f, 4.8f);
        // In the ball's own report the normal points up, away from the floor and toward the ball.
        Assert.True(ballLog.Collisions[0].contacts[0].normal.y > 0.99f);
    }

    [Fact]
    public void FrozenBodyMovedByItsParentReportsTouchingAWall()
    {
        Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.2f));
        SceneObject camera = new("Camera");
        camera.transform.position = new Vector3(0, 1, 0);
        Rigidbody carried = Ball("Carried", Vector3.zero, 0.2f);
        carried.constraints = RigidbodyConstraints.FreezeAll;
        carried.transform.SetParent(camera.transform, false);
        carried.transform.localPosition = new Vector3(0, 0, 1.1f);
        ContactLog log = Log(carried);
        // The ball's front is at z = 1.1 + 0.2 = 1.3, far from the wall's face at 2.9, so nothing
        // may be reported yet.
        Steps(3);
        Assert.Empty(log.Calls);

        // Moving the parent carries the ball to z = 2.7, where its front just reaches the wall at
        // 2.9. The contact is reported, yet the frozen body is not pushed back.
        camera.transform.position = new Vector3(0, 1, 1.6f);
        Step();
        Assert.Equal(["collision Wall"], log.Calls);
        Assert.Equal(2.7f, carried.transform.position.z, 4);
    }

    [Fact]
    public void IgnoredPairFallsThroughUntilRestored()
    {
        BoxCollider floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Rigidbody ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Physics.IgnoreCollision(floor, ball.GetComponent<SphereCollider>()!);
        Steps(20);
        // Below 0.2 the ball has sunk past its rest height of 0.25, so the floor did not hold it.
        Assert.True(ball.transform.position.y < 0.2f);

        Physics.IgnoreCollision(floor, ball.GetComponent<SphereCollider>()!, false);
        ball.transform.position = new Vector3(0, 0.5f, 0);
        // The speed gained while falling has to be cleared, or the second drop would begin with
        // it.
        ball.velocity = Vector3.zero;
        Steps(60);
        Assert.Equal(0.25f, ball.transform.position.y, 2);
    }

    [Fact]
    public void LayerTableLetsTheMonsterWalkThroughAKilledSurvivor()
    {
        int ghost = LayerMask.NameToLayer("Ghost"), ignore = LayerMask.NameToLayer("IgnorePlayerCollision");
        Assert.True(Physics.GetIgnoreLayerCollision(ghost, ignore));
        Assert.False(Physics.GetIgnoreLayerCollision(0, ignore));

        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("Body", new Vector3(0, 0.5f, 2), new Vector3(2, 1, 1), layer: ignore);
        SceneObject monster = new("Monster") { layer = ghost };
        CharacterController cc = monster.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        // The body fills z = 1.5 to 2.5, in the middle of this 4 m move, so ending at z = 4 means
        // passing straight through it.
        cc.Move(new Vector3(0, -0.01f, 4));
        Assert.Equal(4f, monster.transform.position.z, 3);

        Physics.IgnoreLayerCollision(ghost, ignore, false);
        cc.Move(new Vector3(0, -0.01f, -4));
        // With the pair colliding again, the way back is stopped at the body's far face, z = 2.5,
        // by about the controller's radius.
        Assert.True(monster.transform.position.z > 2.9f);
    }

    [Fact]
    public void BodyAddedAtRunTimeBecomesTheColliderAttachedBody()
    {
        BoxCollider keys = Box("Keys", new Vector3(0, 5, 0), Vector3.one * 0.2f);
        Assert.Null(keys.attachedRigidbody);
        Rigidbody rb = keys.gameObject.AddComponent<Rigidbody>();
        rb.mass = 0.2f;
        // The collider finds its new body at once, before any step has run; the ten steps then
        // show that the body really moves the object.
        Assert.Same(rb, keys.attachedRigidbody);
        Steps(10);
        Assert.True(keys.transform.position.y < 5f);
    }
}
