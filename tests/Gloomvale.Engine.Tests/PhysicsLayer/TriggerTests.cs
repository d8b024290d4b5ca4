/*
 * Checks which collider pairs get trigger enter, stay and exit calls, in what order, and when none
 * come. Each test places colliders with the fixture's helpers, attaches a ContactLog to the
 * objects it watches, moves or switches something, and calls Step to run physics and deliver the
 * calls. The logs keep lines such as "enter Ghost", which the tests compare as whole lists or
 * counts. A log must be attached before the first Step, or the enter call it should record is
 * already past.
 */
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.PhysicsLayer;

public class TriggerTests : PhysicsFixture
{
    [Fact]
    public void EnterOnceThenStayEveryStepThenExitOnce()
    {
        BoxCollider zone = Box("Zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        SphereCollider ghost = KinematicBall("Ghost", new Vector3(5, 0, 0));
        ContactLog zoneLog = Log(zone), ghostLog = Log(ghost);

        Step();
        Assert.Empty(zoneLog.Calls);

        // Writing the transform is enough to move the kinematic ball: the next step finds the new
        // overlap without any call to the physics layer.
        ghost.transform.position = Vector3.zero;
        Steps(3);
        // Three steps give one enter and two stays, so the step that reports the enter doesn't
        // also report a stay.
        Assert.Equal(["enter Ghost", "stay Ghost", "stay Ghost"], zoneLog.Calls);
        Assert.Equal(["enter Zone", "stay Zone", "stay Zone"], ghostLog.Calls);

        ghost.transform.position = new Vector3(5, 0, 0);
        Steps(2);
        Assert.Equal("exit Ghost", zoneLog.Calls[^1]);
        // The second step after leaving must add nothing, so a repeated exit would make this count
        // 2.
        Assert.Equal(1, zoneLog.Count("exit Ghost"));
    }

    [Fact]
    public void TeleportBetweenVolumesGivesOneExitAndOneEnter()
    {
        BoxCollider a = Box("A", Vector3.zero, Vector3.one * 2, trigger: true);
        BoxCollider b = Box("B", new Vector3(50, 0, 0), Vector3.one * 2, trigger: true);
        // A spans x from -1 to 1 and B from 49 to 51, so a ball of radius 0.2 at either centre
        // touches just one of them.
        SphereCollider body = KinematicBall("Body", Vector3.zero, 0.2f);
        ContactLog log = Log(body), aLog = Log(a), bLog = Log(b);
        Step();

        body.transform.position = new Vector3(50, 0, 0);
        Step();

        // Both changes come from one step, and the exact list fixes their order: the enter for the
        // new volume precedes the exit from the old one.
        Assert.Equal(["enter A", "enter B", "exit A"], log.Calls);
        // There is no stay here because the body spends just one step inside A.
        Assert.Equal(["enter Body", "exit Body"], aLog.Calls);
        Assert.Equal(["enter Body"], bLog.Calls);
    }

    public static TheoryData<string> SilentEnds => new() { "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(SilentEnds))]
    public void EndingAColliderEndsItsContactsWithoutExit(string how)
    {
        BoxCollider zone = Box("Zone", Vector3.zero, Vector3.one * 4, trigger: true);
        SphereCollider body = KinematicBall("Body", Vector3.zero);
        ContactLog zoneLog = Log(zone);
        Step();
        Assert.Equal(["enter Body"], zoneLog.Calls);

        // All three ways act on the body while the log sits on the zone, so the zone's side must
        // stay silent about a partner that vanished.
        switch (how)
        {
            case "disable": body.enabled = false; break;
            case "deactivate": body.gameObject.SetActive(false); break;
            default: EngineObject.Destroy(body.gameObject); break;
        }
        // A destroy takes effect at the end of the frame, after this frame's steps.
        Step();
        // The count is taken one step after the switch, so a stay delivered during that step,
        // while a destroy is still pending, does not fail the test. Growth after this point does.
        int seen = zoneLog.Calls.Count;
        Steps(3);

        Assert.Equal(seen, zoneLog.Calls.Count);
        Assert.DoesNotContain("exit Body", zoneLog.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReEnablingOrReactivatingInsideAVolumeEntersAgain(bool viaObject)
    {
        BoxCollider zone = Box("Zone", Vector3.zero, Vector3.one * 4, trigger: true);
        SphereCollider body = KinematicBall("Body", Vector3.zero);
        ContactLog zoneLog = Log(zone);
        Step();

        // The zone is switched here, not the body, and the body never moves. The second enter
        // therefore comes from the zone's return alone.
        if (viaObject) zone.gameObject.SetActive(false);
        else zone.enabled = false;
        Step();
        if (viaObject) zone.gameObject.SetActive(true);
        else zone.enabled = true;
        Step();

        // Each enabled period lasts one step, which leaves room for an enter but no stay. The
        // exact list also shows that switching off produced no exit.
        Assert.Equal(["enter Body", "enter Body"], zoneLog.Calls);
    }

    public enum Other
    {
        StaticCollider,
        StaticTrigger,
        KinematicBody,
        DynamicBody,
        CharacterCollider,
        TriggerOnBody,
    }

    /// <summary>
    /// An enter needs a trigger on at least one side and a Rigidbody or CharacterController on at
    /// least one side. The row (false, KinematicBody) has a body but no trigger and expects 0
    /// calls; (false, TriggerOnBody) gets both from the other object and expects 1.
    /// </summary>
    [Theory]
    [InlineData(true, Other.StaticCollider, false)]
    [InlineData(true, Other.StaticTrigger, false)]
    [InlineData(true, Other.KinematicBody, true)]
    [InlineData(true, Other.DynamicBody, true)]
    [InlineData(true, Other.CharacterCollider, true)]
    [InlineData(true, Other.TriggerOnBody, true)]
    [InlineData(false, Other.KinematicBody, false)]
    [InlineData(false, Other.TriggerOnBody, true)]
    public void PairCountsWithATriggerAndABodyOrCharacter(bool zoneIsTrigger, Other kind, bool expectEnter)
    {
        // Without gravity the DynamicBody case stays where it was created, inside the zone, like
        // the other cases.
        Physics.gravity = Vector3.zero;
        BoxCollider zone = Box("Zone", Vector3.zero, Vector3.one * 4, trigger: zoneIsTrigger);
        SceneObject o = new("Other");
        switch (kind)
        {
            case Other.StaticCollider: o.AddComponent<SphereCollider>(); break;
            case Other.StaticTrigger: o.AddComponent<SphereCollider>().isTrigger = true; break;
            case Other.KinematicBody: o.AddComponent<SphereCollider>(); o.AddComponent<Rigidbody>().isKinematic = true; break;
            case Other.DynamicBody: o.AddComponent<SphereCollider>(); o.AddComponent<Rigidbody>(); break;
            case Other.CharacterCollider: o.AddComponent<CharacterController>(); break;
            default: o.AddComponent<SphereCollider>().isTrigger = true; o.AddComponent<Rigidbody>().isKinematic = true; break;
        }
        ContactLog log = Log(zone);
        Step();
        Assert.Equal(expectEnter ? 1 : 0, log.Count("enter Other"));
    }

    [Fact]
    public void TwoCollidersOfOneBodyNeverPair()
    {
        SphereCollider root = KinematicBall("Root", Vector3.zero);
        SceneObject child = new("Sense");
        // The child sits at the root's centre, so the two spheres overlap and one is a trigger.
        // Belonging to the same body is what keeps them from pairing.
        child.transform.SetParent(root.transform, false);
        child.AddComponent<SphereCollider>().isTrigger = true;
        ContactLog log = Log(root);
        Step();
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void CallsReachDisabledComponentsAndTheBodysObject()
    {
        BoxCollider zone = Box("Zone", Vector3.zero, Vector3.one * 4, trigger: true);
        SphereCollider player = KinematicBall("Player", new Vector3(10, 0, 0));
        SceneObject sense = new("Sense");
        sense.transform.SetParent(player.transform, false);
        SphereCollider senseCollider = sense.AddComponent<SphereCollider>();
        senseCollider.isTrigger = true;
        senseCollider.radius = 0.3f;
        ContactLog zoneLog = Log(zone);
        // A disabled component still has to receive trigger calls, so this log is expected to fill
        // like the others.
        zoneLog.enabled = false;
        ContactLog bodyLog = Log(player), senseLog = Log(sense.transform);
        Step();

        player.transform.position = Vector3.zero;
        Step();

        // Both colliders enter in the same step. Sorting the calls keeps the test independent of
        // which one is reported first.
        Assert.Equal(["enter Player", "enter Sense"], zoneLog.Calls.Order().ToList());
        // The child's log hears about the child's own collider only; calls go up to the body's
        // object, not down from it.
        Assert.Equal(["enter Zone"], senseLog.Calls);
        // The body's object hears about its own collider and about its child's.
        Assert.Equal(["enter Zone", "enter Zone"], bodyLog.Calls);
    }

    [Fact]
    public void GrowingAndShrinkingAVolumeEntersAndExits()
    {
        // The item's nearest point is 3 - 0.25 = 2.75 away. A radius of 0.0001 misses it and a
        // radius of 6 contains it, so changing the radius must be noticed although neither object
        // moves.
        SphereCollider aura = Sphere("Aura", Vector3.zero, 0.0001f, trigger: true);
        KinematicBall("Item", new Vector3(3, 0, 0), 0.25f);
        ContactLog log = Log(aura);
        Step();
        aura.radius = 6f;
        Step();
        aura.radius = 0.0001f;
        Step();
        Assert.Equal(["enter Item", "exit Item"], log.Calls);
    }

    [Fact]
    public void IgnoredPairsAndLayersGetNoCalls()
    {
        BoxCollider zone = Box("Zone", Vector3.zero, Vector3.one * 4, trigger: true);
        SphereCollider a = KinematicBall("A", Vector3.zero);
        SphereCollider b = KinematicBall("B", Vector3.zero);
        // A and B are kept out by different rules: B by the layers of the pair, A by the explicit
        // IgnoreCollision call. All three objects overlap at the origin.
        b.gameObject.layer = LayerMask.NameToLayer("IgnorePlayerCollision");
        zone.gameObject.layer = LayerMask.NameToLayer("Ghost");
        Physics.IgnoreCollision(zone, a);
        ContactLog log = Log(zone);
        Step();
        Assert.Empty(log.Calls);

        // Passing false lifts the ignore for this pair. A gets its enter on the next step without
        // moving, while B stays out because its layer rule still holds.
        Physics.IgnoreCollision(zone, a, false);
        Step();
        Assert.Equal(["enter A"], log.Calls);
    }

    [ExpectedLogError("System.InvalidOperationException: trigger boom")]
    [Fact]
    public void ExceptionInOneCallbackIsLoggedAndTheOthersStillRun()
    {
        BoxCollider zone = Box("Zone", Vector3.zero, Vector3.one * 4, trigger: true);
        // The thrower and the log share one object and receive the same enter call, so the log's
        // entry shows that the exception did not stop delivery.
        zone.gameObject.AddComponent<Thrower>();
        ContactLog log = Log(zone);
        KinematicBall("Body", Vector3.zero);
        Step();
        Assert.Equal(["enter Body"], log.Calls);
        Assert.Contains(Host.Log!.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("trigger boom", StringComparison.Ordinal));
    }

    private sealed class Thrower : GameComponent
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("trigger boom");
    }
}
