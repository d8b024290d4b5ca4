using System.Collections;

namespace Gloomvale.Engine.Tests.Core;

public class FrameOrderTests : WorldTest
{
    private static readonly List<string> Order = new();

    private sealed class Stepper : GameComponent
    {
        private bool first = true;

        protected override void Start() => Order.Add("start");

        protected override void FixedUpdate() => Order.Add("fixed");

        protected override void Update()
        {
            Order.Add("update");
            if (!first)
            {
                Destroy(this);
                return;
            }
            first = false;
            MainThread.Post(() => Order.Add("continuation"));
            Invoke(nameof(Timed), 0f);
            StartCoroutine(Routine());
            StartCoroutine(EndOfFrame());
        }

        protected override void LateUpdate() => Order.Add("late");

        protected override void OnDestroy() => Order.Add("destroy");

        public void Timed() => Order.Add("timed");

        private IEnumerator Routine()
        {
            yield return null;
            Order.Add("routine");
        }

        private IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Order.Add("end-of-frame");
        }
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheEngineOrder()
    {
        EngineSystems s = EngineLoop.Systems;
        var saved = (s.SampleInput, s.PhysicsSimulate, s.UiDispatch, s.NavigationUpdate, s.AnimationPass, s.RenderPass, s.AudioUpdate);
        Order.Clear();
        try
        {
            s.SampleInput = () => Order.Add("input");
            s.PhysicsSimulate = dt => Order.Add("simulate " + dt.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            s.UiDispatch = () => Order.Add("ui");
            s.NavigationUpdate = _ => Order.Add("navigation");
            s.AnimationPass = () => Order.Add("animation");
            s.RenderPass = () => Order.Add("render");
            s.AudioUpdate = _ => Order.Add("audio");
            SceneCatalog.Register("OrderScene", _ => new SceneObject("S").AddComponent<Stepper>());
            SceneManager.LoadSceneAsync("OrderScene");
            SceneManager.sceneLoaded += (_, _) => Order.Add("loaded");

            Host.Step(0.04f);
            Assert.Equal(
                ["loaded", "input", "start", "fixed", "simulate 0.02", "fixed", "simulate 0.02", "ui", "update", "navigation",
                 "continuation", "timed", "animation", "late", "render", "end-of-frame", "audio"],
                Order);

            Order.Clear();
            Host.Step(0.02f);
            Assert.Equal(["input", "fixed", "simulate 0.02", "ui", "update", "navigation", "routine", "animation", "late", "destroy", "render", "audio"], Order);
        }
        finally
        {
            (s.SampleInput, s.PhysicsSimulate, s.UiDispatch, s.NavigationUpdate, s.AnimationPass, s.RenderPass, s.AudioUpdate) = saved;
            SceneCatalog.Unregister("OrderScene");
        }
    }
}
