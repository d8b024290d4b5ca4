/*
 * Drives an Animator through controllers built in code and checks the state, pose, triggers,
 * events and warnings that result. Each test assembles parameters, states and transitions, passes
 * the controller to Body, which makes a root with one child named Arm, then sets parameters and
 * steps Host. Parameters alone move nothing: transitions and poses are worked out during a step,
 * so every state or pitch is read after one. Clips made by Hold keep the arm at a fixed angle,
 * which lets the measured pitch tell which state, or which mix of states, is playing.
 */
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Animating;

/// <summary>States chosen from parameters: blends, switches, triggers, cross-fades and clip events.</summary>
public class AnimatorStateTests : WorldTest
{
    /// <summary>
    /// Frame length in seconds. Some tests count frames against it: a 0.2 second fade takes four of
    /// them.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>A clip holding the child "Arm" at a fixed pitch (degrees).</summary>
    private static AnimationClip Hold(string name, float pitch, float length = 1f)
    {
        var clip = new AnimationClip(name);
        // The curve is constant over the whole length, so the pitch does not depend on when in the
        // clip it is sampled. The path "Arm" must match the child name used in Body.
        clip.SetCurve("Arm", AnimatedChannel.RotationX, AnimationCurve.Constant(0f, length, pitch));
        return clip;
    }

    /// <summary>
    /// Builds the root and its Arm child before the Animator gets its controller. The caller gets
    /// the animator to drive and the arm transform to measure.
    /// </summary>
    private static (Animator animator, Transform arm) Body(AnimatorController controller)
    {
        var root = new SceneObject("Body");
        var arm = new SceneObject("Arm", root.transform);
        Animator a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return (a, arm.transform);
    }

    /// <summary>
    /// Brings the angle into the signed range around zero, so a pitch read back as 300 compares as
    /// -60.
    /// </summary>
    private static float Pitch(Transform t) => Mathf.DeltaAngle(0f, t.localEulerAngles.x);

    /// <summary>
    /// Only the two clips whose thresholds enclose the speed are mixed. Speed 0.25 lies a quarter
    /// of the way from Idle (0) to Walk (40) and gives 10; 1.5 lies midway between Walk and Run
    /// (60) and gives 50. Speeds beyond the ends, such as -1 and 9, hold the outermost clip.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 10f)]
    [InlineData(1f, 40f)]
    [InlineData(1.5f, 50f)]
    [InlineData(9f, 60f)]
    public void OneFloatBlendsBetweenNeighbouringThresholds(float speed, float expectedPitch)
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var tree = new BlendTree { blendParameter = "Speed" };
        // Added out of order: the blend sorts by threshold.
        tree.AddChild(Hold("Run", 60f), 2f).AddChild(Hold("Idle", 0f), 0f).AddChild(Hold("Walk", 40f), 1f);
        c.baseStateMachine.AddState("Move", tree);
        (Animator a, Transform arm) = Body(c);

