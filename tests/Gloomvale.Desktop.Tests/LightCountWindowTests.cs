using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

/// <summary>The per-object light count in the window: past it, the lights that reach an object brightest are kept.</summary>
[Collection("Window")]
public class LightCountWindowTests(WindowSession window)
{
    private static Vector3 Stage => SceneDrawingTests.Stage + new Vector3(0f, 0f, -60f);

    /// <summary>
    /// A floor under four strong lamps at its corners and a faint one over its middle: with the count at four the
    /// faint lamp is the one left out (the corners stay lit, the middle loses its glow); at five or more it lights.
    /// </summary>
    [Fact]
    public void PastThePixelLightCountTheFaintestLampIsLeftOut()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        // The settings' first pass, which picks the count from the view's scale, is behind us.
        window.Frames(2);
        using var look = new SceneDrawingTests.BareLook(window);
        (Camera cam, SceneObject root, int count) = window.Run(() =>
        {
            int before = QualitySettings.pixelLightCount;
            Camera c = SceneDrawingTests.StageCamera(Vector3.zero, Quaternion.Euler(90f, 0f, 0f));
            c.transform.position = Stage + new Vector3(0f, 12f, 0f);
            var r = new SceneObject("Lamp Stage");
            var floor = new SceneObject("Floor", r.transform);
            floor.transform.position = Stage + new Vector3(0f, -0.05f, 0f);
            floor.transform.localScale = new Vector3(12f, 0.1f, 12f);
            floor.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            floor.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color(0.8f, 0.8f, 0.8f, 1f) };
            void Lamp(float x, float z, float intensity, float range)
            {
                var o = new SceneObject("Lamp", r.transform);
                o.transform.position = Stage + new Vector3(x, 1.5f, z);
                Light l = o.AddComponent<Light>();
                l.range = range;
                l.intensity = intensity;
                l.shadows = LightShadows.None;
            }
            foreach ((float x, float z) in new[] { (-5f, -5f), (5f, -5f), (-5f, 5f), (5f, 5f) }) Lamp(x, z, 2f, 3f);
            Lamp(0f, 0f, 0.6f, 3f);
            return (c, r, before);
        });
        try
        {
            (int cx, int cy) = window.Run(() => SceneDrawingTests.ScreenOf(cam, Stage));
            (int kx, int ky) = window.Run(() => SceneDrawingTests.ScreenOf(cam, Stage + new Vector3(5f, 0f, 5f)));
            float Middle(FrameImage f) => f.Luma(cx - 5, cy - 5, 10, 10);
            float Corner(FrameImage f) => f.Luma(kx - 5, ky - 5, 10, 10);
            window.Run(() => QualitySettings.pixelLightCount = 5);
            FrameImage all = window.Capture();
            window.Run(() => QualitySettings.pixelLightCount = 4);
            FrameImage four = window.Capture();
            string seen = $"middle {Middle(all)} with five, {Middle(four)} with four; corner {Corner(all)}, {Corner(four)}";
            Assert.True(Middle(all) > 15f, seen);
            Assert.True(Middle(four) < 2f, seen);
            Assert.True(Corner(four) > 40f && Math.Abs(Corner(four) - Corner(all)) < 2f, seen);
        }
        finally
        {
            window.Run(() =>
            {
                QualitySettings.pixelLightCount = count;
                SceneObject.Destroy(root);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }
}
