/*
 * Loads the hospital level on top of the shared window's scenes, starts a training match by
 * calling its game manager directly, and judges the picture from captured frames. The car is
 * proven by difference: SetCar hides it for a second capture, and the middle of the two frames is
 * compared. The finally block unloads the level and makes the earlier scene active again for the
 * tests that follow.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class HospitalWindowTests(WindowSession window)
{
    [Fact]
    public void TheHospitalIsDrawnFromACarBayLitFoggedAndWithTheCarBeforeTheSurvivor()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        Scene previous = window.Run(SceneManager.GetActiveScene);
        window.Run(() =>
        {
            HospitalLevel.Register();
            SceneManager.LoadScene(HospitalLevel.Name, LoadSceneMode.Additive);
            return 0;
        });
        try
        {
            Assert.True(window.FramesUntil(() => GameManager.Instance is GameManagerHospital));
            window.Run(() =>
            {
                // The active scene's render settings are the ones in force, so without this the
                // fog check below would read another scene's fog.
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(HospitalLevel.Name));
                GameManager gm = GameManager.Instance!;
                gm.SpawnPlayer(1, 1, "-", 0, "Ann", 0, "default", 1, false, false, 1, 4);
                GameServer.SPItem[] parts = [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(4, 0)];
                gm.StartGame("Training", 0, false, 1, parts, [new(5, 0), new(6, 0)], [0, 1, 2], [3, 4, 5], 0, 0, [0, 1, 2, 3]);
                return 0;
            });
            window.Frames(10);
            Assert.True(window.Run(() => RenderSettings.fog && RenderSettings.fogMode == FogMode.Linear));
            FrameImage withCar = window.Capture();
            SetCar(false);
            // The change shows only in a frame drawn after it, so frames must pass before the
            // capture.
            window.Frames(2);
            FrameImage without = window.Capture();
            SetCar(true);

            int w = withCar.Width, h = withCar.Height;
            Assert.True(withCar.Luma(0, 0, w, h) > 4f, "not a blank frame");
            // The start faces the car: the middle of the view is the car, not the garage behind it.
            int cx = w / 2 - 120, cy = h / 2 - 60;
            Assert.True(Math.Abs(withCar.Luma(cx, cy, 240, 120) - without.Luma(cx, cy, 240, 120)) > 3f, "the car stands before the survivor");
            (float r, float g, float b) = withCar.Mean(0, 0, w, h);
            // The limit is a mean of 120 a channel, or 360 for the sum: 90, 80 and 70 add up to
            // 240 and pass, an even grey of 130 gives 390 and fails.
            Assert.True(r + g + b < 3 * 120f, "a dark garage, not a grey test level");
        }
        finally
        {
            window.Run(() =>
            {
                SceneManager.UnloadSceneAsync(HospitalLevel.Name);
                if (previous.IsValid()) SceneManager.SetActiveScene(previous);
                return 0;
            });
            window.Frames(3);
        }
    }

    private void SetCar(bool shown) => window.Run(() =>
    {
        ((GameManagerHospital)GameManager.Instance!).carFixContent!.gameObject.SetActive(shown);
        return 0;
    });
}
