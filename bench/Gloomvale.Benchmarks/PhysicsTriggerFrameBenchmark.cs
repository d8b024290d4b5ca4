/*
 * Times one engine step in a world where trigger contacts keep changing. Setup lays out a grid of
 * trigger boxes, sends kinematic spheres along its rows and a character controller diagonally
 * across it, and runs ten simulated seconds before measuring. After that Frame only steps the
 * host: Patrol and Walk move their objects in Update, and the overlaps this causes reach the
 * Listener on each box.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;

namespace Gloomvale.Benchmarks;

/// <summary>
/// One steady-state frame of 1,000 active trigger volumes with listening components, while 20 kinematic bodies and a
/// character collider walk through them (enter, stay and exit every frame).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsTriggerFrameBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { CaptureLog = false });
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Volume" + i);
            // Forty columns by 25 rows, 2.5 m apart: x runs from -50 to 47.5 and z from -30 to 30.
            // The boxes are 2 m wide, which leaves 0.5 m gaps, so a walker leaves one box before
            // it enters the next.
            o.transform.position = new Vector3(i % 40 * 2.5f - 50, 1, i / 40 * 2.5f - 30);
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 2);
            o.AddComponent<Listener>();
        }
        for (int i = 0; i < 20; i++)
        {
            var walker = new SceneObject("Walker" + i);
            // Uses the rows' own spacing and offset, so walker i travels along the centre line of
            // row i, for the first 20 of the 25 rows.
            walker.transform.position = new Vector3(-50, 1, i * 2.5f - 30);
            walker.AddComponent<SphereCollider>().radius = 0.4f;
            walker.AddComponent<Rigidbody>().isKinematic = true;
            walker.AddComponent<Patrol>();
        }
        var player = new SceneObject("Player");
        player.transform.position = new Vector3(0, 0, -30);
        player.AddComponent<CharacterController>().center = new Vector3(0, 1, 0);
        player.AddComponent<Walk>();
        // Past start calls and the first growth of the physics lists.
        host.StepFrames(600, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    public sealed class Listener : GameComponent
    {
        /// <summary>
        /// Enter and stay add one and exit takes one away, so this tallies callbacks and is not the
        /// number of colliders inside.
        /// </summary>
        public int Count { get; set; }

        protected internal override void OnTriggerEnter(Collider other) => Count++;

        protected internal override void OnTriggerStay(Collider other) => Count++;

        protected internal override void OnTriggerExit(Collider other) => Count--;
    }

    public sealed class Patrol : GameComponent
    {
        private float t;

        protected override void Update()
        {
            t += Time.deltaTime;
            Vector3 p = transform.position;
            // Moves at 6 m/s, 0.1 m per 1/60 s step, from x = -50 to 50 and back; one crossing
            // takes about 16.7 s.
            transform.position = new Vector3(-50 + Mathf.PingPong(t * 6f, 100f), p.y, p.z);
        }
    }

    public sealed class Walk : GameComponent
    {
        private float t;
        private CharacterController cc = null!;

        protected override void Start() => cc = GetComponent<CharacterController>()!;

        protected override void Update()
        {
            t += Time.deltaTime;
            // PingPong rises to 20 and falls again, so the direction is forward for the first 10
            // s, then alternates every 20 s: back from 10 to 30 s, forward from 30 to 50 s.
            float dir = Mathf.PingPong(t, 20f) < 10f ? 1f : -1f;
            cc.Move(new Vector3(4f * dir, -2f, 2f * dir) * Time.deltaTime);
        }
    }
}
