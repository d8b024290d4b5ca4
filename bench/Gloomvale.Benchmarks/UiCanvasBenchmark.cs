using BenchmarkDotNet.Attributes;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Benchmarks;

/// <summary>
/// A canvas of 500 widgets (rows of an image, a label and a button in layout groups, inside a clipped scroll view)
/// laid out, hit-tested and walked as the renderer walks it, in steady state. The allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBenchmark
{
    private HeadlessHost host = null!;
    private Canvas canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        canvas = BuildCanvas(out _);
        host.StepFrames(3);
        // Hover a row so the dispatch walks its pointer path every frame.
        host.MouseMove(new Vector2(300f, 500f));
        host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Builds the benchmark canvas; returns it with its widget count (for the allocation check).</summary>
    public static Canvas BuildCanvas(out int widgets)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        Canvas c = root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 0.5f;

        RectTransform view = Stretch(root.transform, "View");
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        RectTransform content = Stretch(view, "Content");
        content.anchorMin = new Vector2(0f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        VerticalLayoutGroup column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandHeight = false;
        column.spacing = 4f;
        ContentSizeFitter fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = view;
        widgets = 3;

        for (int i = 0; widgets < 500; i++)
        {
            RectTransform row = Node(content, "Row" + i);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
            HorizontalLayoutGroup h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 8f;
            Image icon = Node(row, "Icon").gameObject.AddComponent<Image>();
            icon.type = Image.Type.Filled;
            icon.fillAmount = i % 10 / 10f;
            Text label = Node(row, "Label").gameObject.AddComponent<Text>();
            label.text = "<b>Player</b> " + i + " <color=#FF8800>ready</color>";
            RectTransform buttonRt = Node(row, "Join");
            buttonRt.gameObject.AddComponent<Image>();
            buttonRt.gameObject.AddComponent<Button>();
            Text caption = Node(buttonRt, "Caption").gameObject.AddComponent<Text>();
            caption.text = "Join";
            caption.alignment = TextAnchor.MiddleCenter;
            widgets += 5;
        }
        return c;
    }

    private static RectTransform Node(Transform parent, string name) =>
        new SceneObject(name, parent).AddComponent<RectTransform>();

    private static RectTransform Stretch(Transform parent, string name)
    {
        RectTransform rt = Node(parent, name);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    /// <summary>Layout and draw-list build, then the walk a renderer does over every graphic.</summary>
    [Benchmark]
    public float LayoutAndDrawWalk()
    {
        UiSystem.PrepareFrame();
        return Walk(canvas);
    }

    /// <summary>A whole headless frame with the canvas: input, UI dispatch with a hovering pointer, render pass.</summary>
    [Benchmark]
    public void Frame() => host.Step();

    public static float Walk(Canvas c)
    {
        float acc = 0f;
        IReadOnlyList<Graphic> list = c.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            Graphic g = list[i];
            Color col = g.drawColor;
            Rect r = g.screenRect;
            acc += col.a + r.width;
            if (g.isClipped) acc += g.clipRect.height;
            if (g is Text t)
            {
                IReadOnlyList<TextLine> lines = t.Lines;
                for (int k = 0; k < lines.Count; k++) acc += lines[k].width;
                IReadOnlyList<TextRun> runs = t.Runs;
                for (int k = 0; k < runs.Count; k++) acc += runs[k].fontSize;
            }
            else if (g is Image img)
            {
                acc += img.LinearFillRect(r).width;
            }
        }
        return acc;
    }
}
