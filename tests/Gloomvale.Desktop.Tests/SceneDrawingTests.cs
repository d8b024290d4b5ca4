/*
 * Renders small scenes built in code and checks pixels and draw calls: merging of static cubes,
 * face culling, large meshes, texture offsets and lamp shadows. Each test waits for a main camera,
 * takes a BareLook, builds its objects at Stage inside window.Run, captures frames and destroys
 * the objects in a finally block. ScreenOf turns a world point into the pixel to sample, and it
 * must see the same camera and object positions as the captured frame. The stage helpers and
 * ScreenOf also serve other window tests.
 */
using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

/// <summary>Drawing of many objects and of light through the window: a stage of its own, far from the demo room.</summary>
[Collection("Window")]
public class SceneDrawingTests(WindowSession window)
{
    /// <summary>
    /// About 707 units from the world's origin, far beyond the 80 unit far plane that StageCamera
    /// sets, so objects near the origin stay out of these pictures.
    /// </summary>
    internal static Vector3 Stage => new(500f, 0f, 500f);

    /// <summary>A camera over the stage, drawn over every other camera.</summary>
    internal static Camera StageCamera(Vector3 at, Quaternion look)
    {
        // The position is relative to Stage but the rotation is absolute. The caller owns the
        // camera and must destroy its object, since it has no parent whose removal would take it
        // along.
        var o = new SceneObject("Stage Camera");
        o.transform.position = Stage + at;
        o.transform.rotation = look;
        Camera c = o.AddComponent<Camera>();
        c.depth = 50f;
        c.farClipPlane = 80f;
        // Black makes an empty spot read near zero, which the checks for missing or hidden objects
        // rely on.
        c.backgroundColor = new Color(0f, 0f, 0f, 1f);
        return c;
    }

    /// <summary>No fog and no ambient light while a stage test runs; disposing puts the scene's own back.</summary>
    internal sealed class BareLook : IDisposable
    {
        private readonly WindowSession window;
        private readonly bool fog;
        private readonly Color ambient;

        /// <summary>
        /// Saves and replaces the settings within one Run call. Tests hold it with a using
        /// declaration outside their try block, so the old look returns only after the finally
        /// block has destroyed the stage.
        /// </summary>
        public BareLook(WindowSession window)
        {
            this.window = window;
            (fog, ambient) = window.Run(() =>
            {
                (bool, Color) saved = (RenderSettings.fog, RenderSettings.ambientLight);
                RenderSettings.fog = false;
                RenderSettings.ambientLight = Color.black;
                return saved;
            });
        }

        public void Dispose() => window.Run(() =>
        {
            RenderSettings.fog = fog;
            RenderSettings.ambientLight = ambient;
            return 0;
        });
    }

    internal static (int X, int Y) ScreenOf(Camera cam, Vector3 world)
    {
        // Screen points count y from the bottom and frame rows from the top, hence the flip: at a
        // height of 720, a y of 200 becomes row 520. Fractions are cut off, so callers sample a
        // patch around the pixel rather than the pixel alone.
        Vector3 p = cam.WorldToScreenPoint(world);
        return ((int)p.x, Screen.height - (int)p.y);
    }

