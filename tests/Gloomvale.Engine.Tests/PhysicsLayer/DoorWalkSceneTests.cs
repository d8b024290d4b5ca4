/*
 * Drives a small door scene end to end and checks it through a text journal. Run builds the floor,
 * two walls and a trigger volume in a new host, lets Walker move the survivor for six simulated
 * seconds, and returns a copy of the journal with the end position. Walker and DoorTrigger both
 * write through Note into the one static journal, so the order of lines is the order of events.
 * The test then compares two runs of one seed, and one run of another.
 */
using System.Collections;
using System.Globalization;

namespace Gloomvale.Engine.Tests.PhysicsLayer;

/// <summary>
/// A survivor-sized character walks through a door trigger while a routine and a repeating call run; the whole
/// run is the same twice over with the same seed.
/// </summary>
public class DoorWalkSceneTests
{
    private static readonly List<string> journal = new();

    /// <summary>
    /// Each line begins with the frame number, so comparing two journals also compares the frame in
    /// which each event happened.
    /// </summary>
    private static void Note(string what) => journal.Add(Time.frameCount.ToString(CultureInfo.InvariantCulture) + " " + what);

    private sealed class DoorTrigger : GameComponent
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Player")) Note("door enter");
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (other.CompareTag("Player")) Note("door exit");
        }
    }

    private sealed class Walker : GameComponent
    {
        private CharacterController cc = null!;
        private float fall;

        protected override void Start()
        {
            // The lookup works because Run adds the controller to the survivor before the Walker.
            cc = GetComponent<CharacterController>()!;
            StartCoroutine(Footsteps());
            InvokeRepeating(nameof(Breathe), 0.25f, 0.75f);
        }

        protected override void Update()
        {
            // On the ground a constant -1 m/s keeps pressing the controller onto the floor; in the
            // air the fall speed builds up by gravity times the frame time.
            fall = cc.isGrounded ? -1f : fall - 9.81f * Time.deltaTime;
            // This draw from the seeded generator is what makes the path depend on the seed: up to
            // 0.025 m to either side per frame at 60 frames a second.
            float sideways = Rng.Range(-1.5f, 1.5f);
            cc.Move(new Vector3(sideways, fall, 2f) * Time.deltaTime);
        }

        public void Breathe() => Note("breathe");

        private IEnumerator Footsteps()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.5f);
                Note("step " + transform.position.ToString());
            }
        }
    }

    private static (List<string> journal, Vector3 end) Run(int seed)
    {
        journal.Clear();
        using HeadlessHost host = new(new HostOptions { Seed = seed });
        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The walls end at x = -0.8 and x = 0.8 (5.6 - 9.6 / 2), leaving a gap 1.6 m wide that the
        // trigger volume fills.
        Solid("WallLeft", new Vector3(-5.6f, 1.5f, 0), new Vector3(9.6f, 3, 0.4f));
        Solid("WallRight", new Vector3(5.6f, 1.5f, 0), new Vector3(9.6f, 3, 0.4f));
        SceneObject door = new("DoorVolume") { tag = "Door" };
        door.transform.position = new Vector3(0, 1, 0);
        BoxCollider volume = door.AddComponent<BoxCollider>();
        volume.size = new Vector3(1.6f, 2, 1);
        volume.isTrigger = true;
        door.AddComponent<DoorTrigger>();

        SceneObject survivor = new("Survivor") { tag = "Player" };
        survivor.transform.position = new Vector3(0, 0, -5);
        CharacterController cc = survivor.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.5f;
        cc.center = new Vector3(0, 0.9f, 0);
        survivor.AddComponent<Walker>();

        host.StepSeconds(6f, 1f / 60f);
        // The journal must be copied, as the next Run clears the same list.
        return (new List<string>(journal), survivor.transform.position);
    }

    private static void Solid(string name, Vector3 position, Vector3 size)
    {
        SceneObject o = new(name);
        o.transform.position = position;
        o.AddComponent<BoxCollider>().size = size;
    }

    [Fact]
    public void WalkThroughADoorIsTheSameOnEveryRunWithTheSameSeed()
    {
        (List<string> first, Vector3 firstEnd) = Run(42);
        (List<string> second, Vector3 secondEnd) = Run(42);

        Assert.Equal(first, second);
        Assert.Equal(firstEnd.x, secondEnd.x);
        Assert.Equal(firstEnd.z, secondEnd.z);
        Assert.Single(first, j => j.EndsWith(" door enter", StringComparison.Ordinal));
        Assert.Single(first, j => j.EndsWith(" door exit", StringComparison.Ordinal));
        int enter = first.FindIndex(j => j.EndsWith("door enter", StringComparison.Ordinal));
        int exit = first.FindIndex(j => j.EndsWith("door exit", StringComparison.Ordinal));
        Assert.True(enter < exit);
        // Six seconds hold twelve half-second waits at most, but each wait begins only once the
        // previous one has resumed, so the twelfth does not finish within the run.
        Assert.Equal(11, first.Count(j => j.Contains(" step ", StringComparison.Ordinal)));
        // Calls fall at 0.25 s and then every 0.75 s: the eighth comes at 5.5 s, and a ninth would
        // need 6.25 s.
        Assert.Equal(8, first.Count(j => j.EndsWith(" breathe", StringComparison.Ordinal)));
        // Walked through the gap: past the wall, on the floor, within the door's width.
        Assert.True(firstEnd.z > 6f && MathF.Abs(firstEnd.x) < 0.8f, $"end {firstEnd}");

        (List<string> other, _) = Run(7);
        // Step lines contain the position, so a different sideways drift shows up as different
        // text.
        Assert.NotEqual(first, other);
    }
}
