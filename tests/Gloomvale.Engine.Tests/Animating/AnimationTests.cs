/*
 * Checks curve evaluation, animator parameters and states declared straight on the component, and
 * the legacy clip player. Each test builds its own objects and reads results back through their
 * public members; only the legacy test has to advance time through Host.
 */
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Animating;

public class AnimationTests : WorldTest
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 4f)]
    public void CurvesHoldTheirEndValuesOutsideTheKeys(float t, float expected)
    {
        // Both tangents of 10 equal the slope between the first two keys, so that segment is a
        // straight line and t = 0.5 gives 5. Past the last key, t = 3 keeps 4.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f), new Keyframe(2f, 4f));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void DeclaredParametersReadBackAndUnknownNamesDoNothing()
    {
        var animator = Make<Animator>("Body", out _);
        animator.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        animator.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        animator.AddState("Panel In");
        animator.AddState("Panel Out");

        animator.SetFloat("Vertical", 0.75f);
        animator.SetFloat("Horizontal", 3f);
        animator.SetBool("Dead", true);
        // Dead is declared as a Bool, so a float written to it must leave its value true.
        animator.SetFloat("Dead", 2f);
        Assert.Equal(0.75f, animator.GetFloat("Vertical"));
        Assert.Equal(0f, animator.GetFloat("Horizontal"));
        Assert.True(animator.GetBool("Dead"));

        // No Play call has been made yet: the first state added is the current one.
        Assert.Equal("Panel In", animator.currentState);
        animator.Play("Panel Out");
        Assert.Equal("Panel Out", animator.currentState);
        animator.Play("Nope");
        Assert.Equal("Panel Out", animator.currentState);
    }

    [Fact]
    public void LegacyAnimationPlaysItsClipForItsLength()
    {
        var anim = Make<LegacyAnimation>("Trap", out _);
        anim.clipLength = 0.5f;
        anim.Play();
        Assert.True(anim.isPlaying);
        // Six steps of 0.1 carry time past the 0.5 second clip length.
        Host.StepSeconds(0.6f, 0.1f);
        Assert.False(anim.isPlaying);
    }
}
