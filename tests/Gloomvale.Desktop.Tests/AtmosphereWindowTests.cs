/*
 * Reads captured window pixels to check a flickering lamp and the render scale. Both tests build a
 * pale floor at a stage point, look straight down on it with a camera of their own, and compare
 * the brightness of 20 by 20 pixel squares. The lamp test polls with Hold, which freezes the lamp
 * in the wanted state before the capture. Scene and settings are changed inside window.Run, and
 * each test's finally block removes its objects and resets the static value it touched, because
 * the window is shared with other tests.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop.Tests;

/// <summary>The atmosphere through the real window: a restless lamp's dark and lit spans, and the scaled view.</summary>
[Collection("Window")]
public class AtmosphereWindowTests(WindowSession window)
{
    /// <summary>
    /// Floor, lamp and camera are all placed relative to this point, so it can be moved without
    /// touching the rest.
    /// </summary>
    private static readonly Vector3 stage = SceneDrawingTests.Stage + new Vector3(60f, 0f, 0f);

    private static SceneObject Floor(SceneObject root, float size)
    {
        var floor = new SceneObject("Floor", root.transform) { isStatic = true };
        // The slab is 0.1 thick and centred 0.05 below the stage, so its top face lies exactly at
        // stage height.
        floor.transform.position = stage + new Vector3(0f, -0.05f, 0f);
        floor.transform.localScale = new Vector3(size, 0.1f, size);
        floor.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color(0.85f, 0.85f, 0.85f, 1f) };
        return floor;
    }

    private Camera Above(float height) => window.Run(() =>
    {
        var o = new SceneObject("Atmosphere Camera");
        o.transform.position = stage + new Vector3(0f, height, 0f);
        // A quarter turn about x points the camera straight down. With the black background set
        // below, a pixel that shows no floor reads as dark.
        o.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        Camera c = o.AddComponent<Camera>();
        c.depth = 50f;
        c.farClipPlane = 60f;
        c.backgroundColor = new Color(0f, 0f, 0f, 1f);
        return c;
    });

    [Fact]
    public void ARestlessLampIsReadBackDarkThenLit()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new SceneDrawingTests.BareLook(window);
        using var world = new WorldOnly(window);
        Camera cam = Above(8f);
        (SceneObject root, Light light, ConstantLightFlickering lamp) = window.Run(() =>
        {
            // Seeding comes before the lamp is made, so the numbers it draws from AtmosphereRng
            // start from the same state in each run.
            AtmosphereRng.Seed(3);
            var r = new SceneObject("Restless Stage");
            Floor(r, 12f);
            var lampObject = new SceneObject("Restless Lamp", r.transform);
            lampObject.transform.position = stage + new Vector3(0f, 2.5f, 0f);
            Light l = lampObject.AddComponent<Light>();
            l.range = 10f;
            l.intensity = 3f;
            l.shadows = LightShadows.None;
            lampObject.AddComponent<AudioSource>().playOnAwake = false;
            ConstantLightFlickering c = lampObject.AddComponent<ConstantLightFlickering>();
            c.flickeringClips = AtmosphereClips.List("Crackle", AtmosphereClips.Kind.Crackle, 2, 0.2f);
            return (r, l, c);
        });
        try
        {
            (int x, int y) = window.Run(() => SceneDrawingTests.ScreenOf(cam, stage));
            // Each state is held where it is found, so the frame read back shows it whatever the machine's pace.
            Assert.True(window.FramesUntil(() => Hold(lamp, light, lit: false), 900), "the lamp never went dark");
            // Hold changes the lamp between frames, so one more frame is drawn to have the held
            // state in the captured picture.
            window.Frames(1);
            // The square is centred on the floor point right under the lamp, where its light falls
            // straight down.
            float dark = window.Capture().Luma(x - 10, y - 10, 20, 20);
            // Hold left the component disabled and its coroutines stopped. Without switching it on
            // again the light would stay dark and the next wait would run out.
            window.Run(() => lamp.enabled = true);
            Assert.True(window.FramesUntil(() => Hold(lamp, light, lit: true), 900), "the lamp never lit again");
            window.Frames(1);
            float lit = window.Capture().Luma(x - 10, y - 10, 20, 20);
            // The two limits lie far apart, 3 against 30, so a lamp that merely dims fails one of
            // them.
            Assert.True(dark < 3f, $"dark reads {dark}");
            Assert.True(lit > 30f, $"lit reads {lit}");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(root);
                SceneObject.Destroy(cam.gameObject);
                // The flag is static and outlives the destroyed lamp, so it is cleared here for
                // later tests, also when the wait for a state failed.
                ConstantLightFlickering.Flickering = false;
                return 0;
            });
        }
    }

    /// <summary>
    /// The screen's overlays switched off for a read of the world, then back on: a map run before this one leaves
    /// the match's HUD over the main scene, and its centre dot lies where the lamp's floor is read.
    /// </summary>
    private sealed class WorldOnly : IDisposable
    {
        private readonly WindowSession window;
        private readonly Canvas[] hidden;

        public WorldOnly(WindowSession window)
        {
            this.window = window;
            hidden = window.Run(() =>
            {
                // Only canvases that are on now are recorded, so Dispose does not switch on one
                // that was off before. The result is copied into an array first, because disabling
                // a canvas changes what the filter matches.
                Canvas[] on = [.. RenderWorld.Canvases.Where(c => c && c.isActiveAndEnabled && c.renderMode == RenderMode.ScreenSpaceOverlay)];
                foreach (Canvas c in on) c.enabled = false;
                return on;
            });
        }

        public void Dispose() => window.Run(() =>
        {
            // A canvas may have been destroyed in the meantime; the test on c skips it.
            foreach (Canvas c in hidden) if (c) c.enabled = true;
            return 0;
        });
    }

    /// <summary>
    /// Serves as the condition of FramesUntil. While the light is in the other state it returns
    /// false and touches nothing; on the first match it stops the flicker, so the state cannot
    /// change again before the capture.
    /// </summary>
    private static bool Hold(ConstantLightFlickering lamp, Light light, bool lit)
    {
        if (light.enabled != lit) return false;
        lamp.StopAllCoroutines();
        lamp.enabled = false;
        // The stopped flicker gives the set's turn back.
        ConstantLightFlickering.Flickering = false;
        return true;
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    [InlineData(0.4f)]
    public void TheScaledViewFillsTheWindow(float scale)
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new SceneDrawingTests.BareLook(window);
        Camera cam = Above(3f);
        SceneObject root = window.Run(() =>
        {
            var r = new SceneObject("Scale Stage");
            // The floor reaches 20 units to each side and the camera hangs 3 above it, so a view
            // ray would have to lean more than 81 degrees from the vertical to miss it.
            Floor(r, 40f);
            // White ambient light makes the floor bright without a lamp, so a dark square can only
            // mean that no floor was drawn there.
            RenderSettings.ambientLight = Color.white;
            QualitySettings.renderScale = scale;
            return r;
        });
        try
        {
            window.Frames(2);
            FrameImage f = window.Capture();
            (int w, int h) = window.Run(() => (Screen.width, Screen.height));
            // The capture keeps the window's size whatever the scale. At 0.5 a picture that was
            // not stretched would cover half the width and height and leave the bottom right
            // square, among others, black.
            Assert.Equal((w, h), (f.Width, f.Height));
            // Every corner of the window shows the lit floor, not the black beyond a smaller picture.
            foreach ((int cx, int cy) in new[] { (4, 4), (w - 24, 4), (4, h - 24), (w - 24, h - 24), (w / 2, h / 2) })
                Assert.True(f.Luma(cx, cy, 20, 20) > 20f, $"at {cx},{cy} of {w}x{h}: {f.Luma(cx, cy, 20, 20)}");
        }
        finally
        {
            window.Run(() =>
            {
                // The scale is a global setting, so it goes back to 1 before another test draws.
                QualitySettings.renderScale = 1f;
                SceneObject.Destroy(root);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }
}
