/*
 * Checks the layer name table and the way pointer input becomes pressed, tapped and exited calls
 * on colliders. The first picking tests call PointerPicking directly with hand-made rays, which
 * isolates its press, move, release and leave sequence. The last two send touches through the
 * host, so the main camera and the UI take part as well. In each picking test a ContactLog on the
 * collider records the calls, and the assertions compare the whole list, so an extra or misplaced
 * call fails too.
 */
using Gloomvale.Engine.UI;

namespace Gloomvale.Engine.Tests.PhysicsLayer;

public class LayerAndPickingTests : PhysicsFixture
{
    /// <summary>
    /// Names match by case, so "ghost" gives -1 although "Ghost" is layer 8. Rows with a real index
    /// are also checked in the other direction, from index to name.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Ghost", 8)]
    [InlineData("IgnorePlayerCollision", 10)]
    [InlineData("JumpscareLayer", 11)]
    [InlineData("PostProcessing", 13)]
    [InlineData("VolumetricLightLayer", 14)]
    [InlineData("Minimap", 15)]
    [InlineData("ghost", -1)]
    [InlineData("Nowhere", -1)]
    [InlineData("", -1)]
    public void LayerTableNamesAndIndices(string name, int index)
    {
        Assert.Equal(index, LayerMask.NameToLayer(name));
        if (index >= 0) Assert.Equal(name, LayerMask.LayerToName(index));
    }

    [Fact]
    public void MaskOfNamesSkipsUnknownOnes()
    {
        // "Nowhere" has no index and adds no bit, which leaves 1 + 256 = 257. Shifting by its -1
        // instead would set a wrong bit.
        Assert.Equal((1 << 0) | (1 << 8), LayerMask.GetMask("Default", "Ghost", "Nowhere"));
        Assert.Equal(0, LayerMask.GetMask());
        // The default cast mask has every bit set except bit 2, the "Ignore Raycast" layer.
        Assert.Equal(~(1 << 2), Physics.DefaultRaycastLayers);
    }

    /// <summary>
    /// The ray runs along +z from z = -10, so x = 0 meets a box at the origin and x = 5 meets the
    /// one placed there.
    /// </summary>
    private static Ray RayAt(float x) => new(new Vector3(x, 0, -10), Vector3.forward);

    [Fact]
    public void PressAndReleaseOnTheSameColliderIsATap()
    {
        BoxCollider lever = Box("Lever", Vector3.zero, Vector3.one);
        BoxCollider other = Box("Other", new Vector3(5, 0, 0), Vector3.one);
        ContactLog log = Log(lever), otherLog = Log(other);

        PointerPicking.Press(RayAt(0), consumedByUi: false);
        PointerPicking.Release(RayAt(0), consumedByUi: false);
        Assert.Equal(["pressed", "tapped"], log.Calls);

        PointerPicking.Press(RayAt(0), false);
        // Moving off the pressed collider exits it, so the release that follows gives no tap, and
        // the collider now under the pointer hears nothing because the press did not begin on it.
        PointerPicking.Move(RayAt(5));
        PointerPicking.Release(RayAt(5), false);
        Assert.Equal(["pressed", "tapped", "pressed", "exited"], log.Calls);
        Assert.Empty(otherLog.Calls);
    }

    [Fact]
    public void PressConsumedByTheUiPicksNothing()
    {
        BoxCollider lever = Box("Lever", Vector3.zero, Vector3.one);
        ContactLog log = Log(lever);
        PointerPicking.Press(RayAt(0), consumedByUi: true);
        PointerPicking.Release(RayAt(0), consumedByUi: false);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void LeavingThePointerExitsTheColliderUnderIt()
    {
        BoxCollider trap = Box("Trap", Vector3.zero, Vector3.one);
        ContactLog log = Log(trap);
        PointerPicking.Press(RayAt(0), false);
        PointerPicking.Leave();
        // The pointer is back over the trap, but leaving has already ended the press, so this
        // release is not a tap.
        PointerPicking.Release(RayAt(0), false);
        Assert.Equal(["pressed", "exited"], log.Calls);
    }

    [Fact]
    public void PressConsumedByTheUiPicksNothingUntilReleased()
    {
        BoxCollider lever = Box("Lever", Vector3.zero, Vector3.one);
        ContactLog log = Log(lever);
        PointerPicking.Press(RayAt(5), consumedByUi: true);
        // The press was taken by the UI over empty space; sliding onto the lever with that same
        // press must not start a pick.
        PointerPicking.Move(RayAt(0));
        PointerPicking.Release(RayAt(0), consumedByUi: false);
        Assert.Empty(log.Calls);

        // The release ended the consumed press, so a new one picks normally.
        PointerPicking.Press(RayAt(0), false);
        Assert.Equal(["pressed"], log.Calls);
    }

    private static void MainCamera()
    {
        SceneObject o = new("Main Camera") { tag = "MainCamera" };
        o.transform.position = new Vector3(0, 0, -10);
        o.AddComponent<Camera>();
    }

    /// <summary>
    /// The screen point that looks straight along the camera's axis, from z = -10 to the lever at
    /// the origin.
    /// </summary>
    private static readonly Vector2 centre = new(640, 360);

    [Fact]
    public void TouchesOnTheScreenPickThroughTheMainCameraInTheFrame()
    {
        MainCamera();
        BoxCollider lever = Box("Lever", Vector3.zero, Vector3.one);
        ContactLog log = Log(lever);
        Host.Tap(centre);
        // Unlike a bare press and release, a host tap ends with an exit, since the lifted finger
        // no longer points at anything.
        Assert.Equal(["pressed", "tapped", "exited"], log.Calls);

        // Held, then dragged off the collider: pressed, then exited, no tap.
        log.Calls.Clear();
        int finger = Host.TouchBegin(centre);
        // A step after each touch change gives the begin, the move and the end a frame of their
        // own.
        Host.Step();
        Host.TouchMove(finger, new Vector2(40, 40));
        Host.Step();
        Host.TouchEnd(finger);
        Host.Step();
        Assert.Equal(["pressed", "exited"], log.Calls);
    }

    [Fact]
    public void ATouchThatLandsOnBlockingUiDoesNotPick()
    {
        MainCamera();
        BoxCollider lever = Box("Lever", Vector3.zero, Vector3.one);
        ContactLog log = Log(lever);
        SceneObject canvasObject = new("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        SceneObject panel = new("Panel", canvasObject.transform);
        RectTransform rt = panel.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(200, 200);
        // With anchors and pivot at zero this is the panel's lower-left corner, so the panel spans
        // 540 to 740 by 260 to 460 and covers the tapped point.
        rt.anchoredPosition = new Vector2(540, 260);
        panel.AddComponent<Image>();
        Host.Step();

        Host.Tap(centre);
        Assert.Empty(log.Calls);

        // The same tap reaches the lever once the panel is inactive, which shows that the panel
        // was what blocked it.
        panel.SetActive(false);
        Host.Tap(centre);
        Assert.Equal(["pressed", "tapped", "exited"], log.Calls);
    }
}
