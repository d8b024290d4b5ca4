/*
 * Lays sensors out on a grid, gives some of them trigger boxes and sends one mover back and forth
 * along each row. Shuttle moves the bodies in FixedUpdate, and the resulting contacts reach the
 * Sensor callbacks. Setup sums the stays from the warm-up and refuses to continue without any, so
 * the benchmark can't silently time a scene with no contacts.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A steady-state frame of 1,000 active components where 200 trigger volumes are crossed by 20 moving kinematic
/// bodies, so enter, stay and exit contacts happen every frame.
/// </summary>
[MemoryDiagnoser]
public class CoreFrameTriggersBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Volume" + i);
            // Fifty columns and twenty rows, 2 units apart; the integer division picks the row.
            // Volume 123 lands at x = 46, z = 4.
            o.transform.position = new Vector3(i % 50 * 2f, 0f, i / 50 * 2f);
            o.AddComponent<Sensor>();
            // Leaves ten boxes in each row, at x = 0, 10, up to 90.
            if (i % 5 == 0)
            {
                var box = o.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(1.5f, 1.5f, 1.5f);
            }
        }
        for (int i = 0; i < 20; i++)
        {
            var mover = new SceneObject("Mover" + i);
            // One mover per row. Box half-size 0.75 plus radius 0.5 reaches 1.25, less than the
            // row spacing of 2, so a mover touches only its own row.
            mover.transform.position = new Vector3(0f, 0f, i * 2f);
            var body = mover.AddComponent<Rigidbody>();
            body.isKinematic = true;
            mover.AddComponent<SphereCollider>().radius = 0.5f;
            mover.AddComponent<Shuttle>();
        }
        host.StepFrames(240, 1f / 60f);
        long contacts = 0;
        foreach (Sensor s in SceneObject.FindObjectsOfType<Sensor>()) contacts += s.Stays;
        if (contacts == 0) throw new InvalidOperationException("The movers never reached a trigger volume.");
        Console.WriteLine($"// trigger stays during warm-up: {contacts}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    public sealed class Sensor : GameComponent
    {
        public int Enters { get; set; }
        public int Stays { get; set; }
        private float acc;

        protected override void Update() => acc += Time.deltaTime;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerStay(Collider other) => Stays++;

        /// <summary>
        /// Enters is thus the number of colliders inside at the moment, not a running total.
        /// </summary>
        protected internal override void OnTriggerExit(Collider other) => Enters--;
    }

    public sealed class Shuttle : GameComponent
    {
        private float t;

        protected override void FixedUpdate()
        {
            t += Time.deltaTime;
            Vector3 p = transform.position;
            // Sweeps x between 0 and 98, the full width of the grid, starting from the middle.
            // Keeping z holds the mover in its row.
            transform.position = new Vector3(49f + 49f * Mathf.Sin(t), p.y, p.z);
        }
    }
}
