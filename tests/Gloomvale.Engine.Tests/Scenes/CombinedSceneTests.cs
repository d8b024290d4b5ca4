/*
 * Walks a character through a door trigger while a repeating call and a coroutine run beside it,
 * with events written as text lines to one shared list. RunOnce registers and loads the scene,
 * steps it until the coroutine reports its end, and returns the list. Door sets Passed when the
 * player leaves, Heartbeat's coroutine waits for that and later cancels the beats. The tests
 * compare lists from equal and different seeds, so the lines hold only frame numbers and values
 * that a seed should reproduce.
 */
using System.Collections;
using System.Globalization;

namespace Gloomvale.Engine.Tests.Scenes;

/// <summary>Lifecycle, physics, timed calls, routines and random together in one small map, run twice.</summary>
public class CombinedSceneTests
{
    private sealed class Walker : GameComponent
    {
        public List<string> Trace = null!;
        private CharacterController controller = null!;
        private float speed;
        private float fall;

        protected override void Start()
        {
            controller = GetComponent<CharacterController>()!;
            // The speed is drawn from the host's seed, and it decides the frame of each door
            // event, so two seeds give different walks.
            speed = Rng.Range(2.5f, 3.5f);
            Trace.Add("speed " + speed.ToString("0.000", CultureInfo.InvariantCulture));
        }

        protected override void Update()
        {
            // fall is a speed, not a distance. On the ground it is held at -1 to keep pressing the
            // controller onto the floor; in the air it gathers 9.81 units per second each second.
            fall = controller.isGrounded ? -1f : fall - 9.81f * Time.deltaTime;
            controller.Move(new Vector3(0f, fall, speed) * Time.deltaTime);
        }
    }

    private sealed class Door : GameComponent
    {
        public List<string> Trace = null!;
        public bool Passed;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Player")) Trace.Add(Stamp("enter"));
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (!other.CompareTag("Player")) return;
            Trace.Add(Stamp("exit"));
            // Set on leaving, not on entering, so the routine's line always follows the exit line.
            Passed = true;
        }
    }

    private sealed class Heartbeat : GameComponent
    {
        public List<string> Trace = null!;
        public Door Door = null!;
        public int Beats;

        protected override void Start()
        {
            // Beat is called by name ten times a second, starting after 0.1 seconds. Cancelling
            // uses the same name.
            InvokeRepeating(nameof(Beat), 0.1f, 0.1f);
            StartCoroutine(WatchDoor());
        }

        public void Beat()
        {
            Beats++;
            // Only each fifth beat draws a number and leaves a line, so the trace also shows
            // whether the beats and the random draws stay in step.
            if (Beats % 5 == 0) Trace.Add(Stamp("beat " + Rng.RangeInclusive(1, 100)));
        }

        private IEnumerator WatchDoor()
        {
            yield return new WaitUntil(() => Door.Passed);
            Trace.Add(Stamp("routine saw the door"));
            yield return new WaitForSeconds(0.5f);
            CancelInvoke(nameof(Beat));
            Trace.Add(Stamp("beats stopped at " + Beats));
        }
    }

    /// <summary>
    /// The frame number and one space come first; the tests split on that space to tell time from
    /// event.
    /// </summary>
    private static string Stamp(string what) => $"{Time.frameCount} {what}";

    private static List<string> RunOnce(int seed)
    {
        var trace = new List<string>();
        using var host = new HeadlessHost(new HostOptions { Seed = seed });
        SceneCatalog.Register("Corridor", _ =>
        {
            var floor = new SceneObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            // The floor is 1 thick and centred at -0.5, so its top lies at y = 0, and it runs from
            // z = -20 to 20.
            floor.AddComponent<BoxCollider>().size = new Vector3(4, 1, 40);

            var doorway = new SceneObject("DoorTrigger") { tag = "Door" };
            doorway.transform.position = new Vector3(0, 1, 6);
            var box = doorway.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // The volume covers z from 5.75 to 6.25. With a controller radius of 0.5, the player
            // touches it from about 5.25 to 6.75.
            box.size = new Vector3(2, 2, 0.5f);
            Door door = doorway.AddComponent<Door>();
            door.Trace = trace;

            var player = new SceneObject("Survivor") { tag = "Player" };
            player.transform.position = new Vector3(0, 0.05f, 0);
            CharacterController cc = player.AddComponent<CharacterController>();
            cc.height = 1.8f;
            cc.radius = 0.5f;
            // Half the height of 1.8 puts the capsule's bottom at the object's origin, which
            // starts 0.05 above the floor.
            cc.center = new Vector3(0, 0.9f, 0);
            player.AddComponent<Walker>().Trace = trace;
            Heartbeat beat = player.AddComponent<Heartbeat>();
            beat.Trace = trace;
            // Must be set before the routine first evaluates its wait, which reads Door.Passed.
            beat.Door = door;
        });
        try
        {
            SceneManager.LoadScene("Corridor", LoadSceneMode.Single);
            // StepUntil returns whether the line appeared within 10 seconds, so a routine that
            // hangs fails here and not in a later parse.
            Assert.True(host.StepUntil(() => trace.Exists(t => t.Contains("beats stopped", StringComparison.Ordinal)), 10f));
            host.StepSeconds(1f);
            SceneObject survivor = SceneObject.Find("Survivor")!;
            trace.Add("z " + survivor.transform.position.z.ToString("0.00", CultureInfo.InvariantCulture));
            Assert.DoesNotContain(host.Log!.Entries, e => e.Level >= LogLevel.Error);
        }
        finally
        {
            SceneCatalog.Unregister("Corridor");
        }
        return trace;
    }

    [Fact]
    public void ASurvivorWalksThroughADoorWhileARoutineAndARepeatingCallRunTheSameWayTwice()
    {
        List<string> first = RunOnce(2024);
        List<string> second = RunOnce(2024);

        Assert.Equal(first, second);
        string[] kinds = first.Select(t => t.Split(' ', 2)[1]).ToArray();
        Assert.StartsWith("speed", first[0]);
        int enter = Array.FindIndex(kinds, k => k == "enter");
        int exit = Array.FindIndex(kinds, k => k == "exit");
        int saw = Array.FindIndex(kinds, k => k == "routine saw the door");
        // FindIndex gives -1 for a missing line. Index 0 holds the speed line, so enter > 0 also
        // rejects a missing enter, and the chain rejects the other two.
        Assert.True(enter > 0 && exit > enter && saw > exit, string.Join(" | ", first));
        Assert.Single(kinds, k => k == "enter");
        Assert.Contains(kinds, k => k.StartsWith("beat ", StringComparison.Ordinal));

        // Beats stopped half a second after the routine saw the door, and none ran after that.
        int stoppedAt = int.Parse(first.Single(t => t.Contains("beats stopped", StringComparison.Ordinal)).Split(' ')[^1], CultureInfo.InvariantCulture);
        int sawFrame = int.Parse(first[saw].Split(' ')[0], CultureInfo.InvariantCulture);
        // At 60 frames and 10 beats a second, frame 135 gives 22 beats. The half second of waiting
        // adds about 5, so 26 to 28 is accepted, one either way for rounding.
        Assert.InRange(stoppedAt, (int)(sawFrame / 60f * 10f) + 4, (int)(sawFrame / 60f * 10f) + 6);
    }

    [Fact]
    public void ADifferentSeedChangesTheDraws()
    {
        // Entry 0 is the speed line, rounded to three decimals, so the two seeds must differ by
        // more than that rounding.
        Assert.NotEqual(RunOnce(1)[0], RunOnce(2)[0]);
    }
}
