/*
 * Checks in the real window that the walk animation changes what is drawn. The test builds a
 * character rig in the demo scene, freezes its animator, and captures the window at phase 0 twice
 * and at phase 0.5 once. Changed then counts differing pixels in a box around the character: the
 * repeated pose must give almost none, the opposite pose clearly more. Scene objects are touched
 * inside window.Run, while frames and captures are requested from outside it.
 */
using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other test in it changes the
/// scene between two captures.
/// </summary>
[Collection("Window")]
public class AnimationWindowTests(WindowSession window)
{
    [Fact]
    public void AWalkingCharacterIsDrawnInADifferentPoseAsItsCycleMoves()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null && SceneManager.GetActiveScene().name == DemoScene.Name));
        (Animator animator, SceneObject root) = window.Run(() =>
        {
            // A steady bulb, so only the character changes between frames.
            DemoFlicker flicker = SceneObject.Find("Bulb")!.GetComponent<DemoFlicker>()!;
            flicker.enabled = false;
            flicker.bulb!.intensity = flicker.baseIntensity;
            var o = new SceneObject("WalkingRig");
            o.transform.position = DemoScene.SpotPool;
            o.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // side-on to the camera, so the legs' swing shows
            CharacterRig rig = CharacterRig.Build(o, CharacterAnimation.SharedController, new Material { color = Color.white });
            rig.animator!.SetFloat(CharacterAnimation.Vertical, 1f);
            // Held still at chosen phases, so the frames compare whatever the window's frame time.
            rig.animator.speed = 0f;
            return (rig.animator, o);
        });
        try
        {
            FrameImage PoseAt(float phase)
            {
                window.Run(() =>
                {
                    animator.Play(CharacterAnimation.LocomotionState, 0, phase);
                    return 0;
                });
                // The new pose has to be drawn before it can be captured, so frames pass between
                // Play and Capture.
                window.Frames(2);
                return window.Capture();
            }

            FrameImage first = PoseAt(0f);
            FrameImage again = PoseAt(0f);
            FrameImage half = PoseAt(0.5f);
            (int x, int y, int w, int h) = window.Run(() =>
            {
                Vector3 feet = Camera.main!.WorldToScreenPoint(DemoScene.SpotPool);
                Vector3 top = Camera.main.WorldToScreenPoint(DemoScene.SpotPool + new Vector3(0f, 1.8f, 0f));
                // The box is a square as high as the 1.8 unit figure on screen, and at least 20
                // pixels. With feet at y 200 and top at 500 in a window 720 high, it is 300 wide
                // and high and starts at row 720 - 500 = 220.
                int height = (int)Math.Max(20f, top.y - feet.y);
                // Frames are read top row first; screen points count from the bottom.
                return ((int)feet.x - height / 2, Screen.height - (int)top.y, height, height);
            });

            Assert.True(Changed(first, again, x, y, w, h) < 10, "the same pose draws the same frame");
            int moved = Changed(first, half, x, y, w, h);
            Assert.True(moved > 40, $"half a cycle later the limbs are elsewhere ({moved} pixels changed)");
        }
        finally
        {
            // The window outlives this test, so the rig is removed even when an assertion fails.
            window.Run(() =>
            {
                EngineObject.Destroy(root);
                return 0;
            });
            window.Frames(1);
        }
    }

    private static int Changed(FrameImage a, FrameImage b, int x, int y, int w, int h)
    {
        int count = 0;
        // The box is clipped to the image, so a figure partly outside the window is still compared
        // without reading beyond the edges.
        for (int j = Math.Max(0, y); j < Math.Min(a.Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(a.Width, x + w); i++)
            {
                (byte ar, byte ag, byte ab) = a.Pixel(i, j);
                (byte br, byte bg, byte bb) = b.Pixel(i, j);
                // The three channel differences are summed: 10 on each gives 30 and is ignored, 20
                // on each gives 60 and counts.
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 40) count++;
            }
        return count;
    }
}