    [Fact]
    public void StaticCubesDrawInFewCallsAsTheyWouldOneByOneAndFollowTheirChanges()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new BareLook(window);
        var unlit = Shader.Find("Unlit/Color");
        var red = new Material(unlit) { color = new Color(0.8f, 0.1f, 0.1f, 1f) };
        var blue = new Material(unlit) { color = new Color(0.1f, 0.1f, 0.8f, 1f) };
        (Camera cam, List<SceneObject> cubes, SceneObject root) = window.Run(() =>
        {
            Camera c = StageCamera(new Vector3(0f, 30f, -22f), Quaternion.Euler(55f, 0f, 0f));
            var parent = new SceneObject("Cube Field");
            var list = new List<SceneObject>();
            for (int i = 0; i < 400; i++)
            {
                var o = new SceneObject("Cube" + i, parent.transform) { isStatic = true };
                // A 20 by 20 field with 2 units between centres, running from -19 to 19 both ways.
                // Cube 210 has column 10 and row 10, so it lands at (1, 0.5, 1); being even, it is
                // red.
                o.transform.position = Stage + new Vector3((i % 20 - 9.5f) * 2f, 0.5f, (i / 20 - 9.5f) * 2f);
                o.transform.localScale = new Vector3(1.2f, 1f, 1.2f);
                o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
                o.AddComponent<MeshRenderer>().sharedMaterial = i % 2 == 0 ? red : blue;
                list.Add(o);
            }
            return (c, list, parent);
        });
        try
        {
            window.Frames(2);
            FrameImage merged = window.Capture();
            int calls = window.Run(() => window.App.Renderer!.LastDrawCalls);
            // The lower bound rules out a frame that drew nothing; the upper one can only hold if
            // the 400 cubes are merged.
            Assert.InRange(calls, 1, 24);

            window.Run(() => { foreach (SceneObject o in cubes) o.isStatic = false; return 0; });
            // The count read next belongs to the last drawn frame, so a capture has to come
            // between the change and the reading.
            FrameImage single = window.Capture();
            Assert.True(window.Run(() => window.App.Renderer!.LastDrawCalls) >= 300, "one by one, each cube is its own call");
            Assert.True(MeanDifference(merged, single) < 1.5f, "merged, the cubes look as they do drawn one by one");
            // Static again, so that the changes below are tested against merged drawing, where a
            // stale batch could go on showing the old state.
            window.Run(() => { foreach (SceneObject o in cubes) o.isStatic = true; return 0; });

            // Cube 210 sits near the middle of the view; each change to it must show.
            SceneObject probe = cubes[210];
            (int px, int py) = window.Run(() => ScreenOf(cam, probe.transform.position + new Vector3(0f, 0.5f, 0f)));
            (float R, float G, float B) At(FrameImage f) => f.Mean(px - 2, py - 2, 5, 5);
            // The sampled point is the centre of the cube's top face, half a unit above its
            // position.
            Assert.True(At(window.Capture()).R > 150f, "the probe cube is red");
            window.Run(() => probe.GetComponent<MeshRenderer>()!.sharedMaterial = blue);
            Assert.True(At(window.Capture()).B > 150f, "a new material shows");
            // The material is shared, so the odd cubes turn green with the probe. Only the probe's
            // pixel is read.
            window.Run(() => blue.color = new Color(0.1f, 0.8f, 0.1f, 1f));
            Assert.True(At(window.Capture()).G > 150f, "a material's new colour shows");
            // Moves the probe from z 1 to z 41, past the field's last row at 19, leaving the black
            // background at the sampled pixel.
            window.Run(() => probe.transform.position += new Vector3(0f, 0f, 40f));
            Assert.True(At(window.Capture()).G < 30f, "a moved cube leaves its place");
            window.Run(() => probe.transform.position -= new Vector3(0f, 0f, 40f));
            window.Run(() => probe.GetComponent<MeshRenderer>()!.enabled = false);
            Assert.True(At(window.Capture()).G < 30f, "a switched-off cube is gone");
            window.Run(() => probe.GetComponent<MeshRenderer>()!.enabled = true);
            Assert.True(At(window.Capture()).G > 150f, "and back when switched on");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(root);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }

    /// <summary>
    /// The mirrored case scales x by -1, which reverses the winding of the triangles. A renderer
    /// that ignored this would cull the outer faces and show the inner ones.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, -1f)]
    public void ABoxShowsItsOutsideAndNotItsInside(bool isStatic, float mirror)
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new BareLook(window);
        (Camera cam, SceneObject near, SceneObject around) = window.Run(() =>
        {
            Camera c = StageCamera(Vector3.zero, Quaternion.identity);
            var paint = new Material(Shader.Find("Unlit/Color")) { color = new Color(0.9f, 0.5f, 0.1f, 1f) };
            SceneObject Box(string name, Vector3 at, float size)
            {
                var o = new SceneObject(name) { isStatic = isStatic };
                o.transform.position = Stage + at;
                o.transform.localScale = new Vector3(size * mirror, size, size);
                o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
                o.AddComponent<MeshRenderer>().sharedMaterial = paint;
                return o;
            }
            // One box ahead of the camera, and one the camera stands inside.
            return (c, Box("Box Ahead", new Vector3(0f, 0f, 6f), 1f), Box("Box Around", Vector3.zero, 40f));
        });
        try
        {
            FrameImage f = window.Capture();
            (int bx, int by) = window.Run(() => ScreenOf(cam, Stage + new Vector3(0f, 0f, 5.5f)));
            // The box is 1 wide and centred at z 6, so the sampled point at z 5.5 is the middle of
            // the face turned to the camera.
            Assert.True(f.Mean(bx - 3, by - 3, 7, 7).R > 150f, "the box ahead shows its near face");
            // This patch has to miss the box ahead. If the inner faces of the surrounding box were
            // drawn, its paint would give a red of about 230 here.
            Assert.True(f.Mean(60, 380, 40, 40).R < 10f, "the box around the camera shows none of its inner faces");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(near);
                SceneObject.Destroy(around);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }

