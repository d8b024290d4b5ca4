using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class GameWindowTests(WindowSession window)
{
    [Fact]
    public void TheGameOpensOnTheMainSceneWithSettingsDecodedAndShowsAFailureDialogOnScreen()
    {
        Assert.True(window.FramesUntil(() => SettingsManager.Instance is not null && SceneManager.sceneCount >= 2));
        Assert.Equal(Gloomvale.Scenes.MainScene.Name, window.Run(() => SceneManager.GetSceneAt(0).name));
        Assert.StartsWith("Player-", window.Run(() => SettingsManager.Username), StringComparison.Ordinal);
        // The room on top is the active scene, so its own fog is what the camera draws with.
        Assert.Equal(DemoScene.Name, window.Run(() => SceneManager.GetActiveScene().name));
        Assert.True(window.Run(() => RenderSettings.fog));
        Assert.Equal(20f, window.Run(() => RenderSettings.fogEndDistance));

        // A steady bulb, so the room before the dialog and after it compare: a dip lasts a tenth of a second, and a
        // loaded machine's frames run up to a quarter second each.
        window.Run(() =>
        {
            DemoFlicker flicker = SceneObject.Find("Bulb")!.GetComponent<DemoFlicker>()!;
            flicker.enabled = false;
            flicker.bulb!.intensity = flicker.baseIntensity;
            return 0;
        });
        window.Frames(2);
        FrameImage before = window.Capture();
        window.Run(() =>
        {
            UIManager.OnFailure("Failure", "Address is already in use");
            return 0;
        });
        window.Frames(30);
        FrameImage shown = window.Capture();
        int cx = shown.Width / 2, cy = shown.Height / 2;
        // The dialog dims the room and puts its dark panel in the middle of the screen.
        Assert.True(shown.Luma(20, 20, 200, 100) < before.Luma(20, 20, 200, 100) - 5f, "the backdrop dims what is behind it");
        Assert.True(window.Run(() => UIManager.instance!.messageDialog!.IsShown));
        Assert.Equal("Address is already in use", window.Run(() => UIManager.instance!.messageDialog!.Body));

        window.Run(() =>
        {
            UIManager.instance!.messageDialog!.HideDialog();
            return 0;
        });
        // The dialog fades out.
        window.Frames(30);
        FrameImage hidden = window.Capture();
        Assert.True(Math.Abs(hidden.Luma(cx - 100, cy - 40, 200, 80) - before.Luma(cx - 100, cy - 40, 200, 80)) < 12f, "closing it shows the room again");
    }
}
