/*
 * Checks that taps reach a button on a world-space canvas through the canvas's camera. The sign is
 * placed along the camera's z axis, the host steps once, and one tap on the button and one off it
 * must give a single click.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class WorldSpaceCanvasTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void WorldCanvasIsHitThroughItsEventCamera()
    {
        var camObject = new SceneObject("Eye");
        Camera cam = camObject.AddComponent<Camera>();
        Canvas canvas = Canvas("Sign");
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;
        RectTransform root = canvas.rectTransform!;
        root.sizeDelta = new Vector2(200f, 100f);
        root.position = new Vector3(0f, 0f, 10f);
        // Scales the 200 by 100 canvas to 2 by 1 world units, and the 100 by 50 button to 1 by
        // 0.5.
        root.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        RectTransform buttonRt = Node(canvas, "Press");
        buttonRt.sizeDelta = new Vector2(100f, 50f);
        buttonRt.With<Image>();
        Button button = buttonRt.With<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();

        Rect r = buttonRt.screenRect;
        Assert.True(r.Contains(new Vector2(640f, 360f)));
        Assert.True(r.width < 200f);
        host.Tap(new Vector2(640f, 360f));
        // Misses the button, so the count of 1 shows both that the first tap hit and that this one
        // did not.
        host.Tap(new Vector2(10f, 10f));

        Assert.Equal(1, clicks);
    }
}
