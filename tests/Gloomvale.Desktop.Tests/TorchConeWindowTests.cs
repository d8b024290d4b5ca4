using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Scenes;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
[ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public class TorchConeWindowTests(WindowSession window)
{
    /// <summary>
    /// On a dark stage, a torch fitted as the survivor's is: its cone adds a faint haze over the void ahead and over
    /// a white post in the beam, which it does not hide; with the light off the haze is gone.
    /// </summary>
    [Fact]
    public void TheConeAddsAFaintHazeAheadWithoutHidingWhatIsInTheBeamAndGoesOutWithTheLight()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
        using var look = new SceneDrawingTests.BareLook(window);
        Vector3 stage = SceneDrawingTests.Stage + new Vector3(60f, 0f, 0f);
        (Camera cam, Light beam, TorchCone cone, SceneObject post, float scale) = window.Run(() =>
        {
            float before = QualitySettings.renderScale;
            Camera c = SceneDrawingTests.StageCamera(Vector3.zero, Quaternion.identity);
            c.transform.position = stage + new Vector3(0f, 1.6f, 0f);
            var torch = new SceneObject("Stage Torch", c.transform);
            torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
            Light l = torch.AddComponent<Light>();
            l.type = LightType.Spot;
            l.intensity = 4f;
            l.range = 18f;
            l.spotAngle = 45f;
            TorchEffects.Equip(torch, c.gameObject);
            var p = new SceneObject("Post");
            p.transform.position = stage + new Vector3(0.15f, 1.2f, 5f);
            p.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
            p.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            p.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = new Color(0.5f, 0.5f, 0.5f, 1f) };
            return (c, l, torch.GetComponentInChildren<TorchCone>()!, p, before);
        });
        try
        {
            // Long enough for the cone to ease out to its open-space length.
            window.Frames(40);
            (int px, int py) = window.Run(() => SceneDrawingTests.ScreenOf(cam, post.transform.position));
            FrameImage lit = window.Capture();
            // The void a little beside the post, inside the beam.
            float haze = lit.Luma(px + 40, py - 50, 20, 20), postLit = lit.Luma(px - 2, py - 2, 5, 5);
            window.Run(() => beam.enabled = false);
            window.Frames(1);
            bool hidden = window.Run(() => !cone.coneRenderer!.enabled);
            FrameImage off = window.Capture();
            float dark = off.Luma(px + 40, py - 50, 20, 20), postOff = off.Luma(px - 2, py - 2, 5, 5);
            string seen = $"haze {haze}, post {postLit}; light off: {dark}, post {postOff}";
            Assert.True(haze is > 4f and < 60f, "a faint haze ahead: " + seen);
            Assert.True(postLit > postOff + 2f, "the post in the beam shows through the haze, brightened: " + seen);
            Assert.True(hidden, "the cone goes out with the light");
            Assert.True(dark < 1f, "no haze with the light off: " + seen);
        }
        finally
        {
            window.Run(() =>
            {
                SceneObject.Destroy(post);
                SceneObject.Destroy(cam.gameObject);
                QualitySettings.renderScale = scale;
                return 0;
            });
        }
    }

    /// <summary>
    /// In the sewers the survivor's lit torch shows its cone; switched off as its button does, the cone goes out with
    /// the light and the frame is as it is with no cone at all.
    /// </summary>
    [Fact]
    public void TheSurvivorsTorchInTheSewersShowsItsConeOnlyWhileLit()
    {
        Assert.True(window.FramesUntil(() => Camera.main is not null));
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
            window.Frames(30);
            FlashlightProgressBar torch = window.Run(() => GameManager.Instance!.playerManager!.localPlayerFlashlight!);
            TorchCone cone = window.Run(() => torch.GetComponentInChildren<TorchCone>()!);
            Assert.True(window.Run(() => torch.BeamOn && cone.coneRenderer!.enabled), "the lit torch shows its cone");

            float Ahead(FrameImage f) => f.Luma(f.Width / 2 - 200, f.Height / 2 - 150, 400, 300);
            FrameImage withCone = window.Capture();
            window.Run(() => { cone.gameObject.SetActive(false); return 0; });
            FrameImage lightOnly = window.Capture();
            window.Run(() => { cone.gameObject.SetActive(true); torch.FlashlightOnOff(); return 0; });
            window.Frames(2);
            bool hidden = window.Run(() => !torch.BeamOn && !cone.coneRenderer!.enabled);
            FrameImage off = window.Capture();
            window.Run(() => { cone.gameObject.SetActive(false); return 0; });
            FrameImage offBare = window.Capture();
            window.Run(() => { cone.gameObject.SetActive(true); torch.FlashlightOnOff(); return 0; });

            string seen = $"ahead with the cone {Ahead(withCone)}, light only {Ahead(lightOnly)}, off {Ahead(off)}, off without the cone {Ahead(offBare)}";
            Assert.True(Ahead(withCone) >= Ahead(lightOnly), seen);
            Assert.True(hidden, "the cone goes out with the torch");
            Assert.True(Math.Abs(Ahead(off) - Ahead(offBare)) < 0.5f, seen);
        }
        finally
        {
            window.Run(() =>
            {
                SceneManager.UnloadSceneAsync(SewersLevel.Name);
                if (previous.IsValid()) SceneManager.SetActiveScene(previous);
                return 0;
            });
            window.Frames(3);
        }
    }
}
