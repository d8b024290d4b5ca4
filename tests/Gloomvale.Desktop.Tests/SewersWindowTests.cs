/*
 * Loads the sewers level in the real window and checks that its lamps alone light the first
 * tunnel. The test adds the level to the running scene, spawns a player and starts a match, then
 * captures one frame with the torch and one without. Both must pass a brightness floor, and the
 * first must also stay dark overall. Cleanup unloads the level and reactivates the earlier scene.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class SewersWindowTests(WindowSession window)
{
    [Fact]
    public void TheFirstTunnelIsDrawnByItsLampsEvenWithTheTorchOff()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        // Read before the load, because the test later makes the sewers scene active.
        Scene previous = window.Run(SceneManager.GetActiveScene);
        window.Run(() =>
        {
            SewersLevel.Register();
            SceneManager.LoadScene(SewersLevel.Name, LoadSceneMode.Additive);
            return 0;
        });
        try
        {
            Assert.True(window.FramesUntil(() => GameManager.Instance is GameManagerSewers));
            window.Run(() =>
            {
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(SewersLevel.Name));
                GameManager gm = GameManager.Instance!;
                gm.SpawnPlayer(1, 1, "-", 0, "Ann", 0, "default", 1, false, false, 0, 0);
                gm.StartGame("Training", 0, false, 0, 0, 0, 0, 0, 0, [0, 1, 2, 3]);
                return 0;
            });
            window.Frames(10);
            FrameImage lit = window.Capture();
            Light torch = window.Run(() => GameManager.Instance!.playerManager!.localPlayerFlashlight!.spotLight!);
            window.Run(() => torch.enabled = false);
            window.Frames(2);
            FrameImage lamps = window.Capture();
            window.Run(() => torch.enabled = true);

            Assert.True(lit.Luma(0, 0, lit.Width, lit.Height) > 6f, "not a blank frame");
            // The floor is 3 here against 6 with the torch, since the lamps are the weaker light.
            Assert.True(lamps.Luma(0, 0, lamps.Width, lamps.Height) > 3f, "the lamps light the tunnel without the torch");
            (float r, float g, float b) = lit.Mean(0, 0, lit.Width, lit.Height);
            Assert.True(r + g + b < 3 * 120f, "a dark tunnel, not a grey test level");
        }
        finally
        {
            window.Run(() =>
            {
                SceneManager.UnloadSceneAsync(SewersLevel.Name);
                // The earlier scene may no longer be valid, and then nothing is reactivated.
                if (previous.IsValid()) SceneManager.SetActiveScene(previous);
                return 0;
            });
            window.Frames(3);
        }
    }
}
