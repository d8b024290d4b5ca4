/*
 * Checks how Camera.main is chosen and how screen points convert to rays and world points. xUnit
 * builds a new instance per test, so each test gets its own HeadlessHost, and Dispose ends it. The
 * expected figures rest on a 1280 by 720 screen with y growing upwards.
 */
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(string name, string tag = "MainCamera")
    {
        var o = new SceneObject(name) { tag = tag };
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void MainIsTheMostRecentlyEnabledTaggedCamera()
    {
        // Creation order matters: Player is enabled after Waiting and so wins, while the later Ui
        // camera is passed over for its tag.
        Camera waiting = MakeCamera("Waiting");
        Camera player = MakeCamera("Player");
        MakeCamera("Ui", tag: "Untagged");
        Assert.Same(player, Camera.main);

        player.enabled = false;
        Assert.Same(waiting, Camera.main);
        player.enabled = true;
        Assert.Same(player, Camera.main);
        player.gameObject.SetActive(false);
        Assert.Same(waiting, Camera.main);
        waiting.gameObject.tag = "Untagged";
        Assert.Null(Camera.main);
    }

    [Theory]
    [InlineData(640f, 360f, 0f, 0f, 1f)]
    [InlineData(1280f, 360f, 1f, 0f, 1f)]
    [InlineData(640f, 720f, 0f, 1f, 1f)]
    public void ScreenPointToRayGoesThroughTheViewFrustum(float sx, float sy, float ndcX, float ndcY, float z)
    {
        Camera cam = MakeCamera("Cam");
        // At 90 degrees the view is tan(45°) = 1 unit high above the axis at depth 1, and 1280 /
        // 720 units wide to the side, so the normalised offsets need only the aspect factor.
        cam.fieldOfView = 90f;
        cam.transform.position = new Vector3(1f, 2f, 3f);

        Ray ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0f));

        float aspect = 1280f / 720f;
        Vector3 expected = new Vector3(ndcX * aspect, ndcY, z).normalized;
        Assert.True((ray.direction - expected).magnitude < 1e-4f, ray.direction.ToString());
        // The ray starts on the near plane, 0.3 ahead, not at the camera. For the right edge that
        // is x = 1 + 1.778 * 0.3, about 1.533, and z = 3.3.
        Assert.True((ray.origin - (new Vector3(1f, 2f, 3f) + new Vector3(ndcX * aspect, ndcY, 1f) * 0.3f)).magnitude < 1e-4f);
    }

    [Fact]
    public void WorldToScreenAndBackRoundTripsUnderRotation()
    {
        Camera cam = MakeCamera("Cam");
        cam.transform.position = new Vector3(0f, 1.6f, -4f);
        cam.transform.rotation = Quaternion.Euler(10f, 35f, 0f);
        var world = new Vector3(1.5f, 0.5f, 3f);

        Vector3 screen = cam.WorldToScreenPoint(world);
        // The screen point's z carries the depth, without which the way back could not recover the
        // distance.
        Vector3 back = cam.ScreenToWorldPoint(screen);

        Assert.True((back - world).magnitude < 1e-3f, back.ToString());
        Assert.True(screen.z > 0f);
    }

    [Fact]
    public void OrthographicScreenToWorldAtDepthZeroLiesOnTheCameraPlane()
    {
        Camera cam = MakeCamera("Map");
        cam.orthographic = true;
        cam.orthographicSize = 15f;
        cam.transform.position = new Vector3(0f, 50f, 0f);
        cam.transform.rotation = Quaternion.Euler(90f, 0f, 0f);

        // The camera looks straight down, so the top of the screen points along world +z. The top
        // right corner lies 15 * 1280 / 720, about 26.67, along x and 15 along z, and depth 0
        // keeps y at the camera's 50.
        Vector3 p = cam.ScreenToWorldPoint(new Vector3(1280f, 720f, 0f));

        Assert.True((p - new Vector3(15f * 1280f / 720f, 50f, 15f)).magnitude < 1e-3f, p.ToString());
    }
}
