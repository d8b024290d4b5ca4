/*
 * Checks what surrounds each camera's draw in a frame: draw order, callbacks, fog, visibility,
 * material copies and video timing. Watcher and FogOff append to the static calls list, which
 * outlives a test instance, so the constructor empties it before each test. The host records each
 * camera's draw in CameraDraws together with the fog in force, and a Step runs the frame that the
 * assertions then read.
 */
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Rendering;

public sealed class RenderPassTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private static readonly List<string> calls = [];

    public RenderPassTests() => calls.Clear();

    public void Dispose() => host.Dispose();

    private sealed class Watcher : GameComponent, IWillRenderObjectHandler
    {
        /// <summary>
        /// Depends on Camera.current being set while the notice runs; a notice sent outside a
        /// camera's pass would throw here.
        /// </summary>
        public void OnWillRenderObject() => calls.Add(gameObject.name + " seen by " + Camera.current!.gameObject.name);
    }

    /// <summary>
    /// Turns fog off for one camera's draw and puts the earlier value back afterwards. The single
    /// saved slot is enough because a camera's post call comes before the next camera's pre call,
    /// and each camera has its own component.
    /// </summary>
    private sealed class FogOff : GameComponent, IPreRenderHandler, IPostRenderHandler
    {
        private bool saved;

        public void OnPreRender()
        {
            calls.Add("pre " + gameObject.name);
            saved = RenderSettings.fog;
            RenderSettings.fog = false;
        }

        public void OnPostRender()
        {
            calls.Add("post " + gameObject.name);
            RenderSettings.fog = saved;
        }
    }

    /// <summary>
    /// The default mask of -1 has all bits set, so the camera draws every layer unless a test
    /// narrows it.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        Camera c = new SceneObject(name).AddComponent<Camera>();
        c.depth = depth;
        c.cullingMask = mask;
        return c;
    }

    private static MeshRenderer Cube(string name, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        o.AddComponent<Watcher>();
        return r;
    }

    [Fact]
    public void CamerasDrawInDepthOrderWithNoticesThenHooks()
    {
        // The UI camera is created first but has the higher depth, so creation order and depth
        // order disagree and the result shows which one counts.
        Camera ui = MakeCamera("UiCam", 1f, mask: 1 << 5);
        Camera player = MakeCamera("PlayerCam", 0f);
        ui.clearFlags = CameraClearFlags.Depth;
        player.gameObject.AddComponent<FogOff>();
        ui.gameObject.AddComponent<FogOff>();
        // Door is on layer 0, so only the player camera sees it. Glow is on layer 5, which both
        // masks include. Behind lies at z = -5, at the cameras' back, and must get no notice.
        Cube("Door", new Vector3(0f, 0f, 5f));
        Cube("Glow", new Vector3(0f, 0f, 6f), layer: 5);
        Cube("Behind", new Vector3(0f, 0f, -5f));

        host.Step();

        // Each camera finishes its whole pass before the next begins: first the notices for its
        // visible objects, then the pre hook, then the post hook.
        Assert.Equal(
        [
            "Door seen by PlayerCam", "Glow seen by PlayerCam", "pre PlayerCam", "post PlayerCam",
            "Glow seen by UiCam", "pre UiCam", "post UiCam",
        ], calls);
        Assert.Equal(["PlayerCam", "UiCam"], host.CameraDraws.Select(d => d.camera.gameObject.name));
    }

    [Fact]
    public void FogChangedAroundOneCameraAppliesOnlyToItsDraw()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogEndDistance = 22f;
        RenderSettings.fogColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        MakeCamera("Plain", 0f);
        MakeCamera("Torch", 1f).gameObject.AddComponent<FogOff>();

        host.Step();

        // Plain draws first with fog on, and Torch, at depth 1, draws with the fog its own hook
        // switched off.
        Assert.Equal([true, false], host.CameraDraws.Select(d => d.fog.fog));
        Assert.Equal(22f, host.CameraDraws[0].fog.endDistance);
        // After the frame the fog is on again, so the change did not leak out of Torch's draw.
        Assert.True(host.Fog.fog);
    }

    [Fact]
    public void RenderSettingsBelongToTheActiveScene()
    {
        // For(s) writes to the settings of the scene being built, whichever scene is active at
        // that moment.
        SceneCatalog.Register("FogTestHub", s => RenderSettings.For(s).fogEndDistance = 10f);
        SceneCatalog.Register("FogTestLevel", s => { RenderSettings.For(s).fog = true; RenderSettings.For(s).fogEndDistance = 40f; });
        try
        {
            SceneManager.LoadSceneAsync("FogTestHub");
            SceneManager.LoadSceneAsync("FogTestLevel");
            // Loading needs frames to progress, so the host is stepped until the scene requested
            // last is loaded, for at most 2 seconds.
            host.StepUntil(() => SceneManager.GetSceneByName("FogTestLevel").isLoaded, 2f);
            Scene hub = SceneManager.GetSceneByName("FogTestHub");
            Scene level = SceneManager.GetSceneByName("FogTestLevel");

            SceneManager.SetActiveScene(level);
            Assert.Equal((true, 40f), (RenderSettings.fog, RenderSettings.fogEndDistance));
            SceneManager.SetActiveScene(hub);
            // The hub never sets fog, so it reads false, and its distance of 10 shows that the
            // level's 40 stayed with the level.
            Assert.Equal((false, 10f), (RenderSettings.fog, RenderSettings.fogEndDistance));
        }
        finally
        {
            // The catalog is static, so a registration left behind by a failed assertion would
            // reach later tests.
            SceneCatalog.Unregister("FogTestHub");
            SceneCatalog.Unregister("FogTestLevel");
        }
    }

    [Fact]
    public void IsVisibleFollowsTheCamerasOfTheLastFrame()
    {
        Camera cam = MakeCamera("Cam", 0f);
        MeshRenderer r = Cube("Crate", new Vector3(0f, 0f, 5f));
        host.Step();
        Assert.True(r.isVisible);

        // The unit cube at z = 5 starts at 4.5, beyond a far plane of 3.
        cam.farClipPlane = 3f;
        host.Step();
        Assert.False(r.isVisible);

        // The far plane goes back out first, so that in the next frame the layer mask alone can
        // hide the crate.
        cam.farClipPlane = 100f;
        r.gameObject.layer = 9;
        cam.cullingMask = ~(1 << 9);
        host.Step();
        Assert.False(r.isVisible);
    }

    [Fact]
    public void MaterialGetterCopiesOnceWhileTheSharedOneIsShared()
    {
        var shared = new Material { color = Color.red };
        MeshRenderer a = Cube("A", Vector3.zero);
        MeshRenderer b = Cube("B", Vector3.zero);
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read of material gives A its own copy, and later reads return that same copy.
        // A new copy on each read would lose the green written here.
        a.material!.color = Color.green;
        a.material!.SetFloat("_Alpha", -0.5f);
        // B writes through sharedMaterial, so the colour lands in the shared object itself, where
        // emissionColor reads the same value.
        b.sharedMaterial!.SetColor("_EmissionColor", Color.white);

        Assert.Equal(Color.green, a.material!.color);
        Assert.Equal(-0.5f, a.material!.GetFloat("_Alpha"));
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(Color.white, shared.emissionColor);
        Assert.Same(a.material, a.materials[0]);
    }

    [Fact]
    public void VideoPreparesNextFramePlaysForItsLengthThenReportsTheEnd()
    {
        VideoPlayer v = new SceneObject("Ending").AddComponent<VideoPlayer>();
        v.clip = new VideoClip("school_ending", 3.0);
        int prepared = 0, ended = 0;
        v.prepareCompleted += _ => prepared++;
        v.loopPointReached += _ => ended++;

        v.Prepare();
        Assert.False(v.isPrepared);
        host.Step();
        Assert.True(v.isPrepared);
        Assert.Equal(1, prepared);

        v.Play();
        // 2.9 seconds stay short of the clip's 3.0, and the further 0.2 pass its end.
        host.StepSeconds(2.9f, 0.1f);
        Assert.True(v.isPlaying);
        host.StepSeconds(0.2f, 0.1f);
        Assert.False(v.isPlaying);
        Assert.Equal(1, ended);
        // Play on a clip that is already prepared must not raise prepareCompleted a second time.
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void VideoCountsAsPlayingFromPlayWhilePreparingAndPlaysAgainFromTheStart()
    {
        VideoPlayer v = new SceneObject("Ending").AddComponent<VideoPlayer>();
        v.clip = new VideoClip("hospital_ending", 1.0);
        int prepared = 0, ended = 0;
        v.prepareCompleted += _ => prepared++;
        v.loopPointReached += _ => ended++;

        // A caller that plays and then waits for the stop must not see it stopped before it started.
        v.Play();
        Assert.True(v.isPlaying);
        Assert.False(v.isPrepared);
        host.Step(0.1f);
        // The first step is used up by preparing: it raises the event once and leaves the time at
        // 0.
        Assert.Equal((1, true, 0.0), (prepared, v.isPlaying, v.time));
        host.StepSeconds(0.85f, 0.1f);
        Assert.True(v.isPlaying);
        host.StepSeconds(0.1f, 0.1f);
        Assert.Equal((false, 1), (v.isPlaying, ended));

        v.Play();
        host.Step(0.1f);
        Assert.True(v.isPlaying);
        // The clip is already prepared on the second run, so its first step counts and the time
        // reads 0.1 instead of 0. The comparison rounds to six decimals because sums of 0.1 are
        // not exact.
        Assert.Equal(0.1, v.time, 6);
        host.StepSeconds(1f, 0.1f);
        Assert.Equal((false, 2, 1), (v.isPlaying, ended, prepared));
    }
}
