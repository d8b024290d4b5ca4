/*
 * Checks how anchors, pivot, size and position become screen rectangles, and how these follow
 * changes of screen, canvas scale, parent and world position. UiBuilder supplies the tree: Rect
 * places a fixed size from the parent's bottom-left corner, while Node leaves the anchors to the
 * test. Screen y runs upwards. Tests step the host before they read screenRect, but rect is read
 * straight after a write.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class RectLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Where two anchors differ the rect stretches, and sizeDelta is added to the span: in the
    /// fourth case the width is 1280 - 20 = 1260 and the centred pivot puts the left edge at 640 -
    /// 630 = 10. Where they meet, sizeDelta is the size: in the third case x is 1280 - 10 - 100 =
    /// 1170.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected screen rect on a 1280 x 720 overlay
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 1260f, 680f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 30f, 0f, 685f, 1280f, 30f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 0f, 0f, 0f, 200f, 10f, 640f, 0f, 200f, 10f)]
    public void AnchorsPivotAndSizePlaceTheRectOnScreen(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float ex, float ey, float ew, float eh)
    {
        Canvas canvas = Canvas();
        RectTransform rt = Node(canvas, "Panel");
        rt.anchorMin = new Vector2(aminX, aminY);
        rt.anchorMax = new Vector2(amaxX, amaxY);
        rt.pivot = new Vector2(pivX, pivY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        rt.anchoredPosition = new Vector2(posX, posY);

        Rect r = host.ControlRect("Panel");

        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void StretchedChildFollowsItsParentWhenTheScreenChanges()
    {
        Canvas canvas = Canvas();
        RectTransform rt = Node(canvas, "Bar");
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-40f, 60f);
        host.Step();

        host.SetScreen(1920, 1080);
        host.Step();

        // The width is 1920 - 40 = 1880, centred to leave 20 a side; the top pivot puts the lower
        // edge at 1080 - 60 = 1020.
        Assert.Equal(new Rect(20f, 1020f, 1880f, 60f), rt.screenRect);
        Assert.Equal(new Vector2(0f, 0f), rt.anchoredPosition);
    }

    [Fact]
    public void WritingTheWorldPositionMovesTheAnchoredPosition()
    {
        Canvas canvas = Canvas();
        RectTransform rt = Rect(canvas, "Icon", 0f, 0f, 10f, 10f);
        host.Step();

        rt.position = new Vector3(300f, 200f, 0f);
        host.Step();

        // Anchor and pivot both sit at the bottom-left corner, the screen's origin, so the two
        // positions share their numbers.
        Assert.Equal(new Vector2(300f, 200f), rt.anchoredPosition);
        Assert.Equal(new Vector3(300f, 200f, 0f), rt.position);
    }

    [Theory]
    [InlineData(1f, 1920f, 1080f)]
    [InlineData(1.5f, 1280f, 720f)]
    [InlineData(2f, 960f, 540f)]
    public void UiScaleShrinksTheReferenceSoEveryControlGrows(float uiScale, float canvasW, float canvasH)
    {
        Canvas canvas = Canvas();
        CanvasScaler scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Dividing the reference leaves fewer canvas units across the same screen. At scale 2 the
        // canvas is 960 wide, so the 100-unit button covers 100 * 1280 / 960 = 133.3 pixels,
        // against 66.7 at scale 1.
        scaler.referenceResolution = new Vector2(1920f / uiScale, 1080f / uiScale);
        scaler.matchWidthOrHeight = 0.5f;
        RectTransform button = Rect(canvas, "Button", 0f, 0f, 100f, 40f);
        host.SetScreen(1280, 720);
        host.Step();

        Rect canvasRect = canvas.rectTransform!.rect;
        Assert.Equal(canvasW, canvasRect.width, 2);
        Assert.Equal(canvasH, canvasRect.height, 2);
        Assert.Equal(100f * 1280f / canvasW, button.screenRect.width, 2);
    }

    [Fact]
    public void StretchedSizeFollowsParentResizeAndReparentingAtOnce()
    {
        Canvas canvas = Canvas();
        RectTransform small = Rect(canvas, "Small", 0f, 0f, 100f, 100f);
        RectTransform wide = Rect(canvas, "Wide", 0f, 200f, 300f, 100f);
        RectTransform fill = Node(small, "Fill");
        fill.anchorMin = Vector2.zero;
        fill.anchorMax = Vector2.one;
        fill.sizeDelta = Vector2.zero;
        Assert.Equal(100f, fill.rect.width);

        // No step runs between write and read, so rect has to reflect the parent's current size by
        // itself.
        small.sizeDelta = new Vector2(150f, 100f);
        Assert.Equal(150f, fill.rect.width);

        // Passing false keeps anchors and sizeDelta, so the fill stretches over its new parent.
        fill.SetParent(wide, false);
        Assert.Equal(300f, fill.rect.width);
        host.Step();
        Assert.Equal(new Rect(0f, 200f, 300f, 100f), fill.screenRect);
    }

    [Fact]
    public void ReparentingThatKeepsTheWorldPoseKeepsTheScreenRect()
    {
        Canvas canvas = Canvas();
        RectTransform slotA = Rect(canvas, "SlotA", 100f, 100f, 80f, 80f);
        RectTransform slotB = Rect(canvas, "SlotB", 600f, 300f, 80f, 80f);
        RectTransform icon = Rect(slotA, "Icon", 10f, 10f, 60f, 60f);
        host.Step();

        icon.SetParent(slotB, true);
        host.Step();

        Assert.Equal(new Rect(110f, 110f, 60f, 60f), icon.screenRect);
        // The icon stood at 100 + 10 = 110 on both axes; seen from SlotB that is 110 - 600 = -490
        // and 110 - 300 = -190.
        Assert.Equal(new Vector2(-490f, -190f), icon.anchoredPosition);
    }
}
