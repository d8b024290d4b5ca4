/*
 * Pins the order of the steps inside one engine frame. Stepper logs its lifecycle calls, a posted
 * continuation, a timed call and two coroutines, while the test replaces the engine system
 * delegates with lambdas that log too. Everything writes to one static list, so the two Host.Step
 * calls can be compared with complete expected sequences. The first frame includes scene loading
 * and Start, and the second shows the resumed coroutine and the destruction.
 */
using System.Collections;

namespace Gloomvale.Engine.Tests.Core;

public class FrameOrderTests : WorldTest
{
    private static readonly List<string> order = new();

    private sealed class Stepper : GameComponent
    {
        /// <summary>
        /// True only for the first Update, which schedules the work; the second Update destroys the
        /// component instead.
        /// </summary>
        private bool first = true;

        protected override void Start() => order.Add("start");

        protected override void FixedUpdate() => order.Add("fixed");

        protected override void Update()
        {
            order.Add("update");
            if (!first)
            {
                // Destruction waits for a later point in the frame, so "late" is still logged
                // before "destroy".
                Destroy(this);
                return;
            }
            first = false;
            MainThread.Post(() => order.Add("continuation"));
            // A zero delay does not run the method inside this call: "timed" comes later in the
            // same frame, after "continuation".
            Invoke(nameof(Timed), 0f);
            StartCoroutine(Routine());
            StartCoroutine(EndOfFrame());
        }

        protected override void LateUpdate() => order.Add("late");

        protected override void OnDestroy() => order.Add("destroy");

        public void Timed() => order.Add("timed");

        private IEnumerator Routine()
        {
            // Yielding null resumes in the next frame, so "routine" is missing from the first
            // sequence.
            yield return null;
            order.Add("routine");
        }

        private IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end-of-frame");
        }
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheEngineOrder()
    {
        EngineSystems s = EngineLoop.Systems;
        // These delegates live on the engine's systems object, not on this test, so they are saved
        // here and put back in the finally block even when an assertion fails.
        var saved = (s.SampleInput, s.PhysicsSimulate, s.UiDispatch, s.NavigationUpdate, s.AnimationPass, s.RenderPass, s.AudioUpdate);
        order.Clear();
        try
        {
            s.SampleInput = () => order.Add("input");
            s.PhysicsSimulate = dt => order.Add("simulate " + dt.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            s.UiDispatch = () => order.Add("ui");
            s.NavigationUpdate = _ => order.Add("navigation");
            s.AnimationPass = () => order.Add("animation");
            s.RenderPass = () => order.Add("render");
            s.AudioUpdate = _ => order.Add("audio");
            SceneCatalog.Register("OrderScene", _ => new SceneObject("S").AddComponent<Stepper>());
            // The asynchronous load completes at the start of the next Step, so a handler
            // subscribed after this call still logs "loaded".
            SceneManager.LoadSceneAsync("OrderScene");
            SceneManager.sceneLoaded += (_, _) => order.Add("loaded");

            // With a fixed step of 0.02, a frame of 0.04 holds two physics steps, each a "fixed"
            // followed by its "simulate".
            Host.Step(0.04f);
            Assert.Equal(
                ["loaded", "input", "start", "fixed", "simulate 0.02", "fixed", "simulate 0.02", "ui", "update", "navigation",
                 "continuation", "timed", "animation", "late", "render", "end-of-frame", "audio"],
                order);

            order.Clear();
            Host.Step(0.02f);
            Assert.Equal(["input", "fixed", "simulate 0.02", "ui", "update", "navigation", "routine", "animation", "late", "destroy", "render", "audio"], order);
        }
        finally
        {
            (s.SampleInput, s.PhysicsSimulate, s.UiDispatch, s.NavigationUpdate, s.AnimationPass, s.RenderPass, s.AudioUpdate) = saved;
            SceneCatalog.Unregister("OrderScene");
        }
    }
}
