using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class TorchConeWindowTests(WindowSession window)
{
    /// <summary>
    /// On a dark stage, a torch fitted as the survivor's is: its cone adds a faint haze over the void ahead and over
    /// a white post in the beam, which it does not hide; with the light off the haze is gone.
    /// </summary>
    [Fact]
    public void TheConeAddsAFaintHazeAheadWithoutHidingWhatIsInTheBeamAndGoesOutWithTheLight()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new SceneDrawingTests.BareLook(window);
        Vector3 stage = SceneDrawingTests.Stage + new Vector3(-60f, 0f, 0f);
        (Camera cam, Light beam, TorchCone cone, SceneObject post, float scale) = window.Run(() =>
        {
            float before = QualitySettings.renderScale;
            Camera c = SceneDrawingTests.StageCamera(Vector3.zero, Quaternion.identity);
            c.transform.position = stage + new Vector3(0f, 1.6f, 0f);
            var torch = new SceneObject("Stage Torch", c.transform);
            torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
            Light l = torch.AddComponent<Light>();
            l.type = LightType.Spot;
            l.intensity = 4f;
            l.range = 18f;
            l.spotAngle = 45f;
            TorchEffects.Equip(torch, c.gameObject);
            var p = new SceneObject("Post");
            p.transform.position = stage + new Vector3(0.15f, 1.2f, 5f);
            p.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
            p.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            p.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = new Color(0.5f, 0.5f, 0.5f, 1f) };
            return (c, l, torch.GetComponentInChildren<TorchCone>()!, p, before);
        });
        try
        {
            // Long enough for the cone to ease out to its open-space length.
            window.Frames(40);
            (int px, int py) = window.Run(() => SceneDrawingTests.ScreenOf(cam, post.transform.position));
            FrameImage lit = window.Capture();
            // The void a little beside the post, inside the beam.
            float haze = lit.Luma(px + 40, py - 50, 20, 20), postLit = lit.Luma(px - 2, py - 2, 5, 5);
            window.Run(() => beam.enabled = false);
            window.Frames(1);
            bool hidden = window.Run(() => !cone.coneRenderer!.enabled);
            FrameImage off = window.Capture();
            float dark = off.Luma(px + 40, py - 50, 20, 20), postOff = off.Luma(px - 2, py - 2, 5, 5);
            string seen = $"haze {haze}, post {postLit}; light off: {dark}, post {postOff}";
            Assert.True(haze is > 4f and < 60f, "a faint haze ahead: " + seen);
            Assert.True(postLit > postOff + 2f, "the post in the beam shows through the haze, brightened: " + seen);
            Assert.True(hidden, "the cone goes out with the light");
            Assert.True(dark < 1f, "no haze with the light off: " + seen);
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(post);
                SceneObject.Destroy(cam.gameObject);
                QualitySettings.renderScale = scale;
                return 0;
            });
        }
    }
}