        a.SetFloat("Speed", speed);
        Host.Step(Dt);
        Assert.Equal(expectedPitch, Pitch(arm), 0.01);
    }

    /// <summary>
    /// Each clip's weight falls from 1 at its own point to 0 at the nearest competing point, and
    /// the weights are then scaled to sum to 1. At (0.5, 0.5) all three come to 0.5 and scale to a
    /// third, giving yaw 20 / 3 = 6.667 and pitch 30 / 3 = 10. At (0, 4), beyond Up, only Up keeps
    /// any weight.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 30f)]
    [InlineData(1f, 0f, 20f, 0f)]
    [InlineData(0.5f, 0.5f, 6.667f, 10f)] // a third each
    [InlineData(0f, 0.5f, 0f, 15f)]
    [InlineData(0f, 4f, 0f, 30f)]
    public void TwoFloatsBlendByGradientBands(float x, float y, float expectedYaw, float expectedPitch)
    {
        var c = new AnimatorController();
        c.AddParameter("X", AnimatorControllerParameterType.Float);
        c.AddParameter("Y", AnimatorControllerParameterType.Float);
        var tree = new BlendTree { blendType = BlendTreeType.FreeformCartesian2D, blendParameter = "X", blendParameterY = "Y" };
        // Hold only drives pitch, so the clip for the X axis is built by hand on yaw. With the
        // axes apart, each clip's share can be read separately.
        var right = new AnimationClip("Right");
        right.SetCurve("Arm", AnimatedChannel.RotationY, AnimationCurve.Constant(0f, 1f, 20f));
        tree.AddChild(Hold("Centre", 0f), new Vector2(0f, 0f)).AddChild(Hold("Up", 30f), new Vector2(0f, 1f)).AddChild(right, new Vector2(1f, 0f));
        c.baseStateMachine.AddState("Aim", tree);
        (Animator a, Transform arm) = Body(c);

        a.SetFloat("X", x);
        a.SetFloat("Y", y);
        Host.Step(Dt);
        Vector3 e = arm.localEulerAngles;
        Assert.Equal(expectedPitch, Mathf.DeltaAngle(0f, e.x), 0.05);
        Assert.Equal(expectedYaw, Mathf.DeltaAngle(0f, e.y), 0.05);
    }

    [Fact]
    public void BoolsAndIntsSwitchStates()
    {
        var c = new AnimatorController();
        c.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
        c.AddParameter("Item", AnimatorControllerParameterType.Int);
        AnimatorStateMachine sm = c.baseStateMachine;
        AnimatorState stand = sm.AddState("Stand", Hold("Stand", 0f));
        AnimatorState crouch = sm.AddState("Crouch", Hold("Crouch", 30f));
        AnimatorState wheel = sm.AddState("Wheel", Hold("Wheel", -60f));
        // A duration of 0 finishes the switch within the step that starts it, so the pose checked
        // below belongs to one state and not to a blend.
        stand.AddTransition(crouch).AddCondition(AnimatorConditionMode.If, 0f, "Crouch").duration = 0f;
        crouch.AddTransition(stand).AddCondition(AnimatorConditionMode.IfNot, 0f, "Crouch").duration = 0f;
        stand.AddTransition(wheel).AddCondition(AnimatorConditionMode.Equals, 2f, "Item").duration = 0f;
        wheel.AddTransition(stand).AddCondition(AnimatorConditionMode.NotEqual, 2f, "Item").duration = 0f;
        (Animator a, Transform arm) = Body(c);

        // The rows share one animator and build on each other, so their order matters. Item stays
        // 2 from the third row on: leaving Crouch reaches Stand in one step, and only the next
        // step, with nothing newly set, goes on to Wheel. A step therefore follows one transition
        // at most here.
        var steps = new (Action set, string state, float pitch)[]
        {
            (() => { }, "Stand", 0f),
            (() => a.SetBool("Crouch", true), "Crouch", 30f),
            (() => a.SetInteger("Item", 2), "Crouch", 30f), // the crouch state has no way to the wheel
            (() => a.SetBool("Crouch", false), "Stand", 0f),
            (() => { }, "Wheel", -60f),
            (() => a.SetInteger("Item", 1), "Stand", 0f),
        };
        foreach ((Action set, string state, float pitch) in steps)
        {
            set();
            Host.Step(Dt);
            Assert.Equal(state, a.currentState);
            Assert.Equal(pitch, Pitch(arm), 0.01);
        }
    }

    [Fact]
    public void ATriggerIsTakenOnceByOneTransitionAndWaitsUntilOneTestsIt()
    {
        var c = new AnimatorController();
        c.AddParameter("Swing", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Armed", AnimatorControllerParameterType.Bool);
        AnimatorStateMachine sm = c.baseStateMachine;
        AnimatorState idle = sm.AddState("Idle", Hold("Idle", 0f));
        AnimatorState ready = sm.AddState("Ready", Hold("Ready", 10f));
        // Half a second long and played once, so the way back by exit time comes due 0.5 seconds
        // after Swing starts.
        var swingClip = Hold("Swing", 80f, 0.5f);
        swingClip.wrapMode = WrapMode.Once;
        AnimatorState swing = sm.AddState("Swing", swingClip);
        idle.AddTransition(ready).AddCondition(AnimatorConditionMode.If, 0f, "Armed").duration = 0f;
        // Two ways out of Ready test the same trigger: only the first listed may take it.
        ready.AddTransition(swing).AddCondition(AnimatorConditionMode.If, 0f, "Swing").duration = 0f;
        ready.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0f, "Swing").duration = 0f;
        AnimatorStateTransition back = swing.AddTransition(ready);
        // This transition has no condition: it depends on time alone. Exit time counts in clip
        // lengths, so 1 means the end of the clip.
        back.hasExitTime = true;
        back.exitTime = 1f;
        back.duration = 0f;
        (Animator a, _) = Body(c);

        // Idle does not test the trigger: it stays set.
        a.SetTrigger("Swing");
        Host.StepFrames(3, Dt);
        Assert.Equal("Idle", a.currentState);
        Assert.True(a.IsTriggerSet("Swing"));

        // Armed stays true from here on. The first step uses it to reach Ready, and the trigger
        // set earlier is still waiting there for the second step.
        a.SetBool("Armed", true);
        Host.Step(Dt);
        Assert.Equal("Ready", a.currentState);
        Host.Step(Dt);
        Assert.Equal("Swing", a.currentState);
        // Taking the transition clears the trigger, which is what keeps the second listed way out
        // from using it as well.
        Assert.False(a.IsTriggerSet("Swing"));

        // Back to Ready after the clip's end, and no second swing without a second trigger.
        Host.StepSeconds(0.6f, Dt);
        // The 0.6 seconds cover the 0.5 second clip and leave two frames to spare for the switch.
        Assert.Equal("Ready", a.currentState);
        Host.StepSeconds(1f, Dt);
        Assert.Equal("Ready", a.currentState);

        a.SetTrigger("Swing");
        Host.Step(Dt);
        Assert.Equal("Swing", a.currentState);
        Assert.False(a.IsTriggerSet("Swing"));
    }

    /// <summary>
    /// Hit has no transition from Walk or from Idle, so arriving there proves that the any-state
    /// transition was used.
    /// </summary>
    [Fact]
    public void AnyStateTransitionTakesItsTriggerFromEveryStateButItsOwn()
    {
        var c = new AnimatorController();
        c.AddParameter("Hit", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        AnimatorStateMachine sm = c.baseStateMachine;
        AnimatorState idle = sm.AddState("Idle", Hold("Idle", 0f));
        AnimatorState walk = sm.AddState("Walk", Hold("Walk", 20f));
        AnimatorState hit = sm.AddState("Hit", Hold("Hit", 50f));
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, 0f, "Walk").duration = 0f;
        sm.AddAnyStateTransition(hit).AddCondition(AnimatorConditionMode.If, 0f, "Hit").duration = 0f;
        (Animator a, _) = Body(c);

        a.SetBool("Walk", true);
        Host.Step(Dt);
        Assert.Equal("Walk", a.currentState);
        a.SetTrigger("Hit");
        Host.Step(Dt);
        Assert.Equal("Hit", a.currentState);
        Assert.False(a.IsTriggerSet("Hit"));

        // In Hit already, the same trigger is not taken again (no transition to itself).
        a.SetTrigger("Hit");
        // The trigger still being set is the evidence: a transition from Hit to itself would have
        // used it up, while the state name would look the same either way.
        Host.StepFrames(2, Dt);
        Assert.True(a.IsTriggerSet("Hit"));
    }

    [Fact]
    public void ACrossFadeBlendsThePosesOverItsDuration()
    {
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorControllerParameterType.Bool);
        AnimatorState a0 = c.baseStateMachine.AddState("A", Hold("A", 0f));
        AnimatorState b0 = c.baseStateMachine.AddState("B", Hold("B", 40f));
        // At Dt = 0.05 this fade lasts four frames after the one that starts it.
        a0.AddTransition(b0).AddCondition(AnimatorConditionMode.If, 0f, "Go").duration = 0.2f;
        (Animator a, Transform arm) = Body(c);

        a.SetBool("Go", true);
        Host.Step(Dt); // the fade starts
        Assert.True(a.IsInTransition(0));
        Host.StepFrames(2, Dt); // half way
        // The starting step adds no fade time, so two more steps make 0.1 of 0.2 seconds. The
        // weight of B is then 0.5 and the pitch 0.5 * 40 = 20.
        Assert.Equal(20f, Pitch(arm), 0.05);
        Host.StepFrames(2, Dt);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("B", a.currentState);
        Assert.Equal(40f, Pitch(arm), 0.01);
    }

    /// <summary>
    /// Steps of 0.25 land exactly on the event times 0.5 and 1, while steps of 0.3 jump across
    /// them; neither may drop or repeat an event.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.25f)]
    public void ClipEventsFireOncePerLoop(float dt)
    {
        var clip = Hold("Cycle", 0f, 1f);
        var fired = new List<string>();
        clip.AddEvent(0f, "Start");
        // This event has its own handler besides the animator-wide EventFired, and both are
        // expected to run each time it is passed.
        clip.AddEvent(0.5f, "Middle", () => fired.Add("handler"));
        clip.AddEvent(1f, "End");
        var c = new AnimatorController();
        c.baseStateMachine.AddState("Loop", clip);
        (Animator a, _) = Body(c);
        // Subscribed before the first step, because the first Start lies at time 0 and counts
        // towards the total.
        a.EventFired += (_, e) => fired.Add(e.functionName);

        // 3 whole cycles and a bit, in frames that do not divide the cycle evenly.
        Host.StepSeconds(3.05f, dt);
        // Start falls at 0, 1, 2 and 3 seconds, so it fires once more than End, at 1, 2 and 3.
        // Middle falls at 0.5, 1.5 and 2.5; its fourth turn, at 3.5, is not reached even if the
        // last step overshoots to 3.3.
        Assert.Equal(4, fired.Count(f => f == "Start"));
        Assert.Equal(3, fired.Count(f => f == "Middle"));
        Assert.Equal(3, fired.Count(f => f == "handler"));
        Assert.Equal(3, fired.Count(f => f == "End"));
    }

    [Fact]
    public void AHitchFiresEachEventOncePerLoopItPassedWithinACap()
    {
        var clip = Hold("Cycle", 0f, 1f);
        clip.AddEvent(0.5f, "Middle");
        var c = new AnimatorController();
        c.baseStateMachine.AddState("Loop", clip);
        (Animator a, _) = Body(c);
        int fired = 0;
        a.EventFired += (_, _) => fired++;
        // Raises the frame time limit so that the long steps below reach the animator whole.
        Time.maximumDeltaTime = 1000f;

        Host.Step(2.6f);
        // One frame of 2.6 seconds passes Middle at 0.5, 1.5 and 2.5.
        Assert.Equal(3, fired);
        Host.Step(500f);
        // The second frame passes about 500 loops. The range asks for at least one more event and
        // at most nine, so catching up stays bounded without pinning the exact cap.
        Assert.InRange(fired, 4, 12);
    }

    [Fact]
    public void UnknownParametersAndStatesAreLoggedOnceAndChangeNothing()
    {
        var c = new AnimatorController();
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        c.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        c.baseStateMachine.AddState("Idle", Hold("Idle", 5f));
        (Animator a, Transform arm) = Body(c);
        a.SetFloat("Vertical", 0.5f);

        // Repeats each bad call three times, with a step between, so that a warning given per call
        // or per frame would show up as a duplicate.
        for (int i = 0; i < 3; i++)
        {
            a.SetFloat("Horizontal", 1f);
            // Dead exists but is a Bool: a setter of the wrong type must be refused just like an
            // unknown name.
            a.SetFloat("Dead", 1f);
            a.SetTrigger("Jump");
            a.Play("Nowhere");
            Host.Step(Dt);
        }

        Assert.Equal(0.5f, a.GetFloat("Vertical"));
        Assert.False(a.GetBool("Dead"));
        Assert.Equal("Idle", a.currentState);
        Assert.Equal(5f, Pitch(arm), 0.01);
        string[] warnings = LogSink.Lines(LogLevel.Warning).ToArray();
        // Assert.Single with a predicate fails on no match as well as on several, so it demands
        // exactly one warning per name. The quotes in the search text keep a name from matching
        // inside a longer word.
        Assert.Single(warnings, w => w.Contains("'Horizontal'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'Dead'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'Jump'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenControllerDataIsLoggedAndSkipped()
    {
        var c = new AnimatorController("Broken");
        var self = new BlendTree("Loop") { blendParameter = "Missing" };
        // The tree is its own child, so a walk down the children would not end by itself.
        // Evaluating it has to stop without throwing.
        self.AddChild(self, 0f);
        AnimatorState s = c.baseStateMachine.AddState("Odd", self);
        s.AddTransition(s).AddCondition(AnimatorConditionMode.If, 0f, "AlsoMissing");
        var clip = new AnimationClip("Lost");
        // No object lies at this path below the root, so the curve has nothing to move.
        clip.SetCurve("No/Such/Child", AnimatedChannel.RotationX, AnimationCurve.Constant(0f, 1f, 10f));
        // The lost clip sits on a second layer, so both faults are met in the same run while
        // currentState still reports Odd from the base layer.
        c.AddLayer("Extra").stateMachine.AddState("Lost", clip);
        (Animator a, _) = Body(c);

        Host.StepFrames(5, Dt);
        Assert.Equal("Odd", a.currentState);
        // Bad data may only show up as warnings; an exception logged during any of the five steps
        // fails the test.
        Assert.Empty(LogSink.Lines(LogLevel.Exception));
        Assert.Contains(LogSink.Lines(LogLevel.Warning), w => w.Contains("'Missing'", StringComparison.Ordinal));
        Assert.Contains(LogSink.Lines(LogLevel.Warning), w => w.Contains("'AlsoMissing'", StringComparison.Ordinal));
        Assert.Contains(LogSink.Lines(LogLevel.Warning), w => w.Contains("'No/Such/Child'", StringComparison.Ordinal));
    }

    [Fact]
    public void LateCallsOverrideTheAnimatedPoseAndADisabledAnimatorLeavesItAlone()
    {
        var c = new AnimatorController();
        c.baseStateMachine.AddState("Hold", Hold("Hold", 30f));
        (Animator a, Transform arm) = Body(c);
        var late = arm.gameObject.AddComponent<LateTurn>();

        Host.Step(Dt);
        // Seen proves the order within one step: the animator had already written 30 when
        // LateUpdate ran, and the -10 written afterwards is what remains.
        Assert.Equal(30f, late.Seen, 0.01);
        Assert.Equal(-10f, Pitch(arm), 0.01);

        // Both writers are switched off, since either would replace the 70 set by hand, the
        // animator with 30 and LateTurn with -10.
        late.enabled = false;
        a.enabled = false;
        arm.localEulerAngles = new Vector3(70f, 0f, 0f);
        Host.StepFrames(3, Dt);
        Assert.Equal(70f, Pitch(arm), 0.01);
    }

    /// <summary>
    /// Records the pitch it finds in LateUpdate, then overwrites it, standing for game code that
    /// adjusts a bone after animation.
    /// </summary>
    private sealed class LateTurn : GameComponent
    {
        /// <summary>
        /// Starts as NaN so that a LateUpdate that did not run cannot pass for a measured angle.
        /// </summary>
        public float Seen = float.NaN;

        protected override void LateUpdate()
        {
            // Must be read before the next line replaces the animated angle.
            Seen = Mathf.DeltaAngle(0f, transform.localEulerAngles.x);
            transform.localEulerAngles = new Vector3(-10f, 0f, 0f);
        }
    }
}
