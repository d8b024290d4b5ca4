/*
 * Plays keyframed clips on a small BearTrap/Hinge/Jaw tree and checks the poses, the events and
 * the end of play. Trap builds the tree and hands over a clip as the default, and Snap supplies a
 * half-second clip that runs once. The tests then call Play and step Host, comparing the
 * children's transforms with values worked out from the curves.
 */
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Animating;

/// <summary>Legacy animations play keyframed clips of an object's children, with their events.</summary>
public class LegacyAnimationTests : WorldTest
{
    private const float Dt = 0.05f;

    /// <summary>
    /// Curve paths are relative to the object that carries the animation, so renaming Hinge or Jaw
    /// here breaks the clips' paths. The jaw starts at height 0.1, which is also the clip's first
    /// key.
    /// </summary>
    private static (LegacyAnimation anim, Transform jaw) Trap(AnimationClip clip)
    {
        var root = new SceneObject("BearTrap");
        var jaw = new SceneObject("Jaw", new SceneObject("Hinge", root.transform).transform);
        jaw.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        LegacyAnimation anim = root.AddComponent<LegacyAnimation>();
        anim.defaultClip = clip;
        return (anim, jaw.transform);
    }

    /// <summary>
    /// Over 0.5 s the jaw turns 90 degrees and rises from 0.1 to 0.3, which is 180 degrees and 0.4
    /// units a second.
    /// </summary>
    private static AnimationClip Snap()
    {
        var clip = new AnimationClip("Snap") { wrapMode = WrapMode.Once };
        clip.SetCurve("Hinge/Jaw", AnimatedChannel.RotationX, AnimationCurve.Linear(0f, 0f, 0.5f, 90f));
        clip.SetCurve("Hinge/Jaw", AnimatedChannel.PositionY, AnimationCurve.Linear(0f, 0.1f, 0.5f, 0.3f));
        return clip;
    }

    [Fact]
    public void PlayPosesTheChildrenAlongTheClipAndHoldsTheEndOfAOnceClip()
    {
        AnimationClip clip = Snap();
        int snaps = 0;
        // Placed exactly on the clip's end, where a step that runs past the end must still fire
        // it, and fire it once.
        clip.AddEvent(0.5f, "Snapped", () => snaps++);
        (LegacyAnimation anim, Transform jaw) = Trap(clip);
        Host.Step(Dt);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, jaw.localEulerAngles.x), 0.001); // not played yet: untouched

        anim.Play();
        Host.Step(Dt); // played between frames: the next frame's time counts
        Assert.True(anim.isPlaying);
        // One frame in: 0.1 + 0.4 * 0.05 = 0.12.
        Assert.Equal(0.12f, jaw.localPosition.y, 1e-4);
        // Five frames in all make 0.25 s, half of the clip, hence 45 degrees and a height of 0.2.
        Host.StepFrames(4, Dt);
        Assert.Equal(45f, Mathf.DeltaAngle(0f, jaw.localEulerAngles.x), 0.05);
        Assert.Equal(0.2f, jaw.localPosition.y, 0.001);

        Host.StepSeconds(1f, Dt);
        Assert.False(anim.isPlaying);
        Assert.Equal(90f, Mathf.DeltaAngle(0f, jaw.localEulerAngles.x), 0.05);
        Assert.Equal(1, snaps);

        // Moved by something else, the held end pose is not written again; a second play snaps again.
        jaw.localEulerAngles = Vector3.zero;
        Host.Step(Dt);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, jaw.localEulerAngles.x), 0.001);
        anim.Play();
        Host.StepSeconds(1f, Dt);
        Assert.Equal(2, snaps);
    }

    [Fact]
    public void ALoopingClipFiresItsEventsOncePerLoopUntilStopped()
    {
        // One second long, with events that have no callback of their own and are observed through
        // EventFired.
        var clip = new AnimationClip("Sway") { wrapMode = WrapMode.Loop };
        clip.SetRotationKeys("Hinge", (0f, Vector3.zero), (0.5f, new Vector3(0f, 0f, 10f)), (1f, Vector3.zero));
        var names = new List<string>();
        clip.AddEvent(0f, "Begin");
        clip.AddEvent(0.7f, "Creak");
        (LegacyAnimation anim, _) = Trap(clip);
        anim.EventFired += (_, e) => names.Add(e.functionName);
        Transform hinge = anim.transform.Find("Hinge")!;

        anim.Play("Sway");
        // In 2.5 s Begin falls due at 0, 1 and 2 s, and Creak at 0.7 and 1.7 s. Steps of 0.15 s
        // pass over 0.7 without landing on it, so events must fire when their time is crossed.
        Host.StepSeconds(2.5f, 0.15f);
        Assert.Equal(3, names.Count(n => n == "Begin"));
        Assert.Equal(2, names.Count(n => n == "Creak"));
        Assert.True(anim.IsPlaying("Sway"));

        anim.Stop();
        Quaternion held = hinge.localRotation;
        // Another full second would cross both events again if the clip were still running.
        Host.StepSeconds(1f, 0.15f);
        Assert.Equal(held, hinge.localRotation);
        Assert.Equal(2, names.Count(n => n == "Creak"));
    }

    [Fact]
    public void AnUnknownClipIsLoggedOnceAndPlaysNothing()
    {
        (LegacyAnimation anim, _) = Trap(Snap());
        Assert.False(anim.Play("Spring"));
        Assert.False(anim.Play("Spring"));
        Assert.False(anim.isPlaying);
        // Both calls fail, but the warning for a given name appears once.
        Assert.Single(LogSink.Lines(LogLevel.Warning), w => w.Contains("'Spring'", StringComparison.Ordinal));
    }
}
