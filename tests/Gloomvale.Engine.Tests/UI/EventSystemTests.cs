/*
 * Checks how pointer input is routed through the UI: which graphic is hit, which object receives
 * each event, and how canvases and canvas groups change that. Most routing tests attach an
 * EventRecorder through Recorded, all writing to the one log list, so the order across objects can
 * be compared. The host supplies simulated touches and mouse moves and steps the frames that
 * process them. Each test gets a fresh host, canvas and log, and HoldCounter covers the repeated
 * hold event.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = [];
    private readonly Canvas canvas;

    public EventSystemTests()
    {
        canvas = Canvas();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes rt observable: the Image gives the pointer something to hit, and the recorder's own
    /// list is swapped for the shared log.
    /// </summary>
    private EventRecorder Recorded(RectTransform rt)
    {
        rt.With<Image>();
        EventRecorder r = rt.With<EventRecorder>();
        r.log = log;
        return r;
    }

    [Fact]
    public void PressDragAcrossAndReleaseOnAnotherControlGivesTheFullSequence()
    {
        RectTransform a = Rect(canvas, "A", 100f, 100f, 100f, 100f);
        RectTransform b = Rect(canvas, "B", 400f, 100f, 100f, 100f);
        Recorded(a);
        EventRecorder rb = Recorded(b);

        host.DragControlTo("A", "B", frames: 6);

        // Up and enddrag go to A, where the press began, though the pointer is over B by then; B
        // gets only the drop. A:drag appears three times because exit and enter entries split the
        // run of drags that the recorder otherwise merges.
        Assert.Equal(
            ["A:enter", "A:down", "A:begindrag", "A:drag", "A:exit", "A:drag", "B:enter", "A:drag", "A:up", "B:drop", "A:enddrag", "B:exit"],
            log);
        // The hover list already contains B when B gets its enter, with its ancestor ahead of it.
        Assert.Equal(["Canvas", "B"], rb.hoveredAtEnter!.Select(o => o.name));
    }

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameObjectAndUpGoesToThePressedOne()
    {
        RectTransform a = Rect(canvas, "A", 100f, 100f, 100f, 100f);
        RectTransform b = Rect(canvas, "B", 400f, 100f, 100f, 100f);
        Recorded(a);
        Recorded(b);

        host.ClickControl("A");
        // The exit comes last because a lifted finger no longer hovers over anything.
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click", "A:exit"], log);

        log.Clear();
        // Jump to B in one move, below nothing draggable: A still gets its up, nobody a click.
        int finger = host.PressControl("A");
        host.TouchMove(finger, host.ControlRect("B").center);
        host.Step();
        host.ReleaseControl(finger);
        Assert.DoesNotContain("A:click", log);
        Assert.DoesNotContain("B:click", log);
        Assert.Contains("A:up", log);
    }

    [Fact]
    public void TopmostGraphicWinsBySortOrderThenSiblingOrder()
    {
        Canvas top = Canvas("Top", sortOrder: 5);
        Recorded(Rect(canvas, "Under", 100f, 100f, 200f, 200f));
        Recorded(Rect(canvas, "LaterSibling", 150f, 150f, 200f, 200f));
        Recorded(Rect(top, "OtherCanvas", 250f, 250f, 200f, 200f));

        // (160,160) lies in both siblings and the later one wins; (120,120) lies only in Under;
        // (260,260) lies in all three, where the canvas with sort order 5 wins.
        host.Tap(new Vector2(160f, 160f));
        host.Tap(new Vector2(120f, 120f));
        host.Tap(new Vector2(260f, 260f));

        Assert.Equal(["LaterSibling", "Under", "OtherCanvas"],
            log.Where(l => l.EndsWith(":click", StringComparison.Ordinal)).Select(l => l.Split(':')[0]));
    }

    [Fact]
    public void UnhandledEventsBubbleToTheNearestAncestorThatHandlesThem()
    {
        RectTransform panel = Rect(canvas, "Panel", 0f, 0f, 400f, 400f);
        Recorded(panel);
        RectTransform label = Rect(panel, "Label", 10f, 10f, 100f, 100f);
        // The text is what the tap hits, but it handles no pointer events, so they climb to Panel.
        label.With<Text>().text = "hi";

        host.Tap(new Vector2(50f, 50f));

        Assert.Equal(["Panel:enter", "Panel:down", "Panel:up", "Panel:click", "Panel:exit"], log);
    }

    /// <summary>
    /// In the first row blocksRaycasts ends up false, so the tap passes through the overlay and
    /// clicks the button. In the second it is true and the overlay takes the tap. In the third the
    /// tap gets through, but the button's group is not interactable, so no click follows.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void CanvasGroupsGateClicksAndBlocking(bool overlayBlocks, bool buttonInteractable, bool expectClick)
    {
        RectTransform holder = Rect(canvas, "Holder", 0f, 0f, 600f, 600f);
        CanvasGroup buttonGroup = holder.With<CanvasGroup>();
        buttonGroup.interactable = buttonInteractable;
        RectTransform buttonRt = Rect(holder, "Button", 100f, 100f, 100f, 50f);
        buttonRt.With<Image>();
        Button button = buttonRt.With<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Created after Holder, so it lies in front of the button and covers the tap point.
        RectTransform overlay = Rect(canvas, "Overlay", 0f, 0f, 600f, 600f);
        overlay.With<Image>();
        CanvasGroup overlayGroup = overlay.With<CanvasGroup>();
        // An overlay that blocks must stop the click; one that lets input through must not.
        overlayGroup.blocksRaycasts = !overlayBlocks;

        host.Tap(new Vector2(150f, 125f));

        Assert.Equal(expectClick ? 1 : 0, clicks);
        // Only the parent group's flag is changed, so a Disabled state here shows that the button
        // takes it from the group.
        Assert.Equal(!buttonInteractable, button.currentSelectionState == SelectionState.Disabled);
    }

    /// <summary>
    /// The rows cover, in order: the outer alpha reaching the nested canvas; an outer group that
    /// lets rays through, so nothing is hit; an outer group that is not interactable, where the
    /// button is still hit but not clicked; and an inner group that ignores its parents, which uses
    /// its own 0.8 alpha and is clicked although the outer group blocks nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, true, false, 0.5f, true, 1)]
    [InlineData(0.5f, false, true, false, 0.5f, false, 0)]
    [InlineData(1f, true, false, false, 1f, true, 0)]
    [InlineData(0.5f, false, false, true, 0.8f, true, 1)]
    public void ANestedCanvasThatSortsOnItsOwnStaysUnderTheGroupsAboveIt(float outerAlpha, bool outerBlocks,
        bool outerInteractable, bool innerIgnoresParents, float expectedAlpha, bool expectHit, int expectedClicks)
    {
        RectTransform panel = Rect(canvas, "Panel", 0f, 0f, 600f, 600f);
        CanvasGroup outer = panel.With<CanvasGroup>();
        outer.alpha = outerAlpha;
        outer.blocksRaycasts = outerBlocks;
        outer.interactable = outerInteractable;
        RectTransform popupRt = Rect(panel, "Popup", 100f, 100f, 200f, 200f);
        Canvas popup = popupRt.With<Canvas>();
        // Sorting apart from the parent canvas must change only the draw order, not which groups
        // apply.
        popup.overrideSorting = true;
        popup.sortingOrder = 10;
        if (innerIgnoresParents)
        {
            CanvasGroup inner = popupRt.With<CanvasGroup>();
            inner.ignoreParentGroups = true;
            inner.alpha = 0.8f;
        }
        RectTransform okRt = Rect(popupRt, "Ok", 0f, 0f, 100f, 50f);
        Image ok = okRt.With<Image>();
        Button button = okRt.With<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.Tap(new Vector2(150f, 125f));

        Assert.Equal(expectedAlpha, ok.effectiveAlpha);
        Assert.Equal(expectHit, UiSystem.Raycast(new Vector2(150f, 125f), out _));
        Assert.Equal(expectedClicks, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADisabledCanvasNeitherDrawsNorTakesClicks(bool nested)
    {
        Canvas target = canvas;
        if (nested)
        {
            RectTransform holder = Rect(canvas, "Holder", 0f, 0f, 600f, 600f);
            target = holder.With<Canvas>();
        }
        RectTransform a = Rect(target, "A", 100f, 100f, 100f, 100f);
        Recorded(a);
        target.enabled = false;
        host.Step();

        host.Tap(new Vector2(150f, 150f));

        Assert.Empty(log);
        // The outer canvas's list is checked in both cases, so graphics of a disabled nested
        // canvas must be missing from it too.
        Assert.DoesNotContain(canvas.DrawList, g => g.gameObject.name == "A");
    }

    [Fact]
    public void PressAndHoldRepeatsWhileTheFingerStaysDown()
    {
        RectTransform rt = Rect(canvas, "Hold", 0f, 0f, 100f, 100f);
        rt.With<Image>();
        HoldCounter counter = rt.With<HoldCounter>();

        int finger = host.PressControl("Hold");
        host.StepFrames(30);
        host.ReleaseControl(finger);
        // Frames after the release must add no holds, so the count stays at one for each of the 30
        // held frames.
        host.StepFrames(5);

        Assert.Equal(30, counter.holds);
        // 30 held frames lasting about 0.5 s correspond to a default frame of 1/60 s.
        Assert.Equal(0.5f, counter.lastDuration, 2);
    }

    [Fact]
    public void MouseHoverSendsEnterAndExitWithoutAPress()
    {
        RectTransform a = Rect(canvas, "A", 100f, 100f, 100f, 100f);
        Recorded(a);

        host.MouseMove(new Vector2(150f, 150f));
        host.Step();
        host.MouseMove(new Vector2(500f, 500f));
        host.Step();

        Assert.Equal(["A:enter", "A:exit"], log);
    }

    [Fact]
    public void ALockedCursorHoversNothingAndLeavesWhatItWasOver()
    {
        Recorded(Rect(canvas, "A", 100f, 100f, 100f, 100f));
        host.MouseMove(new Vector2(150f, 150f));
        host.Step();

        Cursor.lockState = CursorLockMode.Locked;
        // The mouse does not move after locking, so the exit comes from the lock alone; the second
        // frame shows that A is not entered again.
        host.StepFrames(2);

        Assert.Equal(["A:enter", "A:exit"], log);
    }

    [Fact]
    public void UiPressMarksThePointerAsOverTheUi()
    {
        Rect(canvas, "A", 100f, 100f, 100f, 100f).With<Image>();

        int finger = host.TouchBegin(new Vector2(150f, 150f));
        host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject(finger));
        host.TouchEnd(finger);
        host.Step();

        // This point is outside A and only over the empty canvas, which must not count as UI. The
        // query is made while the finger is still down, as in the first half.
        finger = host.TouchBegin(new Vector2(700f, 500f));
        host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject(finger));
    }

    private sealed class HoldCounter : UIBehaviour, IPointerDownHandler, IPointerHoldHandler
    {
        public int holds;
        public float lastDuration;

        public void OnPointerDown(PointerEventData eventData) { }

        public void OnPointerHold(PointerEventData eventData)
        {
            holds++;
            // Overwritten on each hold, so it ends as the duration at the last held frame.
            lastDuration = eventData.pressDuration;
        }
    }
}
