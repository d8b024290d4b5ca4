/*
 * Builds part-made characters on scene objects, sets floats on their animators, steps the
 * inherited Host and reads joint angles, positions or animator states back. The tests build on the
 * same shared controller, so what differs between characters has to live in their own animators. A
 * float takes effect in the pose at the next step, which is why a step sits between setting and
 * asserting. Angle and Part turn a rig and a joint name into a signed angle that can be compared
 * with a plain number. The last test leaves Host after a warm-up and drives the animation pass
 * directly, to measure its allocations.
 */
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Animating;

/// <summary>The part-built character driven by the floats the game's controllers set.</summary>
public class CharacterRigTests : WorldTest
{
    /// <summary>
    /// Twenty of these frames make one second, and the non-zero times in the walk cases are whole
    /// multiples: 0.25 s is 5 frames, 0.75 s is 15.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// Euler angles may come back in the range 0 to 360, so a swing of -25 can read as 335;
    /// DeltaAngle from zero folds it into -180 to 180. The axis is an index: 0 for x, 1 for y.
    /// </summary>
    private static float Angle(Transform t, int axis) => Mathf.DeltaAngle(0f, t.localEulerAngles[axis]);

    /// <summary>
    /// The rows fix a cycle of one second: the left leg at 1.0 s repeats 0.0 s, and at 1.5 s
    /// repeats 0.5 s.
    /// </summary>
    [Theory]
    // Walking forward: thighs swing opposite each other, arms opposite the legs; phase 0 has the left foot ahead.
    [InlineData(0f, 1f, 0.0f, "LeftLeg", 0, -25f)]
    [InlineData(0f, 1f, 0.0f, "RightLeg", 0, 25f)]
    [InlineData(0f, 1f, 0.0f, "LeftArm", 0, 20f)]
    [InlineData(0f, 1f, 0.25f, "LeftLeg", 0, 0f)]
    [InlineData(0f, 1f, 0.5f, "LeftLeg", 0, 25f)]
    [InlineData(0f, 1f, 0.5f, "RightLeg", 0, -25f)]
    [InlineData(0f, 1f, 0.5f, "RightArm", 0, 20f)]
    [InlineData(0f, 1f, 0.75f, "LeftShin", 0, 35f)]
    [InlineData(0f, 1f, 1.0f, "LeftLeg", 0, -25f)]
    [InlineData(0f, 1f, 1.5f, "LeftLeg", 0, 25f)]
    // Walking back reverses the swing; standing still leaves the legs straight.
    [InlineData(0f, -1f, 0.0f, "LeftLeg", 0, 25f)]
    [InlineData(0f, 0f, 0.5f, "LeftLeg", 0, 0f)]
    // A full strafe turns the head toward it.
    [InlineData(1f, 0f, 0.3f, "Head", 1, 35f)]
    [InlineData(-1f, 0f, 0.3f, "Head", 1, -35f)]
    [InlineData(0.5f, 0f, 0.3f, "Head", 1, 17.5f)]
    public void WalkCycleLimbAnglesAtSetTimes(float horizontal, float vertical, float seconds, string part, int axis, float expected)
    {
        var root = new SceneObject("Survivor");
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController);
        rig.animator!.SetFloat(CharacterAnimation.Horizontal, horizontal);
        rig.animator.SetFloat(CharacterAnimation.Vertical, vertical);

        // Rounded, not truncated, because a float quotient can land just under the whole number
        // and a bare cast would then lose a frame.
        int frames = (int)MathF.Round(seconds / Dt);
        // Time zero still needs a step to write the pose; 0.1 ms moves the cycle far less than the
        // half-degree tolerance.
        if (frames == 0) Host.Step(1e-4f);
        else Host.StepFrames(frames, Dt);

