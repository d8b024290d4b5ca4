/*
 * Fills a canvas with thirty rows, each a plain panel, a sprite and a bold-and-plain label, and
 * checks that the whole set costs at most three more draw calls than the scene did before. The
 * count comes from the renderer after a frame is drawn, so a baseline is read first and compared
 * with the count after the capture. Pixels of the first icon then show that batching kept its
 * texture the right way round. Scene work runs on the window's thread through the shared session.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class UiBatchingTests(WindowSession window)
{
    [Fact]
    public void RowsOfSpritesPlainPanelsAndLabelsDrawInAFewBatchesAndLookRight()
    {
        Assert.True(window.FramesUntil(() => SceneObject.Find("Demo Canvas") is not null));
        window.Frames(2);
        // Baseline for the demo scene alone, read after drawn frames so that it describes a
        // settled picture.
        int before = window.Run(() => window.App.Renderer!.DrawCallsLastFrame);
        (SceneObject root, RectTransform probe) = window.Run(() =>
        {
            // Left half red, right half green.
            var tex = new Texture2D(16, 16);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++) tex.SetPixel(x, y, x < 8 ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 1f, 0f, 1f));
            tex.Apply();
            Sprite icon = Sprite.Create(tex);
            var canvasObject = new SceneObject("Batch Canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>().sortingOrder = 90;
            RectTransform first = null!;
            for (int i = 0; i < 30; i++)
            {
                RectTransform Node(string name, float x, float w)
                {
                    var o = new SceneObject(name + i);
                    RectTransform rt = o.AddComponent<RectTransform>();
                    rt.SetParent(canvasObject.transform, false);
                    rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
                    rt.sizeDelta = new Vector2(w, 20f);
                    // Rows are 22 apart and 20 high, leaving a gap of 2: row 0 starts at 60, row
                    // 29 at 698.
                    rt.anchoredPosition = new Vector2(x, 60f + i * 22f);
                    return rt;
                }
                RectTransform panel = Node("Panel", 600f, 300f);
                panel.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.3f, 1f);
                RectTransform image = Node("Icon", 602f, 40f);
                image.gameObject.AddComponent<Image>().sprite = icon;
                Text label = Node("Label", 650f, 240f).gameObject.AddComponent<Text>();
                label.text = "<b>Row</b> " + i;
                label.fontSize = 14;
                if (i == 0) first = image;
            }
            return (canvasObject, first);
        });
        try
        {
            window.Frames(1);
            FrameImage f = window.Capture();
            int after = window.Run(() => window.App.Renderer!.DrawCallsLastFrame);
            // Ninety elements were added, so drawing them one by one would far exceed three.
            Assert.InRange(after - before, 0, 3);
            Rect r = window.Run(() => UiSystem.ScreenRectOf(probe));
            // The rectangle counts from the bottom and the frame from the top, so the middle
            // height is flipped.
            int y = f.Height - (int)(r.y + r.height / 2);
            (float lr, float lg, _) = f.Mean((int)r.x + 4, y - 3, 8, 6);
            (float rr, float rg, _) = f.Mean((int)(r.x + r.width) - 12, y - 3, 8, 6);
            // Each patch is 8 pixels wide and starts 4 from its side of the icon, clear of the
            // colour change in the middle.
            Assert.True(lr > 200f && lg < 40f, $"the sprite's red half ({lr}, {lg})");
            Assert.True(rg > 200f && rr < 40f, $"the sprite's green half ({rr}, {rg})");
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(root);
                return 0;
            });
        }
    }
}
