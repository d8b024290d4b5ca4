/*
 * Checks three ball toys on a headless engine, where each test builds its own scene and disposes
 * the host at the end. The prop test launches balls and steps the simulation, so the outcome comes
 * from the contact itself. The bounce and hoop tests skip the physics and drive the component
 * directly, then compare its audio source or score text.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.world.atmosphere;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class ToyTests
{
    [Fact]
    public void TheMarkedBallKnocksThePropDownAndUnlocksItsCupboardOnThisScreenOnly()
    {
        using var w = new WorldFixture();
        DoorScript door = Atmo.Door("Cupboard", new Vector3(0f, 0f, 3f));
        door.unlocked = false;
        SceneObject prop = new("Prop");
        prop.transform.position = new Vector3(0f, 1f, 2f);
        prop.AddComponent<BoxCollider>();
        Rigidbody rb = prop.AddComponent<Rigidbody>();
        // The prop starts kinematic, so the later switch to non-kinematic is what shows it was
        // knocked loose.
        rb.isKinematic = true;
        prop.AddComponent<SchoolEasterEgg>().doorScript = door;

        // Control case: an ordinary ball on the same path must change nothing. At 6 units a second
        // without gravity it would travel from z -1 to z 5 in one second, crossing the prop at z
        // 2.
        SceneObject plain = new("PlainBall") { tag = HoopTrigger.BallTag };
        plain.transform.position = new Vector3(0f, 1f, -1f);
        plain.transform.localScale = Vector3.one * 0.24f;
        plain.AddComponent<SphereCollider>();
        Rigidbody pb = plain.AddComponent<Rigidbody>();
        pb.useGravity = false;
        pb.velocity = new Vector3(0f, 0f, 6f);
        w.Host.StepSeconds(1f);
        Assert.True(rb.isKinematic && !door.unlocked);
        SceneObject.Destroy(plain);
        // Removes the plain ball and runs a step before the marked one starts from the same point,
        // so the two cannot collide.
        w.Host.Step();

        SceneObject marked = new("OldBall") { tag = SchoolEasterEgg.EasterEggTag };
        marked.transform.position = new Vector3(0f, 1f, -1f);
        marked.transform.localScale = Vector3.one * 0.24f;
        marked.AddComponent<SphereCollider>();
        Rigidbody mb = marked.AddComponent<Rigidbody>();
        mb.useGravity = false;
        mb.velocity = new Vector3(0f, 0f, 6f);
        w.Host.StepSeconds(1f);
        Assert.False(rb.isKinematic);
        Assert.True(door.unlocked);
        // The door was unlocked without anything being sent, which is the local-only part of the
        // rule.
        Assert.Empty(w.Sent);
    }

    [Theory]
    [InlineData(12f, 0, 4)]
    [InlineData(6.01f, 0, 4)]
    [InlineData(6f, 5, 6)]
    [InlineData(1f, 5, 6)]
    public void ABounceOfMoreThanSixMetresASecondIsLoudAndTheRestSoft(float speed, int from, int to)
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the 60 random picks below repeatable.
        AtmosphereRng.Seed(4);
        SceneObject ball = new("Ball");
        ball.AddComponent<AudioSource>();
        AudioSource second = ball.AddComponent<AudioSource>();
        BasketballCollision bounce = ball.AddComponent<BasketballCollision>();
        AudioClip[] clips = Atmo.Clips("Bounce", 7);
        bounce.clips = clips;
        Assert.Same(second, bounce.audioSource);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            bounce.Bounce(speed);
            seen.Add(Array.IndexOf(clips, second.clip));
        }
        Assert.Equal(speed / 20f, second.volume, 4);
        // Exact equality demands that each clip of the range was heard and none outside it: from 5
        // to 6 gives Range(5, 2), so clips 5 and 6.
        Assert.Equal(Enumerable.Range(from, to - from + 1), seen.Order());
    }

    [Fact]
    public void EveryPassOfTheBallThroughTheHoopCountsEitherWay()
    {
        using var host = new HeadlessHost();
        SceneObject hoopObject = new("Hoop");
        hoopObject.AddComponent<AudioSource>().playOnAwake = false;
        HoopTrigger hoop = hoopObject.AddComponent<HoopTrigger>();
        hoop.scoreText = new SceneObject("Score").AddComponent<Text>();
        Collider ball = Atmo.Tagged(HoopTrigger.BallTag);
        // Same tag, but a trigger collider, so its exit must not add to the score.
        Collider ballTrigger = Atmo.Tagged(HoopTrigger.BallTag, new SceneObject("BallReach"));
        ballTrigger.isTrigger = true;
        Atmo.Exit(hoop, ball);
        Atmo.Exit(hoop, ball);
        Atmo.Exit(hoop, ballTrigger);
        Atmo.Exit(hoop, Atmo.PlayerBody());
        Assert.Equal(2, hoop.score);
        Assert.Equal("2", hoop.scoreText.text);
    }
}