        Transform joint = Part(rig, part);
        Assert.Equal(expected, Angle(joint, axis), 0.5);
    }

    [Fact]
    public void TheLeftFootIsAheadAtTheStartOfTheCycleAndBehindHalfWay()
    {
        var root = new SceneObject("Survivor");
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController);
        rig.animator!.SetFloat(CharacterAnimation.Vertical, 1f);
        Host.Step(1e-4f);
        // Forward is +z. The 0.2 margin asks for a real stride, not a rounding difference.
        Assert.True(rig.leftShin.position.z > rig.rightShin.position.z + 0.2f);
        // Ten frames are 0.5 s, half of the cycle, so the feet must have changed places.
        Host.StepFrames(10, Dt);
        Assert.True(rig.leftShin.position.z < rig.rightShin.position.z - 0.2f);
    }

    [Fact]
    public void CrouchingLowersTheHipsAndBendsTheKneesInBetweenToo()
    {
        var root = new SceneObject("Survivor");
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController);
        Animator a = rig.animator!;
        // Nothing is set yet, so this step gives the standing height that the later readings are
        // compared with.
        Host.Step(Dt);
        float standing = rig.hips.localPosition.y;

        a.SetFloat(CharacterAnimation.InputY, -0.5f);
        // A single frame lies between setting the float and reading the hips, so the height has to
        // follow the input without a slow blend.
        Host.Step(Dt);
        float half = rig.hips.localPosition.y;
        a.SetFloat(CharacterAnimation.InputY, -1f);
        Host.Step(Dt);
        float crouched = rig.hips.localPosition.y;

        Assert.Equal(CharacterRig.HipHeight, standing, 0.02);
        Assert.Equal(0.62f, crouched, 0.02);
        // With the crouch near 0.62 the half value must lie above about 0.72 and as far below
        // standing height, which rules out a snap to either pose.
        Assert.InRange(half, crouched + 0.1f, standing - 0.1f);
        // A positive shin angle folds the knee and a negative thigh angle lifts the leg forward,
        // so together they keep the feet under the lowered hips.
        Assert.True(Angle(rig.leftShin, 0) > 60f);
        Assert.True(Angle(rig.leftLeg, 0) < -40f);
    }

    [Fact]
    public void HeldObjectsPoseTheArmsOverTheWalkAndChasingReachesForward()
    {
        var root = new SceneObject("Survivor");
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController);
        Animator a = rig.animator!;
        // The walk stays on while objects are held, so the arms would swing if the held pose did
        // not override them.
        a.SetFloat(CharacterAnimation.Vertical, 1f);

        a.SetFloat(CharacterAnimation.ObjectType, 1f);
        Host.Step(Dt);
        Assert.Equal(-45f, Angle(rig.rightArm, 0), 0.5);
        // The final 0 is a number of decimals, so the angles are compared as whole degrees.
        Assert.NotEqual(-45f, Angle(rig.leftArm, 0), 0); // the free arm still swings

        // Type 2 takes both arms, where type 1 posed the right one alone.
        a.SetFloat(CharacterAnimation.ObjectType, 2f);
        Host.Step(Dt);
        Assert.Equal(-60f, Angle(rig.leftArm, 0), 0.5);
        Assert.Equal(-60f, Angle(rig.rightArm, 0), 0.5);

        // Holding is cleared first, so that the arm angle below comes from the reach and not from
        // a held pose.
        a.SetFloat(CharacterAnimation.ObjectType, 0f);
        a.SetFloat(CharacterAnimation.MovementType, 1f);
        Host.StepSeconds(0.5f, Dt);
        Assert.Equal(CharacterAnimation.ReachState, a.currentState);
        // Beyond -70 is out of range of the walk's 20 degree swing and of the held poses at -45
        // and -60, so the reach must have produced it.
        Assert.True(Angle(rig.leftArm, 0) < -70f);
        a.SetFloat(CharacterAnimation.MovementType, 0f);
        Host.StepSeconds(0.5f, Dt);
        Assert.Equal(CharacterAnimation.LocomotionState, a.currentState);
    }

    [Fact]
    public void CopiesOfATemplateAnimateOnTheirOwn()
    {
        SceneObject template = Template.Create("RemotePlayer");
        CharacterRig.Build(template, CharacterAnimation.SharedController);
        SceneObject one = EngineObject.Instantiate(template);
        SceneObject two = EngineObject.Instantiate(template);
        // Find looks up the rig on an existing copy, where Build would make a new one.
        CharacterRig a = CharacterRig.Find(one)!, b = CharacterRig.Find(two)!;
        Assert.NotNull(a.animator);
        Assert.NotSame(a.animator, b.animator);

        a.animator!.SetFloat(CharacterAnimation.Vertical, 1f);
        Host.Step(1e-4f);
        Assert.Equal(-25f, Angle(a.leftLeg, 0), 0.5);
        // The second copy sees the same step but keeps straight legs and a zero float, so
        // parameter values are not held in the shared controller.
        Assert.Equal(0f, Angle(b.leftLeg, 0), 0.5);
        Assert.Equal(0f, b.animator!.GetFloat(CharacterAnimation.Vertical));
    }

    [Fact]
    public void ADestroyedLimbIsSkippedAndTheRestKeepsMoving()
    {
        var root = new SceneObject("Ghost");
        CharacterRig rig = CharacterRig.Build(root, CharacterAnimation.SharedController);
        rig.animator!.SetFloat(CharacterAnimation.Vertical, 1f);
        // The rig still refers to the arm after this, so the pass meets a destroyed joint while it
        // walks.
        EngineObject.Destroy(rig.leftArm.gameObject);
        Host.StepFrames(10, Dt);
        // The log is searched because an exception during a step may be recorded there without
        // reaching the test.
        Assert.Empty(LogSink.Lines(LogLevel.Exception));
        Assert.Equal(25f, Angle(rig.leftLeg, 0), 0.5);
    }

    [Fact]
    public void ThePassAllocatesNothingPerFrameWithTwentyCharacters()
    {
        var animators = new List<Animator>();
        for (int i = 0; i < 20; i++)
        {
            var root = new SceneObject("Character" + i);
            animators.Add(CharacterRig.Build(root, CharacterAnimation.SharedController).animator!);
        }
        // Warm-up frames let first-use allocations happen before the baseline is taken.
        Host.StepFrames(5, Dt);
        // This counter covers the calling thread, so the pass must do its work here for the result
        // to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++)
        {
            for (int i = 0; i < animators.Count; i++)
            {
                // The inputs change from frame to frame so that blends are recomputed inside the
                // measured loop; this one runs from 0 to 2 in thirds.
                animators[i].SetFloat(CharacterAnimation.Vertical, (f + i) % 7 / 3f);
                animators[i].SetFloat(CharacterAnimation.Horizontal, (f % 3) - 1f);
                animators[i].SetFloat(CharacterAnimation.InputY, -(f % 2));
                animators[i].SetFloat(CharacterAnimation.ObjectType, i % 3);
                // Integer division gives 0 for the first 25 frames and 1 for the rest, so the
                // switch into reaching is measured too.
                animators[i].SetFloat(CharacterAnimation.MovementType, f / 25);
            }
            // Called directly, so that the cost of the rest of a host step stays out of the count.
            AnimationPass.Run();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name joints by string; a name not listed
    /// here throws and fails its case.
    /// </summary>
    private static Transform Part(CharacterRig rig, string part) => part switch
    {
        "LeftLeg" => rig.leftLeg,
        "RightLeg" => rig.rightLeg,
        "LeftShin" => rig.leftShin,
        "LeftArm" => rig.leftArm,
        "RightArm" => rig.rightArm,
        "Head" => rig.head,
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };
}