    [Fact]
    public void AMeshLargerThanOneDrawCanTakeIsDrawnWhole()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new BareLook(window);
        (Camera cam, SceneObject floor) = window.Run(() =>
        {
            Camera c = StageCamera(new Vector3(0f, 20f, 0f), Quaternion.Euler(90f, 0f, 0f));
            // A 300 by 300 grid of cells: 90,601 vertices, past what 16-bit indices reach.
            const int n = 300;
            var v = new Vector3[(n + 1) * (n + 1)];
            // Vertices are stored row by row along z, 301 to a row, at steps of 0.1 from -15 to
            // 15.
            for (int z = 0; z <= n; z++)
                for (int x = 0; x <= n; x++) v[z * (n + 1) + x] = new Vector3(-15f + x * 0.1f, 0f, -15f + z * 0.1f);
            // Two triangles a cell make 540,000 indices.
            var t = new int[n * n * 6];
            int k = 0;
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    int i = z * (n + 1) + x;
                    // Corner i, the one above it in the next row, then its right neighbour: the
                    // first cell gives 0, 301, 1 and then 1, 301, 302. Seen from above this runs
                    // clockwise, so the face points up at the camera; reversed, it would be
                    // culled.
                    t[k++] = i; t[k++] = i + n + 1; t[k++] = i + 1;
                    t[k++] = i + 1; t[k++] = i + n + 1; t[k++] = i + n + 2;
                }
            var mesh = new Mesh();
            mesh.SetGeometry(v, t);
            var o = new SceneObject("Big Floor") { isStatic = true };
            o.transform.position = Stage;
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = new Color(0.9f, 0.9f, 0.2f, 1f) };
            return (c, o);
        });
        try
        {
            FrameImage f = window.Capture();
            // Both the first and the last rows of the grid show.
            (int nx, int ny) = window.Run(() => ScreenOf(cam, Stage + new Vector3(0f, 0f, -14f)));
            (int fx, int fy) = window.Run(() => ScreenOf(cam, Stage + new Vector3(0f, 0f, 14f)));
            // The point at z -14 lies in row 10, whose vertices start at 3,010. The one at z 14
            // lies in row 290, starting at 87,290, beyond the 65,535 that a 16-bit index can hold,
            // so only a correctly split or wider-indexed mesh shows both.
            Assert.True(f.Mean(nx - 3, ny - 3, 7, 7).R > 150f, "the near rows are drawn");
            Assert.True(f.Mean(fx - 3, fy - 3, 7, 7).R > 150f, "the far rows are drawn");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(floor);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }

    /// <summary>
    /// The same texture and offset are tried under three property names, to show that the offset is
    /// looked up under the name that holds the texture rather than under one fixed name.
    /// </summary>
    [Theory]
    [InlineData("_MainTex")]
    [InlineData("_BaseColorMap")]
    [InlineData("_DetailAlbedoMap")]
    public void ATextureOffsetShiftsTheTextureOfWhicheverPropertyHoldsIt(string property)
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new BareLook(window);
        (Camera cam, SceneObject quad, Material mat) = window.Run(() =>
        {
            Camera c = StageCamera(new Vector3(0f, 0f, -2f), Quaternion.identity);
            // Left half red, right half green.
            var tex = new Texture2D(4, 1) { filterMode = FilterMode.Point };
            // Texels 0 and 1 are red, 2 and 3 green. Point filtering keeps the colours from
            // blending at the border.
            for (int x = 0; x < 4; x++) tex.SetPixel(x, 0, x < 2 ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 1f, 0f, 1f));
            tex.Apply();
            var m = new Material(Shader.Find("Unlit/Texture"));
            m.SetTexture(property, tex);
            var o = new SceneObject("Offset Quad");
            o.transform.position = Stage;
            o.transform.localScale = new Vector3(2f, 2f, 1f);
            o.AddComponent<MeshFilter>().primitive = PrimitiveType.Quad;
            o.AddComponent<MeshRenderer>().sharedMaterial = m;
            return (c, o, m);
        });
        try
        {
            (int lx, int ly) = window.Run(() => ScreenOf(cam, Stage + new Vector3(-0.5f, 0f, 0f)));
            FrameImage before = window.Capture();
            // The quad spans x -1 to 1, so the point at -0.5 has a texture u of 0.25, in the red
            // half. The offset of 0.5 below takes it to 0.75, in the green half.
            Assert.True(before.Mean(lx - 2, ly - 2, 5, 5).R > 200f, $"the left half starts red {before.Mean(lx - 2, ly - 2, 5, 5)}");
            window.Run(() => { mat.SetTextureOffset(property, new Vector2(0.5f, 0f)); return 0; });
            FrameImage after = window.Capture();
            (float r, float g, _) = after.Mean(lx - 2, ly - 2, 5, 5);
            Assert.True(g > 200f && r < 40f, $"shifted by half, the left half shows the green ({r}, {g})");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(quad);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }

    /// <summary>
    /// Takes two pictures that differ only in the lamp's shadow setting. The second proves that the
    /// lamp can reach the far room, so darkness in the first must come from the wall.
    /// </summary>
    [Theory]
    [InlineData(LightType.Point)]
    [InlineData(LightType.Spot)]
    public void ALampInOneRoomLeavesTheRoomBesideItBehindItsWallDark(LightType type)
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new BareLook(window);
        (Camera cam, SceneObject rooms, Light lamp) = window.Run(() =>
        {
            Camera c = StageCamera(new Vector3(0f, 16f, 0f), Quaternion.Euler(90f, 0f, 0f));
            var root = new SceneObject("Two Rooms");
            // The default material, unlike the Unlit shaders used elsewhere here, so the floor's
            // brightness depends on the lamp.
            var plaster = new Material { color = new Color(0.8f, 0.8f, 0.8f, 1f) };
            void Box(string name, Vector3 at, Vector3 size)
            {
                // Static matters for the point lamp, whose shadow is made from static geometry
                // only.
                var o = new SceneObject(name, root.transform) { isStatic = true };
                o.transform.position = Stage + at;
                o.transform.localScale = size;
                o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
                o.AddComponent<MeshRenderer>().sharedMaterial = plaster;
            }
            Box("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(16f, 0.1f, 8f));
            // The wall between the rooms, taller than the lamp hangs.
            Box("Wall", new Vector3(0f, 2f, 0f), new Vector3(0.2f, 4f, 8f));
            var lampObject = new SceneObject("Lamp", root.transform);
            // The ray from here to the dark sample at x 3.5 crosses the wall's plane at a height
            // of about 1.35, well under its top at 4. The sample is about 7 units away, inside the
            // range of 14.
            lampObject.transform.position = Stage + new Vector3(-3f, 2.5f, 0f);
            // A spot light aims through the wall, down at the far room.
            lampObject.transform.rotation = Quaternion.LookRotation(new Vector3(6f, -2.5f, 0f));
            Light l = lampObject.AddComponent<Light>();
            l.type = type;
            l.range = 14f;
            // Half the angle is 50 degrees. The lit sample at x -2 lies about 46 degrees off the
            // aim, so it is still inside the cone although the lamp points at the far room.
            l.spotAngle = 100f;
            l.intensity = 3f;
            return (c, root, l);
        });
        try
        {
            (int lx, int ly) = window.Run(() => ScreenOf(cam, Stage + new Vector3(-2f, 0f, 0f)));
            (int dx, int dy) = window.Run(() => ScreenOf(cam, Stage + new Vector3(3.5f, 0f, 0f)));
            window.Frames(1);
            FrameImage f = window.Capture();
            float lit = f.Luma(lx - 10, ly - 10, 20, 20), dark = f.Luma(dx - 10, dy - 10, 20, 20);
            window.Run(() => lamp.shadows = LightShadows.None);
            FrameImage through = window.Capture();
            float leaked = through.Luma(dx - 10, dy - 10, 20, 20);
            Assert.True(lit > 40f, $"the lamp's room is lit ({lit})");
            Assert.True(leaked > 20f, $"without its shadow the lamp would light the next room ({leaked})");
            Assert.True(dark < 3f, $"the room behind the wall stays dark ({dark})");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(rooms);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }

    [Fact]
    public void AFlashlightsShadowFollowsABoxThatMovesAndAPointLampsShadowKeepsToTheStaticLevel()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new BareLook(window);
        (Camera cam, SceneObject root, SceneObject crate, Light torch) = window.Run(() =>
        {
            Camera c = StageCamera(new Vector3(0f, 12f, -0.01f), Quaternion.Euler(90f, 0f, 0f));
            var parent = new SceneObject("Shadow Stage");
            var floor = new SceneObject("Floor", parent.transform) { isStatic = true };
            floor.transform.position = Stage + new Vector3(0f, -0.05f, 0f);
            // With a thickness of 0.1 and its centre at -0.05, the floor's top lies at y 0, the
            // height of the sampled points.
            floor.transform.localScale = new Vector3(10f, 0.1f, 10f);
            floor.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            floor.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color(0.8f, 0.8f, 0.8f, 1f) };
            // A crate that is not static, hanging under the light.
            var box = new SceneObject("Crate", parent.transform);
            box.transform.position = Stage + new Vector3(0f, 2f, 0f);
            // The light hangs at 4 and the crate's top edge is at 2.1, so its half width of 0.75
            // is cast as 0.75 * 4 / 1.9, about 1.58, on the floor. That covers the sample at x 1.2
            // but not the one at 2.6.
            box.transform.localScale = new Vector3(1.5f, 0.2f, 1.5f);
            box.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            box.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = new Color(0f, 0f, 0f, 1f) };
            var lightObject = new SceneObject("Torch", parent.transform);
            lightObject.transform.position = Stage + new Vector3(0f, 4f, 0f);
            lightObject.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
            Light l = lightObject.AddComponent<Light>();
            l.type = LightType.Spot;
            // 45 degrees to each side from a height of 4 lights a circle of radius 4, so the
            // sample at 2.6 is within the cone.
            l.spotAngle = 90f;
            l.range = 10f;
            l.intensity = 3f;
            return (c, parent, box, l);
        });
        try
        {
            // The floor beside the crate's shadow, and the shadow's middle seen past the crate's edge.
            (int sx, int sy) = window.Run(() => ScreenOf(cam, Stage + new Vector3(1.2f, 0f, 0f)));
            (int ox, int oy) = window.Run(() => ScreenOf(cam, Stage + new Vector3(2.6f, 0f, 0f)));
            window.Frames(1);
            FrameImage f = window.Capture();
            Assert.True(f.Luma(ox - 4, oy - 4, 8, 8) > 40f, $"the floor outside the shadow is lit ({f.Luma(ox - 4, oy - 4, 8, 8)})");
            // The crate is itself black, so the camera must see past it: its line to x 1.2 passes
            // the crate's top at about x 0.99, outside the edge at 0.75.
            Assert.True(f.Luma(sx - 4, sy - 4, 8, 8) < 8f, $"the crate shadows the floor under its edge ({f.Luma(sx - 4, sy - 4, 8, 8)})");
            window.Run(() => crate.transform.position += new Vector3(-3f, 0f, 0f));
            // No object is rebuilt between the pictures, so a shadow kept from the earlier frame
            // would leave this spot dark.
            FrameImage moved = window.Capture();
            Assert.True(moved.Luma(sx - 4, sy - 4, 8, 8) > 40f, $"once the crate moves its shadow goes with it ({moved.Luma(sx - 4, sy - 4, 8, 8)})");
            window.Run(() => crate.transform.position += new Vector3(3f, 0f, 0f));
            Assert.True(window.Capture().Luma(sx - 4, sy - 4, 8, 8) < 8f, "and comes back with it");
            // A point lamp shadows only with the level's static geometry: the crate does not stop it.
            window.Run(() => { torch.type = LightType.Point; return 0; });
            // The crate is back in place and range and intensity are unchanged, so the light's
            // type alone turns the spot that was under 8 bright.
            Assert.True(window.Capture().Luma(sx - 4, sy - 4, 8, 8) > 20f, "a point lamp passes the crate, which is not static");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(root);
                SceneObject.Destroy(cam.gameObject);
                return 0;
            });
        }
    }

    /// <summary>
    /// Mean difference per colour channel on the 0 to 255 scale, taken from every third pixel both
    /// ways, about a ninth of the frame. If each pixel differed by 3 in red alone, the result would
    /// be 1. The loops follow the first frame's size, so the second must be at least as large.
    /// </summary>
    internal static float MeanDifference(FrameImage a, FrameImage b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y += 3)
            for (int x = 0; x < a.Width; x += 3)
            {
                (byte r1, byte g1, byte b1) = a.Pixel(x, y);
                (byte r2, byte g2, byte b2) = b.Pixel(x, y);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                n++;
            }
        // The guard against zero makes a frame without pixels give 0 instead of dividing by zero;
        // the last 3 is the number of channels.
        return (float)(sum / Math.Max(1, n) / 3);
    }
}
