using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

/// <summary>See-through materials in the window: blended over what stands behind them, never hiding it.</summary>
[Collection("Window")]
public class TransparencyWindowTests(WindowSession window)
{
    private static Vector3 Stage => SceneDrawingTests.Stage + new Vector3(0f, 0f, 60f);

    private static SceneObject Box(SceneObject root, string name, Vector3 at, Vector3 size, Material paint)
    {
        var o = new SceneObject(name, root.transform);
        o.transform.position = Stage + at;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
        o.AddComponent<MeshRenderer>().sharedMaterial = paint;
        return o;
    }

    private static Material Paint(Color c, MaterialBlend blend = MaterialBlend.Alpha) =>
        new(Shader.Find("Unlit/Color")) { color = c, blendMode = blend };

    /// <summary>
    /// A red wall, a half-transparent blue pane before its left half, and before its right half a long additive green
    /// beam holding a half-transparent pane nearer than the beam's middle (drawn after it, far to near) and a white
    /// post behind the beam's near face. At each view scale the pane blends, the beam adds, and neither hides what
    /// stands behind it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void APaneBlendsOverTheWallAndAnAdditiveBeamBrightensWithoutHidingWhatIsBehindIt(float viewScale)
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new SceneDrawingTests.BareLook(window);
        (Camera cam, SceneObject root, float scale) = window.Run(() =>
        {
            float before = QualitySettings.renderScale;
            QualitySettings.renderScale = viewScale;
            var c = SceneDrawingTests.StageCamera(Vector3.zero, Quaternion.identity);
            c.transform.position = Stage;
            var r = new SceneObject("See-through Stage");
            Box(r, "Wall", new Vector3(0f, 0f, 14f), new Vector3(20f, 12f, 0.2f), Paint(new Color(1f, 0f, 0f, 1f)));
            Box(r, "Pane", new Vector3(-2f, 0f, 4f), new Vector3(2f, 2f, 0.05f), Paint(new Color(0f, 0f, 1f, 0.5f)));
            Box(r, "Beam", new Vector3(2f, 0f, 7.5f), new Vector3(2.4f, 2.4f, 11f), Paint(new Color(0f, 0.4f, 0f, 1f), MaterialBlend.Additive));
            Box(r, "Inner Pane", new Vector3(2.5f, 0.5f, 5f), new Vector3(0.6f, 0.6f, 0.05f), Paint(new Color(0f, 0f, 1f, 0.5f)));
            Box(r, "Post", new Vector3(1.5f, -0.5f, 9f), new Vector3(0.5f, 0.5f, 0.5f), Paint(new Color(1f, 1f, 1f, 1f)));
            return (c, r, before);
        });
        try
        {
            (int X, int Y) At(Vector3 p) => window.Run(() => SceneDrawingTests.ScreenOf(cam, Stage + p));
            FrameImage f = window.Capture();
            (float R, float G, float B) Mean((int X, int Y) p) => f.Mean(p.X - 3, p.Y - 3, 7, 7);
            (float R, float G, float B) wall = Mean(At(new Vector3(0f, 5.5f, 13.8f)));
            (float R, float G, float B) pane = Mean(At(new Vector3(-2f, 0f, 3.9f)));
            (float R, float G, float B) beam = Mean(At(new Vector3(1f, 0.5f, 1.9f)));
            (float R, float G, float B) inner = Mean(At(new Vector3(2.5f, 0.5f, 4.9f)));
            (float R, float G, float B) post = Mean(At(new Vector3(1.5f, -0.5f, 8.7f)));
            string all = $"wall {wall}, pane {pane}, beam {beam}, inner pane {inner}, post {post}";
            Assert.True(wall.R > 240f && wall.G < 10f && wall.B < 10f, all);
            // Half the wall's red and half the pane's blue.
            Assert.InRange(pane.R, 110f, 145f);
            Assert.InRange(pane.B, 110f, 145f);
            Assert.True(pane.G < 10f, all);
            // The beam adds its green to the wall's red, which stays whole.
            Assert.True(beam.R > 240f && beam.G > 80f && beam.B < 10f, all);
            // The pane inside the beam is not hidden by the beam's near face, and the post behind it keeps its white.
            Assert.True(inner.B > 100f && inner.R < 170f, all);
            Assert.True(post.R > 240f && post.G > 240f && post.B > 240f, all);
        }
        finally
        {
            window.Run(() =>
            {
                QualitySettings.renderScale = scale;
                SceneObject.Destroy(root);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }
}
