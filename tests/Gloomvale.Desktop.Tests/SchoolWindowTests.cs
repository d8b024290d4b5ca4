/*
 * Loads the school level in the real window and checks its picture. The test adds the level beside
 * the scene already active, spawns a player, starts a match, then compares a frame with the
 * flashlight on against one with it off. Engine work goes through window.Run, while captures
 * follow a few drawn frames. The earlier scene is remembered first so that the cleanup can make it
 * active again.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class SchoolWindowTests(WindowSession window)
{
    [Fact]
    public void TheSchoolIsDrawnFromASpawnPointLitFoggedAndWithTheFlashlightsPool()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        Scene previous = window.Run(SceneManager.GetActiveScene);
        window.Run(() =>
        {
            SchoolLevel.Register();
            SceneManager.LoadScene(SchoolLevel.Name, LoadSceneMode.Additive);
            return 0;
        });
        try
        {
            // The load call does not hand back a ready level, so frames run until the school's own
            // manager is the current instance.
            Assert.True(window.FramesUntil(() => GameManager.Instance is GameManagerSchool));
            window.Run(() =>
            {
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(SchoolLevel.Name));
                GameManager gm = GameManager.Instance!;
                gm.SpawnPlayer(1, 1, "-", 0, "Ann", 0, "default", 1, false, false, 0, 2);
                gm.StartGame("Training", 0, true, 0, [], [], [], 2, 0, 0, 0, []);
                return 0;
            });
            window.Frames(10);
            Assert.True(window.Run(() => RenderSettings.fog && RenderSettings.fogMode == FogMode.Linear));
            FrameImage lit = window.Capture();
            Light torch = window.Run(() => GameManager.Instance!.playerManager!.localPlayerFlashlight!.spotLight!);
            window.Run(() => torch.enabled = false);
            // Frames must pass after the switch, or the capture could still show the beam.
            window.Frames(2);
            FrameImage dark = window.Capture();
            window.Run(() => torch.enabled = true);

            Assert.True(lit.Luma(0, 0, lit.Width, lit.Height) > 6f, "not a blank frame");
            int w = lit.Width, h = lit.Height;
            // The beam's pool on the floor ahead, below the splash text.
            int px = w / 2 - 100, py = h * 7 / 10, pw = 200, ph = 60;
            // Comparing the same patch with itself cancels out whatever the level's other lights
            // add there.
            Assert.True(lit.Luma(px, py, pw, ph) > dark.Luma(px, py, pw, ph) + 10f, "the flashlight makes a pool ahead");
            (float r, float g, float b) = lit.Mean(0, 0, w, h);
            // The three channel means must add up to less than 360, an average of 120 each.
            Assert.True(r + g + b < 3 * 120f, "a dark school, not a grey test level");
        }
        finally
        {
            window.Run(() =>
            {
                SceneManager.UnloadSceneAsync(SchoolLevel.Name);
                if (previous.IsValid()) SceneManager.SetActiveScene(previous);
                return 0;
            });
            window.Frames(3);
        }
    }
}
