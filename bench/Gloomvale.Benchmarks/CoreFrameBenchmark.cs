/*
 * Steps a host holding a thousand workers and times a single frame after a warm-up. Each worker
 * moves its own transform in Update and adjusts the same accumulator in FixedUpdate and
 * LateUpdate. Only a few also carry the repeating call and the coroutine.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>One steady-state frame of 1,000 active components that update, step physics, run a repeating timed call and a routine.</summary>
[MemoryDiagnoser]
public class CoreFrameBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Worker" + i);
            var w = o.AddComponent<Worker>();
            // Picks 10 of the 1,000 workers. Their timed call is due every 0.05 s, which is every
            // third frame at 60 Hz.
            if (i % 100 == 0)
            {
                w.InvokeRepeating(nameof(Worker.Tick), 0f, 0.05f);
                w.StartCoroutine(w.Loop());
            }
        }
        // Past start calls and first-frame growth of the engine's lists.
        host.StepFrames(120, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    public sealed class Worker : GameComponent
    {
        private float acc;
        public int Ticks { get; set; }

        protected override void Update()
        {
            acc += Time.deltaTime;
            transform.localPosition = new Vector3(acc, 0f, 0f);
        }

        protected override void FixedUpdate() => acc -= Time.fixedDeltaTime * 0.5f;

        /// <summary>
        /// The decay bounds acc: a net gain of about 0.0083 per frame against a 0.1% loss levels
        /// off near 8.3.
        /// </summary>
        protected override void LateUpdate() => acc *= 0.999f;

        public void Tick() => Ticks++;

        public System.Collections.IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }
}
