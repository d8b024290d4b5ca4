/*
 * Tests how an item's hint ring grows when the player comes near and shrinks when they leave. The
 * constructor builds a fuse with a trigger sphere of 3 m and attaches the ring to it, inside a
 * world fixture that supplies the player and camera. One test adds the trigger by hand to measure
 * size and facing; the other moves a physics body in and out.
 */
using Gloomvale.Engine;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.ui;

/// <summary>An item's hint ring drawn through its animator in a world-space canvas, with the local player's camera.</summary>
public sealed class HintRingTests : IDisposable
{
    private readonly WorldFixture w = new();
    private readonly CircleHintTrigger circle;
    private readonly CircleHintAnimator ring;
    private readonly SceneObject item;

    public HintRingTests()
    {
        item = new SceneObject("Fuse");
        item.transform.position = new Vector3(0f, 1.6f, 0f);
        SceneObject hint = new("HintCircle", item.transform);
        hint.AddComponent<SphereCollider>().isTrigger = true;
        hint.GetComponent<SphereCollider>()!.radius = 3f;
        SceneObject placed = new("Ring", hint.transform);
        placed.transform.localScale = new Vector3(0.6f, 0.005f, 0.6f);
        placed.SetActive(false);
        hint.SetActive(false);
        // The hint object is still inactive here, so the circle is assigned and the ring attached
        // before the object is switched on.
        circle = hint.AddComponent<CircleHintTrigger>();
        circle.circle = placed;
        ring = HintRing.Attach(circle);
        hint.SetActive(true);
        w.Host.Step();
    }

    public void Dispose() => w.Dispose();

    private void StandAt(float distance)
    {
        // The camera is 1.6 m up the player, level with the ring.
        w.Local.transform.position = new Vector3(0f, 0f, -distance);
        // The 10 degree turn makes the camera look past the ring, so facing along the camera's
        // forward differs from facing towards its position.
        w.Local.transform.rotation = Quaternion.Euler(0f, 10f, 0f);
    }

    /// <summary>
    /// The rows fit a factor of half the distance, but at least 1: at 2 m the ring ends at 60, at
    /// 10 m at 300.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(10f, 5f)]
    public void TheRingGrowsInFacingTheCameraAndStaysReadableAtDistance(float distance, float factor)
    {
        Assert.Null(item.transform.Find("HintCircle/Ring"));
        Assert.Equal(0f, ring.value);
        StandAt(distance);
        circle.AddTrigger(CircleHintTrigger.PlayerTag);
        Assert.True(circle.Shown);
        w.Host.StepSeconds(0.1f);
        Assert.InRange(ring.value, 10f, 50f);
        w.Host.StepSeconds(0.2f);
        Assert.Equal(60f * factor, ring.value, 1);
        Assert.Equal(60f * factor, ring.rectTransform!.sizeDelta.x, 1);
        Assert.Equal(60f * factor, ring.rectTransform.sizeDelta.y, 1);
        Vector3 forward = w.Game.PlayerCam!.transform.forward;
        Assert.True(Vector3.Angle(ring.transform.forward, forward) < 0.5f, "the ring faces along the camera");
    }

    [Fact]
    public void LeavingWhileTheRingGrowsShrinksItAwayInTheSameFifthOfASecond()
    {
        StandAt(1f);
        var body = new SceneObject("Body") { tag = CircleHintTrigger.PlayerTag };
        body.transform.position = item.transform.position;
        body.AddComponent<SphereCollider>().radius = 0.3f;
        body.AddComponent<Rigidbody>().isKinematic = true;
        Physics.SyncTransforms();
        w.Host.StepSeconds(0.1f);
        Assert.True(circle.Shown, "coming near shows the ring");
        // A value strictly between nothing and the full 60 proves that the body leaves while the
        // ring is still growing.
        Assert.InRange(ring.value, 1f, 59f);

        body.transform.position = new Vector3(50f, 0f, 0f);
        Physics.SyncTransforms();
        w.Host.StepFrames(2);
        // Shown stays true during the shrinking and turns false only once the ring has reached
        // zero.
        Assert.True(circle.Shown, "shrinking away");
        w.Host.StepSeconds(0.25f);
        Assert.Equal(0f, ring.value, 3);
        Assert.False(ring.enabled);
        Assert.False(circle.Shown);

        // Coming back grows it again from nothing.
        body.transform.position = item.transform.position;
        Physics.SyncTransforms();
        w.Host.StepSeconds(0.3f);
        Assert.True(circle.Shown);
        Assert.Equal(60f, ring.value, 1);
    }
}
