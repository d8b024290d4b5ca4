/*
 * Runs small scene components in a headless host, which advances frames and feeds in taps without
 * a display. Each test builds its own objects, steps the host so that the components start and
 * update, then reads transforms, active flags or logged lines. A step must come between the set-up
 * and the first check, because starting values such as the mover's drawn speed are only there
 * after it.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.match;

/// <summary>World-space panels, the follow, look-at and mover components and the toggle switcher.</summary>
public sealed class SmallMoverTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own host, and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The holder is switched off before the component is added, which under Unity's rules holds
    /// back Awake, so the rest of a match isn't needed. Instance is therefore set by hand, and it
    /// must be set before a panel looks for its camera.
    /// </summary>
    private static GameManager Manager()
    {
        var holder = new SceneObject("GameManager");
        holder.SetActive(false);
        GameManager manager = holder.AddComponent<GameManager>();
        GameManager.Instance = manager;
        return manager;
    }

    [Fact]
    public void APanelCreatedAfterTheCameraChangedAnswersThroughTheCurrentCamera()
    {
        GameManager manager = Manager();
        Camera survivor = new SceneObject("Survivor camera").AddComponent<Camera>();
        Camera ghost = new SceneObject("Ghost camera").AddComponent<Camera>();
        manager.ChangePlayerCam(survivor);

        var panel = new SceneObject("Mirror menu");
        panel.AddComponent<RectTransform>();
        Canvas canvas = panel.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        panel.AddComponent<WorldSpaceCanvasCam>();
        // The camera was changed before the panel existed, so the panel can't have heard of that
        // change and must read the current camera as it starts. The later change to the ghost
        // reaches it with no step between.
        host.Step();
        Assert.Same(survivor, canvas.worldCamera);

        manager.ChangePlayerCam(ghost);
        Assert.Same(ghost, canvas.worldCamera);

        SceneObject.DestroyImmediate(panel);
        // With the panel destroyed, this change must not reach its canvas; an exception here is
        // the only way for it to fail.
        manager.ChangePlayerCam(survivor);
    }

    [Fact]
    public void TheLookAtPropTurnsOnlyWhileThePlayerIsInItsVolume()
    {
        Physics.gravity = Vector3.zero;
        var prop = new SceneObject("Doll");
        BoxCollider volume = prop.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // The volume reaches 3 units from the prop on each side, so a player at x = 2 is inside
        // and one at x = 20 is outside.
        volume.size = Vector3.one * 6f;
        SmoothLookAt look = prop.AddComponent<SmoothLookAt>();

        var player = new SceneObject("Player") { tag = "Player" };
        player.transform.position = new Vector3(20f, 0f, 0f);
        player.AddComponent<CharacterController>();
        host.StepFrames(10);
        Assert.Equal(Quaternion.identity, prop.transform.rotation);

        player.transform.position = new Vector3(2f, 0f, 0f);
        // The prop eases round a quarter turn, from facing forward to facing right, and 60 frames
        // let it come within 2 degrees.
        host.StepFrames(60);
        Assert.True(look.enabled);
        Assert.InRange(Vector3.Angle(prop.transform.forward, Vector3.right), 0f, 2f);

        player.transform.position = new Vector3(20f, 0f, 0f);
        host.StepFrames(5);
        Assert.False(look.enabled);
        Quaternion held = prop.transform.rotation;
        // Seen from the prop, the player is now 45 degrees away from where it last looked, so a
        // prop that still followed would turn and be caught.
        player.transform.position = new Vector3(20f, 0f, 20f);
        host.StepFrames(10);
        Assert.Equal(held, prop.transform.rotation);
    }

    [Fact]
    public void FollowersEaseTowardTheirTargetAndTheMoverKeepsItsDrawnSpeed()
    {
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(10f, 0f, 0f);
        CameraFollow follow = new SceneObject("Camera").AddComponent<CameraFollow>();
        (follow.target, follow.smoothSpeed, follow.offset) = (target.transform, 5f, new Vector3(0f, 2f, 0f));
        SmoothMovement stick = new SceneObject("Stick").AddComponent<SmoothMovement>();
        stick.InitSmoothMovement(target.transform);
        stick.offset = Vector3.up;

        // A fixed seed makes the mover draw the same speed on each run.
        Rng.Seed(7);
        ClassicMove mover = new SceneObject("Bird").AddComponent<ClassicMove>();
        // The quarter turn points the mover's forward along +x, which is why its path is compared
        // with right at the end.
        mover.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        host.Step();
        float speed = mover.moveDirection.magnitude;
        Assert.InRange(speed, 5f, 15f);
        Vector3 start = mover.transform.position;

        host.StepSeconds(3f);
        Assert.True(Vector3.Distance(follow.transform.position, new Vector3(10f, 2f, 0f)) < 0.01f);
        Assert.Equal(new Vector3(10f, 1f, 0f), stick.transform.position);
        Vector3 moved = mover.transform.position - start;
        // The distance over 3 seconds is turned back into a speed with 3 percent of room: a drawn
        // speed of 10 must cover between 29.1 and 30.9 units.
        Assert.InRange(moved.magnitude / 3f, speed * 0.97f, speed * 1.03f);
        Assert.True(Vector3.Angle(moved, Vector3.right) < 1f);
    }

    [Fact]
    public void TheToggleSwitcherShowsTheChosenSampleAndIgnoresOffAndRepeats()
    {
        var samples = new SceneObject?[3];
        var toggles = new Toggle?[3];
        for (int i = 0; i < 3; i++)
        {
            samples[i] = new SceneObject("Sample " + i);
            var t = new SceneObject("Toggle " + i);
            t.AddComponent<RectTransform>();
            toggles[i] = t.AddComponent<Toggle>();
            // Switched off here so that the check after the first step proves that the switcher
            // enables them itself.
            toggles[i]!.interactable = false;
        }
        samples[1]!.SetActive(false);
        samples[2]!.SetActive(false);
        JobSwithcer switcher = new SceneObject("Sections").AddComponent<JobSwithcer>();
        (switcher.sampleItems, switcher.toggleItems) = (samples, toggles);
        host.Step();
        Assert.All(toggles, t => Assert.True(t!.interactable));

        // ChangeToggle is called by hand, as the toggles aren't wired to the switcher here. A
        // toggle that is off must change nothing, or switching one off would already show its
        // sample.
        toggles[2]!.isOn = false;
        switcher.ChangeToggle(toggles[2]!);
        Assert.Equal([true, false, false], samples.Select(s => s!.activeSelf));

        toggles[2]!.isOn = true;
        switcher.ChangeToggle(toggles[2]!);
        Assert.Equal([false, false, true], samples.Select(s => s!.activeSelf));
        // Choosing the shown sample again must leave it visible rather than hide it as the old
        // one.
        switcher.ChangeToggle(toggles[2]!);
        Assert.Equal([false, false, true], samples.Select(s => s!.activeSelf));
        Assert.Equal(2, switcher.oldIndex);
    }

    [Fact]
    public void ATapOnTheObjectRaisesItsEvent()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        // The camera looks along +z from 10 units back, so the middle of the screen falls on the
        // crate at the origin and the corner tap below misses it.
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>();
        ScreenToWorldPointListener listener = crate.AddComponent<ScreenToWorldPointListener>();
        int clicks = 0;
        listener.OnClick.AddListener(() => clicks++);
        host.Step();

        host.Tap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        host.Step();
        Assert.Equal(1, clicks);
        // The listener also writes the click to the log at error level, with the object's name.
        Assert.Contains("OnClick: Crate", host.Log!.Lines(LogLevel.Error));
        host.Tap(new Vector2(5f, 5f));
        host.Step();
        Assert.Equal(1, clicks);
    }
}
