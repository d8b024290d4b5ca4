/*
 * Checks when components receive their lifecycle calls and when destruction takes effect. Most
 * tests create Probe components, drive the host frame by frame and compare the shared
 * Probe.Journal, clearing it midway when only later calls matter. Others look at the objects
 * themselves, because a destroyed object remains a managed reference but reads as null.
 * FixedTimeProbe records the delta time seen in physics steps and in Update.
 */
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Core;

public class LifecycleTests : WorldTest
{
    [Fact]
    public void CreatedAndEnabledRunInsideAddComponentAndStartPrecedesTheFirstFrameCalls()
    {
        var p = Make<Probe>("A", out _);
        Assert.Equal(["p.Awake", "p.OnEnable"], Probe.Journal);

        // A frame of 0.02 holds exactly one fixed step, hence the single FixedUpdate in the list.
        // Start runs ahead of it.
        Host.Step(0.02f);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], Probe.Journal);
        Host.Step(0.02f);
        Assert.Single(Probe.Journal, "p.Start");
        Assert.True(p.isActiveAndEnabled);
    }

    [Fact]
    public void DisabledComponentIsCreatedButNeitherEnabledNorStartedUntilEnabled()
    {
        var obj = new SceneObject("A");
        // The object is switched off before the component is added, which holds back Awake and
        // leaves time to clear enabled first.
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);

        p.enabled = false;
        obj.SetActive(true);
        // Awake follows the object's activation alone; OnEnable and Start also need the component
        // to be enabled.
        Assert.Equal(["p.Awake"], Probe.Journal);
        Host.StepFrames(2);
        Assert.Equal(["p.Awake"], Probe.Journal);

        p.enabled = true;
        Host.Step();
        // Fixed-step calls are filtered out because their number depends on elapsed time and not
        // on the number of frames.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Probe.Journal.Where(j => !j.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndReactivatingEnablesItAgain()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.transform);
        var c = child.AddComponent<Probe>();
        c.Label = "c";
        Host.Step();
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Probe.Journal);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched by the parent, which is why reactivating the parent is
        // enough to bring it back.
        Assert.True(child.activeSelf);
        Host.Step();
        Assert.Equal(["c.OnDisable"], Probe.Journal);

        parent.SetActive(true);
        Host.Step();
        // OnEnable comes back, but Awake and Start run once in a component's life and must not
        // repeat.
        Assert.Equal(["c.OnDisable", "c.OnEnable"], Probe.Journal.Take(2));
        Assert.DoesNotContain("c.Start", Probe.Journal);
        Assert.DoesNotContain("c.Awake", Probe.Journal);
        Assert.Contains("c.Update", Probe.Journal);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTheObjectThenReadsAsAbsent()
    {
        var p = Make<Probe>("Victim", out SceneObject obj);
        var child = new SceneObject("Kid", obj.transform);
        var kid = child.AddComponent<Probe>();
        kid.Label = "k";
        Host.Step();
        Probe.Journal.Clear();

        EngineObject.Destroy(obj);
        // A second request for the same object must be harmless: the journal below holds one
        // OnDisable and one OnDestroy per probe.
        EngineObject.Destroy(obj);
        Assert.True(obj);
        Assert.NotNull(SceneObject.Find("Victim"));

        Host.Step();
        // Per-frame and late calls of that frame still ran; disabled calls come before destroyed calls.
        Assert.Equal(["p.Update", "k.Update", "p.LateUpdate", "k.LateUpdate", "p.OnDisable", "k.OnDisable", "p.OnDestroy", "k.OnDestroy"],
            Probe.Journal.Where(j => !j.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.False(obj);
        Assert.True(obj == null);
        Assert.True(p == null);
        Assert.True(kid == null);
        Assert.False(EngineObject.IsAlive(child));
        Assert.Null(SceneObject.Find("Victim"));
        Assert.Null(SceneObject.Find("Kid"));
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
        // Comparing a destroyed object with null is allowed, but using its members throws,
        // although the managed reference is still there.
        Assert.Throws<MissingReferenceException>(() => p!.transform);
        Assert.Throws<MissingReferenceException>(() => obj!.GetComponent<Probe>());

        Probe.Journal.Clear();
        Host.Step();
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void DestroyingOneComponentKeepsItsObject()
    {
        var p = Make<Probe>("Keep", out SceneObject obj);
        var other = obj.AddComponent<Counter>();
        Host.Step();

        EngineObject.Destroy(p);
        Host.Step();
        Assert.True(obj);
        Assert.True(p == null);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Same(other, obj.GetComponent<Counter>());
        Assert.Contains("p.OnDestroy", Probe.Journal);
    }

    /// <summary>
    /// OnDestroy pairs with Awake. The object was never active, so its probe stays silent while the
    /// object is still removed.
    /// </summary>
    [Fact]
    public void DestroyedCallRunsOnlyForComponentsWhoseCreationRan()
    {
        var obj = new SceneObject("Dormant");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        EngineObject.Destroy(obj);
        Host.Step();
        Assert.Empty(Probe.Journal);
        Assert.False(obj);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsGameTime()
    {
        Make<Probe>("Later", out SceneObject obj);
        EngineObject.Destroy(obj, 0.5f);
        // Nine steps of 0.05 reach 0.45, short of the 0.5 delay; two more reach 0.55. The margin
        // on both sides keeps float rounding from deciding the result.
        Host.StepSeconds(0.45f, 0.05f);
        Assert.True(obj);
        Host.StepSeconds(0.1f, 0.05f);
        Assert.False(obj);
    }

    [ExpectedLogError("System.InvalidOperationException: boom from a")]
    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAtErrorLevelAndTheFrameGoesOn()
    {
        var a = Make<Probe>("A", out _);
        a.Label = "a";
        // The probe journals before it throws. The exception must cost neither b its Update nor a
        // its own LateUpdate.
        a.ThrowInUpdate = true;
        var b = Make<Probe>("B", out _);
        b.Label = "b";

        Host.Step();
        Assert.Contains("b.Update", Probe.Journal);
        Assert.Contains("a.LateUpdate", Probe.Journal);
        Assert.Contains(LogSink.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("boom from a", StringComparison.Ordinal));
    }

    [Fact]
    public void PhysicsStepCallsSeeTheFixedStepAsFrameTimeAndCatchUpWithinTheCap()
    {
        var p = Make<FixedTimeProbe>("F", out _);
        Host.Step(0.05f);
        // 0.05 holds two steps of 0.02 and leaves 0.01 over. The next frame of 0.01 completes one
        // more step, so the remainder must carry across frames.
        Assert.Equal([0.02f, 0.02f], p.Deltas);
        Assert.Equal(0.05f, p.FrameDelta);

        p.Deltas.Clear();
        Host.Step(0.01f);
        Assert.Single(p.Deltas);

        p.Deltas.Clear();
        // A frame of 2 seconds is cut to Time.maximumDeltaTime before it is split, so the catch-up
        // steps stay bounded.
        Host.Step(2f);
        Assert.Equal((int)(Time.maximumDeltaTime / 0.02f), p.Deltas.Count);
    }

    [Fact]
    public void InstanceIdsAreUniqueAndStable()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int id = a.GetInstanceID();
        Assert.NotEqual(id, b.GetInstanceID());
        Assert.NotEqual(id, a.transform.GetInstanceID());
        Host.Step();
        Assert.Equal(id, a.GetInstanceID());
    }

    private sealed class FixedTimeProbe : GameComponent
    {
        public readonly List<float> Deltas = new();
        public float FrameDelta;

        /// <summary>
        /// Reads the ordinary deltaTime on purpose: inside a physics step it must report the fixed
        /// step, not the frame's length.
        /// </summary>
        protected override void FixedUpdate() => Deltas.Add(Time.deltaTime);

        protected override void Update() => FrameDelta = Time.deltaTime;
    }
}
