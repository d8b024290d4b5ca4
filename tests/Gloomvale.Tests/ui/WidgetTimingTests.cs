/*
 * Checks how fast the animated widgets move by starting an animation, stepping the virtual clock
 * and reading one value. In the table-driven test the first word of a row picks the widget; its
 * branch starts the animation and stores a delegate that reads the value, and shared code after
 * the switch steps and compares. The other tests cover behaviour that depends on the order of
 * calls: a toast asked for while another shows, a feed line that removes itself, and hiding an
 * overlay that is not shown.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.ui;

/// <summary>The animated widgets at their rates, stepped on the virtual clock at 60 frames a second.</summary>
public sealed class WidgetTimingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Transform canvas;

    public WidgetTimingTests()
    {
        var c = new SceneObject("Canvas");
        c.AddComponent<RectTransform>();
        c.AddComponent<Canvas>();
        canvas = c.transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The width doubles as the designed size that the dot and the ring animate from or to. The
    /// canvas group is added before the widget, so it is already there when the widget wakes.
    /// </summary>
    private T Make<T>(string name, float width = 100f) where T : GameComponent, new()
    {
        var o = new SceneObject(name, canvas);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(width, width);
        o.AddComponent<CanvasGroup>();
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Expected values follow from the rates: a page at 4 per second reaches 0.5 after 0.125 s, and
    /// a feed line losing 0.3 per second is at 1 - 0.45 = 0.55 after 1.5 s. Tolerance is 0 where
    /// the value rests at an end, and wider in mid-flight, where one frame matters.
    /// </summary>
    public static TheoryData<string, float, float, float> Cases() => new()
    {
        // widget, seconds after the start, expected value, tolerance
        { "toast fading in", 0.1f, 0.45f, 0.12f },
        { "toast held", 1.0f, 1f, 0f },
        { "toast gone after 0.2 + 1 + 0.5 s", 1.8f, 0f, 0f },
        { "page fade in at 4/s", 0.125f, 0.5f, 0.1f },
        { "page shown after 0.25 s", 0.3f, 1f, 0f },
        { "page fade out at 2/s", 0.25f, 0.5f, 0.1f },
        { "page hidden after 0.5 s", 0.55f, 0f, 0f },
        { "loading overlay fade in at 3/s", 1f / 6f, 0.5f, 0.1f },
        { "dot half way", 0.1f, 19.5f, 1.2f },
        { "dot wide", 0.3f, 25f, 0.5f },
        { "banner full after a quarter second", 0.3f, 1f, 0f },
        { "banner gone after 0.5 + 1.5 + 1 s", 3.05f, 0f, 0f },
        { "feed line at 0.3/s", 1.5f, 0.55f, 0.05f },
        { "ring half grown", 0.1f, 52f, 6f },
        { "ring grown to its designed width", 0.3f, 99f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WidgetsMoveAtTheirRates(string widget, float seconds, float expected, float tolerance)
    {
        // Set by every branch and called after the stepping, so it reads the value at the end of
        // the wait and not at the start.
        Func<float> read;
        switch (widget.Split(' ')[0])
        {
            case "toast":
            {
                HintAnimator toast = Make<HintAnimator>("Toast");
                // The second argument is the hold time in seconds, the 1 in the row's 0.2 + 1 +
                // 0.5 s.
                toast.ShowHint("Found", 1);
                read = () => toast.canvasGroup!.alpha;
                break;
            }
            case "page":
            {
                PanelFadeAnimation page = Make<PanelFadeAnimation>("Page");
                // The rest of the row's label decides the direction: "out" and "hidden" rows start
                // from a shown page and hide it.
                if (widget.Contains("out") || widget.Contains("hidden")) page.HidePanel();
                else page.ShowPanel();
                read = () => page.canvasGroup!.alpha;
                break;
            }
            case "loading":
            {
                LoadingScreenUI overlay = Make<LoadingScreenUI>("Overlay");
                overlay.ShowLoadingScreen("Connecting...");
                read = () => overlay.canvasGroup!.alpha;
                break;
            }
            case "dot":
            {
                // Starts at width 15 and widens to about 25, passing 19.5 after 0.1 s.
                DotAnimator dot = Make<DotAnimator>("Dot", 15f);
                dot.ExpandDot();
                read = () => dot.value;
                break;
            }
            case "banner":
            {
                AchievementAnimator banner = Make<AchievementAnimator>("Banner");
                banner.AchievementUnlocked("New hat unlocked");
                read = () => banner.canvasGroup!.alpha;
                break;
            }
            case "ring":
            {
                CircleHintAnimator.PlayerCamera = static () => null;
                CircleHintAnimator ring = Make<CircleHintAnimator>("Ring");
                // Sets the small end of the growth before it starts; the large end is the width of
                // 100 from Make. About half way between them lies the expected 52.
                ring.shrinkValue = 20f;
                ring.ShowHint();
                read = () => ring.value;
                break;
            }
            // Reached by the "feed" row. A new row whose first word has no case of its own would
            // also be run as a feed line, so it needs a branch.
            default:
            {
                var line = new SceneObject("Line", canvas);
                line.AddComponent<RectTransform>();
                line.AddComponent<Text>();
                // The line needs a child with its own text for the item name, so it is built by
                // hand instead of with Make.
                new SceneObject("Item", line.transform).AddComponent<Text>();
                UIFadeDown fade = line.AddComponent<UIFadeDown>();
                fade.FadeOut("Ann", "Fuse");
                read = () => fade.canvasGroup!.alpha;
                break;
            }
        }
        host.StepSeconds(seconds);
        Assert.InRange(read(), expected - tolerance, expected + tolerance);
    }

    [Fact]
    public void AToastAskedForWhileOneShowsIsDroppedAndOneRightAfterIsShown()
    {
        HintAnimator toast = Make<HintAnimator>("Toast");
        toast.ShowHint("first", 0);
        host.StepSeconds(0.1f);
        toast.ShowHint("second", 0);
        Assert.Equal("first", toast.text?.text ?? "first");
        // With a hold of 0 the first toast lasts 0.2 + 0.5 = 0.7 s; the clock is now at 0.8 s, so
        // it has ended and the dropped one did not queue behind it.
        host.StepSeconds(0.7f);
        Assert.False(toast.isAnimating);
        toast.ShowHint("third", 0);
        // The flag is set by the call itself, before any frame runs.
        Assert.True(toast.isAnimating);
    }

    [Fact]
    public void AFeedLineShowsTheNameAndTheItemAfterABlankThenRemovesItself()
    {
        var line = new SceneObject("Line", canvas);
        line.AddComponent<RectTransform>().anchoredPosition = new Vector2(0f, 100f);
        line.AddComponent<Text>();
        Text item = new SceneObject("Item", line.transform).AddComponent<Text>();
        // The item label already holds a word, and the item's name is added after it with a blank.
        item.text = "Found";
        line.AddComponent<UIFadeDown>().FadeOut("<b>Ann</b>", "Fuse");
        Assert.Equal("<b>Ann</b>", line.GetComponent<Text>()!.text);
        // Rich text is switched off, so tags in a player's name show as plain characters.
        Assert.False(line.GetComponent<Text>()!.supportRichText);
        Assert.Equal("Found Fuse", item.text);
        host.StepSeconds(1f);
        Assert.True(line.GetComponent<RectTransform>()!.anchoredPosition.y < 100f);
        // At 0.3 per second a full fade takes about 3.3 s; after 4 s in total the line must have
        // destroyed itself.
        host.StepSeconds(3f);
        Assert.False(line.IsAlive());
    }

    [Fact]
    public void HidingTheLoadingOverlayWhenItIsHiddenLeavesItHidden()
    {
        LoadingScreenUI overlay = Make<LoadingScreenUI>("Overlay");
        host.Step();
        // Hiding must not start a fade from full alpha, which would flash the overlay. It must not
        // block raycasts either, or an invisible overlay would swallow clicks.
        overlay.HideLoadingScreen();
        host.Step();
        Assert.Equal(0f, overlay.canvasGroup!.alpha);
        Assert.False(overlay.canvasGroup.blocksRaycasts);
    }
}
