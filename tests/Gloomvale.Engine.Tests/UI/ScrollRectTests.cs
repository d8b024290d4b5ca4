/*
 * Drives a vertical scroll view with simulated touches, drags and wheel input. The constructor
 * puts a 300-unit viewport at (100, 100) over content 1000 high, so anchoredPosition.y runs from 0
 * at the top to 1000 - 300 = 700 at the bottom. Tests act through the host or the scroll view and
 * mostly read that position back. Dragging up raises it and reveals lower content.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    public ScrollRectTests()
    {
        Canvas canvas = Canvas();
        RectTransform view = Rect(canvas, "View", 100f, 100f, 300f, 300f);
        view.With<Image>();
        view.With<RectMask2D>();
        scroll = view.With<ScrollRect>();
        scroll.horizontal = false;
        content = Node(view, "Content");
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        // With anchors and pivot on the top edge, y is the distance scrolled, and the width
        // follows the viewport.
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 1000f);
        scroll.content = content;
        scroll.viewport = view;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void StartsAtTheTopWhereTheNormalisedPositionIsOne()
    {
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(700f, content.anchoredPosition.y, 2);
    }

    [Fact]
    public void ClampedScrollingStopsAtBothEnds()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Without inertia the content cannot drift on after release, so the end positions are
        // exact.
        scroll.inertia = false;

        host.DragControl("View", new Vector2(0f, 2000f), frames: 10);
        Assert.Equal(700f, content.anchoredPosition.y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        host.DragControl("View", new Vector2(0f, -5000f), frames: 10);
        Assert.Equal(0f, content.anchoredPosition.y, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticOvershootSpringsBackAfterRelease()
    {
        scroll.movementType = ScrollRect.MovementType.Elastic;
        int finger = host.PressControl("View");
        Vector2 c = host.ControlRect("View").center;
        host.TouchMoveTo(finger, c, c + new Vector2(0f, -200f), 5);
        float pulled = content.anchoredPosition.y;
        // Past the end the content follows the finger only in part: a pull of 200 must move it,
        // but by less than 200.
        Assert.InRange(pulled, -199f, -1f);

        host.ReleaseControl(finger);
        host.StepSeconds(2f);

        Assert.Equal(0f, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void InertiaKeepsTheContentMovingAfterAFlick()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        int finger = host.PressControl("View");
        Vector2 c = host.ControlRect("View").center;
        host.TouchMoveTo(finger, c, c + new Vector2(0f, 200f), 4);
        host.ReleaseControl(finger);
        float atRelease = content.anchoredPosition.y;

        host.StepFrames(10);

        // The finger is already up, so this further movement can only come from inertia.
        Assert.True(content.anchoredPosition.y > atRelease + 10f);
        host.StepSeconds(5f);
        Assert.InRange(content.anchoredPosition.y, atRelease, 700.01f);
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    [Fact]
    public void ScrollWheelOverTheViewMovesTheContentWithinItsBounds()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // The wheel acts on what lies under the pointer, and (250, 250) is the middle of the view.
        host.MouseMove(new Vector2(250f, 250f));
        host.InputFeed.AddScroll(new Vector2(0f, -3f));
        host.Step();
        // Three units of wheel give 60, or 20 each; the 100 sent next the other way would
        // overshoot and is stopped at the top.
        Assert.Equal(60f, content.anchoredPosition.y, 2);

        host.InputFeed.AddScroll(new Vector2(0f, 100f));
        host.Step();
        Assert.Equal(0f, content.anchoredPosition.y, 2);
    }

    [Fact]
    public void PullingPastTheTopRefreshesOnceUntilEnded()
    {
        PullToRefresh refresh = scroll.gameObject.AddComponent<PullToRefresh>();
        refresh.pullDistance = 50f;
        int calls = 0;
        refresh.onRefresh.AddListener(() => calls++);

        host.DragControl("View", new Vector2(0f, -400f), frames: 8);
        // This pull also passes the distance of 50, but a refresh is still running, so it adds no
        // call.
        host.DragControl("View", new Vector2(0f, -400f), frames: 8);
        Assert.Equal(1, calls);
        Assert.True(refresh.isRefreshing);

        refresh.EndRefreshing();
        host.StepSeconds(1f);
        host.DragControl("View", new Vector2(0f, -400f), frames: 8);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ContentIsClippedToTheViewportForDrawingAndHits()
    {
        RectTransform row = Rect(content, "Row", 0f, 0f, 300f, 50f);
        // Rect anchored the row at the bottom-left; moving anchors and pivot to the top-left makes
        // the offset count down from the content's top, at screen y 400.
        row.anchorMin = row.anchorMax = new Vector2(0f, 1f);
        row.pivot = new Vector2(0f, 1f);
        // The row spans screen y 70..120; the viewport starts at 100.
        row.anchoredPosition = new Vector2(0f, -280f);
        Image image = row.With<Image>();
        host.Step();

        Assert.True(image.isClipped);
        Assert.Equal(new Rect(100f, 100f, 300f, 300f), image.clipRect);
        Assert.True(UiSystem.Raycast(new Vector2(150f, 110f), out RaycastResult inside));
        // The view's own image covers this point too, but the row is its descendant and lies in
        // front.
        Assert.Equal("Row", inside.gameObject!.name);
        // y 85 is inside the row yet below the viewport, so the clipped part takes no hit.
        Assert.False(UiSystem.Raycast(new Vector2(150f, 85f), out _));
    }
}
