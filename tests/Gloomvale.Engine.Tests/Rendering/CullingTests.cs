/*
 * Compares the renderers RenderWorld finds for a camera with a reference that asks
 * Camera.WouldDraw about each one in turn. Scatter builds a repeatable scene, the test changes it
 * and steps the host, and AssertMatchesReference compares the sorted names. The Step has to come
 * between a change and the comparison, as the frame takes up moves and pending destroys.
 */
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Rendering;

public sealed class CullingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static List<MeshRenderer> Scatter(int count, int seed)
    {
        var random = new System.Random(seed);
        var list = new List<MeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            // Layers cycle through 0, 1 and 2, so mask 0b101 drops a third of the objects and
            // 0b010 keeps a third. The index also makes each name unique, which the comparison by
            // name relies on.
            var o = new SceneObject("R" + i) { layer = i % 3, isStatic = i % 2 == 0 };
            o.transform.position = new Vector3(random.Next(-120, 120), random.Next(-10, 30), random.Next(-120, 120));
            o.transform.rotation = Quaternion.Euler(random.Next(0, 360), random.Next(0, 360), 0f);
            // Widths run from 0.5 to 10.25, which mixes small objects with ones that stretch well
            // past their own centre.
            o.transform.localScale = new Vector3(0.5f + random.Next(0, 40) / 4f, 1f, 1f);
            o.AddComponent<MeshFilter>().primitive = i % 4 == 0 ? PrimitiveType.Plane : PrimitiveType.Cube;
            list.Add(o.AddComponent<MeshRenderer>());
        }
        return list;
    }

    private static void AssertMatchesReference(Camera cam, List<MeshRenderer> all, string when)
    {
        var expected = all.Where(r => r.isActiveAndEnabled && cam.WouldDraw(r)).Select(r => r.name).Order().ToList();
        var got = RenderWorld.VisibleRenderers(cam).Select(r => r.name).Order().ToList();
        // Names found on only one side are listed, at most eight, so a failure points at the
        // renderers to look into.
        Assert.True(expected.SequenceEqual(got), $"{when}: {expected.Count} expected, {got.Count} found; differing: {string.Join(", ", expected.Except(got).Concat(got.Except(expected)).Take(8))}");
    }

    public static TheoryData<bool, float, float, int> Views => new()
    {
        // orthographic, fov or size, yaw, culling mask
        { false, 60f, 0f, -1 },
        { false, 25f, 135f, -1 },
        { false, 90f, 250f, 0b101 },
        { true, 30f, 45f, -1 },
        { true, 8f, 300f, 0b010 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheGridFindsExactlyWhatTheCameraWouldDrawAsThingsMoveAndSwitchOff(bool ortho, float fovOrSize, float yaw, int mask)
    {
        List<MeshRenderer> all = Scatter(600, seed: (int)yaw);
        var camObject = new SceneObject("Cam");
        camObject.transform.position = new Vector3(5f, 8f, -20f);
        camObject.transform.rotation = Quaternion.Euler(15f, yaw, 0f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographic = ortho;
        // The one number goes to both settings; the orthographic flag decides which of them has an
        // effect.
        cam.fieldOfView = fovOrSize;
        cam.orthographicSize = fovOrSize;
        // Positions reach 120 units out on x and z, so a far plane of 90 leaves some objects
        // beyond it.
        cam.farClipPlane = 90f;
        cam.cullingMask = mask;
        host.Step();
        AssertMatchesReference(cam, all, "at rest");

        // Moves across cells, a scale change, switched off and destroyed renderers, a camera turn.
        for (int i = 0; i < all.Count; i += 7) all[i].transform.position += new Vector3(37f, 0f, -29f);
        // A renderer 200 units wide can be in view while its centre is far outside, so a search by
        // centre alone would miss it.
        all[3].transform.localScale = new Vector3(200f, 1f, 1f);
        all[5].enabled = false;
        all[9].gameObject.SetActive(false);
        SceneObject.Destroy(all[11].gameObject);
        host.Step();
        // The destroyed renderer leaves the reference list only after the step that carries out
        // the destroy. Removing it shifts later indices, so the edits by index come first.
        all.RemoveAt(11);
        AssertMatchesReference(cam, all, "after changes");
        camObject.transform.rotation = Quaternion.Euler(-5f, yaw + 100f, 0f);
        host.Step();
        AssertMatchesReference(cam, all, "after the camera turned");
        // The scene has one camera, so the last entry of the frame's statistics is its own and
        // must agree with the query.
        Assert.Equal(RenderWorld.LastFrame[^1].visibleRenderers, RenderWorld.VisibleRenderers(cam).Count);
    }

    [Fact]
    public void ARendererIsVisibleWhenAnyCameraWouldDrawIt()
    {
        List<MeshRenderer> all = Scatter(200, seed: 4);
        Camera a = new SceneObject("A").AddComponent<Camera>();
        Camera b = new SceneObject("B").AddComponent<Camera>();
        // The two cameras share a position and face opposite ways, so renderers seen by either
        // one, and by neither, occur among the 200.
        b.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        host.Step();
        foreach (MeshRenderer r in all)
            Assert.Equal(a.WouldDraw(r) || b.WouldDraw(r), r.isVisible);
    }
}
