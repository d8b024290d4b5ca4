/*
 * Checks the state and visuals of single UI controls: filled images, toggles with their groups and
 * check marks, sliders and buttons. The test runner builds a new instance per test, so each gets
 * its own headless host and canvas, and Dispose ends the host. Tests build controls with the
 * UiBuilder helpers, drive them by property writes or simulated input through the host, then read
 * back values, listener calls and geometry.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public ControlTests() => canvas = Canvas();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a clamp made only
    /// of comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.16f, 0.16f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsClampedToZeroOne(float written, float read)
    {
        Image image = Rect(canvas, "Bar", 0f, 0f, 100f, 10f).With<Image>();
        image.type = Image.Type.Filled;

        image.fillAmount = written;

        Assert.Equal(read, image.fillAmount);
    }

    [Fact]
    public void HorizontalFillFromTheRightShowsTheRightPart()
    {
        Image image = Rect(canvas, "Bar", 0f, 0f, 100f, 10f).With<Image>();
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = 1;
        image.fillAmount = 0.25f;

        // A quarter of the 100 width is 25, and filling from the right puts its left edge at 100 -
        // 25 = 75.
        Assert.Equal(new Rect(75f, 0f, 25f, 10f), image.LinearFillRect(new Rect(0f, 0f, 100f, 10f)));
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOnAndReportsChanges()
    {
        ToggleGroup group = Rect(canvas, "Group", 0f, 0f, 10f, 10f).With<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            RectTransform rt = Rect(canvas, "T" + i, 100f * i, 100f, 50f, 50f);
            rt.With<Image>();
            Toggle t = rt.With<Toggle>();
            // The listener needs its own copy: a for loop has one shared i, which would read 3 by
            // the time a click arrives.
            int index = i;
            t.onValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            t.group = group;
            toggles.Add(t);
        }
        toggles[0].isOn = true;
        // Drops the entry made by switching T0 on, leaving only what the clicks cause.
        changes.Clear();

        host.ClickControl("T2");
        // T2 is already on, so this second click must neither switch it off nor report a change.
        host.ClickControl("T2");

        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // Sorted before comparing, so the order in which the two toggles report is left open.
        Assert.Equal(["0:False", "2:True"], changes.OrderBy(c => c));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void ACheckMarkAssignedToAnActiveToggleShowsItsStateAtOnce(bool isOn, float shownAlpha)
    {
        RectTransform rt = Rect(canvas, "Fog", 0f, 0f, 50f, 50f);
        rt.With<Image>();
        Toggle toggle = rt.With<Toggle>();
        toggle.isOn = isOn;
        host.Step();
        Image check = Rect(rt, "Check", 0f, 0f, 50f, 50f).With<Image>();
        Image other = Rect(rt, "Other", 0f, 0f, 50f, 50f).With<Image>();

        // The toggle has already run a frame with its state set, so the graphic must pick up that
        // state on assignment and not wait for the next change.
        toggle.graphic = check;
        host.Step();
        Assert.Equal(shownAlpha, check.drawColor.a);

        toggle.graphic = other;
        // The replaced graphic returns to full alpha whatever the state, while the new one takes
        // the toggle's alpha without another frame.
        Assert.Equal((1f, shownAlpha), (check.canvasRendererAlpha, other.canvasRendererAlpha));
    }

    [Fact]
    public void SliderFollowsThePointerAndRoundsToWholeNumbers()
    {
        RectTransform rt = Rect(canvas, "Slider", 100f, 100f, 200f, 20f);
        rt.With<Image>();
        Slider slider = rt.With<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        RectTransform fill = Node(rt, "Fill");
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // 36 % along a 0 to 10 range is 3.6, which rounds to 4; the fill's right anchor then
        // follows the rounded value at 0.4, not the pointer.
        host.Tap(new Vector2(100f + 200f * 0.36f, 110f));

        Assert.Equal(4f, slider.value);
        Assert.Equal([4f], values);
        Assert.Equal(new Vector2(0.4f, 1f), fill.anchorMax);

        slider.value = 99f;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void ComponentsAddedBeforeTheRectTransformStillWork()
    {
        var o = new SceneObject("Late", canvas.transform);
        o.AddComponent<Image>();
        Button button = o.AddComponent<Button>();
        RectTransform rt = o.AddComponent<RectTransform>();
        // Zero anchors and pivot place the 100 by 100 rect from the canvas's lower left corner,
        // giving the click an area to hit.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(100f, 100f);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.ClickControl("Late");

        Assert.Equal(1, clicks);
    }
}
