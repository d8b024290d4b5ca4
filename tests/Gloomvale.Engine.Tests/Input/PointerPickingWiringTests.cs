/*
 * Checks the path from a screen touch to the pointer callbacks of a component in the world. The
 * constructor places a camera and a box with a collider straight ahead of it, then runs one frame.
 * Each test touches the screen point (640, 360), over the box, and compares the callbacks that
 * Tappable recorded, in order.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.Tests.UI;
using Gloomvale.Engine.UI;

namespace Gloomvale.Engine.Tests.Input;

public sealed class PointerPickingWiringTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Tappable target;

    public PointerPickingWiringTests()
    {
        var cam = new SceneObject("Eye") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var box = new SceneObject("Switch");
        box.transform.position = new Vector3(0f, 0f, 5f);
        box.AddComponent<BoxCollider>();
        target = box.AddComponent<Tappable>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private sealed class Tappable : GameComponent
    {
        public List<string> calls = [];
        protected internal override void OnPointerPressed() => calls.Add("pressed");
        protected internal override void OnPointerTapped() => calls.Add("tapped");
        protected internal override void OnPointerExited() => calls.Add("exited");
    }

    [Fact]
    public void TappingTheWorldPicksTheColliderUnderTheScreenPoint()
    {
        host.TapWorld(new Vector2(640f, 360f));

        Assert.Equal(["pressed", "tapped"], target.calls);
    }

    [Fact]
    public void APressOnABlockingUiElementDoesNotPick()
    {
        Canvas canvas = UiBuilder.Canvas();
        // The 200 by 200 rectangle starting at (540, 260) is centred on (640, 360), so it covers
        // the tapped point and takes the press before the box can.
        UiBuilder.Rect(canvas, "Hud", 540f, 260f, 200f, 200f).With<Image>();

        host.TapWorld(new Vector2(640f, 360f));

        Assert.Empty(target.calls);
    }

    [Fact]
    public void DraggingOffTheColliderExitsAndGivesNoTap()
    {
        int finger = host.TouchBegin(new Vector2(640f, 360f));
        host.Step();
        // The finger leaves the box while still down. That gives the exit call, and the later
        // release is no longer a tap.
        host.TouchMove(finger, new Vector2(50f, 50f));
        host.Step();
        host.TouchEnd(finger);
        host.Step();

        Assert.Equal(["pressed", "exited"], target.calls);
    }
}
