using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class WindowTests(WindowSession window)
{
    private static (int X, int Y) ScreenOf(Vector3 world)
    {
        Vector3 p = Camera.main!.WorldToScreenPoint(world);
        // Model screen points count from the bottom; frames are read top row first.
        return ((int)p.x, Screen.height - (int)p.y);
    }

    [Fact]
    public void TheDemoRoomIsDrawnLitWithTheSpotLightsPoolOnTheFloor()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null && SceneManager.GetActiveScene().name == DemoScene.Name));
        // A steady bulb, so frames compare.
        window.Run(() =>
        {
            DemoFlicker flicker = SceneObject.Find("Bulb")!.GetComponent<DemoFlicker>()!;
            flicker.enabled = false;
            flicker.bulb!.intensity = flicker.baseIntensity;
            return 0;
        });
        window.Frames(3);
        FrameImage frame = window.Capture();
        Assert.Equal(Screen.width, frame.Width);
        Light spot = window.Run(() => SceneObject.Find("Spot")!.GetComponent<Light>()!);
        window.Run(() => spot.enabled = false);
        FrameImage dark = window.Capture();
        window.Run(() => spot.enabled = true);

        (int px, int py) = window.Run(() => ScreenOf(DemoScene.SpotPool));
        (int ox, int oy) = window.Run(() => ScreenOf(DemoScene.SpotPool + new Vector3(-2.6f, 0f, 0.5f)));
        float pool = frame.Luma(px - 10, py - 6, 20, 12);
        Assert.True(pool > frame.Luma(ox - 10, oy - 6, 20, 12) + 15f, "the pool is brighter than the floor beside it");
        Assert.True(pool > dark.Luma(px - 10, py - 6, 20, 12) + 40f, "the spot light makes the pool");
        Assert.True(Math.Abs(frame.Luma(ox - 10, oy - 6, 20, 12) - dark.Luma(ox - 10, oy - 6, 20, 12)) < 8f, "and only the pool");
        (float pr, _, float pb) = frame.Mean(px - 10, py - 6, 20, 12);
        Assert.True(pb > pr, "the spot light's cold colour");

        // The bulb lights the room: the wall near it is lit, the frame is not one colour.
        (int bx, int by) = window.Run(() => ScreenOf(new Vector3(-1.4f, 2.2f, 6.9f)));
        Assert.True(frame.Luma(bx - 20, by - 20, 40, 40) > 25f, "the back wall near the bulb is lit");
        (float r, float g, float b) = frame.Mean(0, 0, frame.Width, frame.Height);
        Assert.True(r > g && g > b, "the bulb's warm light tints the room");
        Assert.True(frame.Luma(0, 0, frame.Width, frame.Height) > 15f, "not a blank frame");

        // The marker on the "UI" layer is drawn over the crate in front of it.
        (int mx, int my) = window.Run(() => ScreenOf(new Vector3(-1.6f, 0.45f, 4.2f)));
        (byte mr, byte mg, byte mb) = frame.Pixel(mx, my);
        Assert.True(mg > 150 && mg > mr + 60 && mg > mb + 60, $"the marker shows green through the crate ({mr}, {mg}, {mb})");
    }
}
