using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class DressingRoomWindowTests(WindowSession window)
{
    [Fact]
    public void TheDressingRoomIsDrawnWithTheChosenModelInTheMirror()
    {
        IPreferenceStore previousPrefs = window.Run(() => PlayerPrefs.Store);
        window.Run(() =>
        {
            PlayerPrefs.Store = new MemoryPreferenceStore();
            PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
            UIManager.ScreensAside = false;
            SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
            return 0;
        });
        try
        {
            Assert.True(window.FramesUntil(() => UIManager.Instance is { launchScreenUI: not null }), "no main scene");
            window.Run(() =>
            {
                UIManager.HideLaunchScreen();
                return 0;
            });
            // The character button is pressed once the menu has faded in.
            Assert.True(window.FramesUntil(() => UIManager.Instance!.darkUIGroup is { alpha: 1f, interactable: true }), "no menu");
            window.Run(() =>
            {
                UIManager.OnCharacterClick();
                return 0;
            });
            Assert.True(window.FramesUntil(() => SceneObject.FindObjectsOfType<PlayerControllerDressing>().Length == 1 &&
                UIManager.Instance!.loadingMapUI!.layout is { activeSelf: false }), "the dressing room did not come up");
            window.Run(() =>
            {
                // Two steps from the mirror, looking at it: its menu and the reflected model are in view.
                PlayerControllerDressing p = SceneObject.FindObjectsOfType<PlayerControllerDressing>()[0];
                p.transform.position = new Vector3(0f, 0f, 1.4f);
                p.transform.rotation = Quaternion.identity;
                p.fps!.mouseLook.m_CharacterTargetRot = Quaternion.identity;
                p.fps.mouseLook.m_CameraTargetRot = Quaternion.identity;
                Physics.SyncTransforms();
                return 0;
            });
            window.Frames(20);
            FrameImage room = window.Capture();
            bool menuShown = window.Run(() => SceneObject.FindObjectsOfType<PlayerControllerDressing>()[0].customizationMenu is { alpha: 1f });
            window.Run(() =>
            {
                Gloomvale.Testing.Structure.SceneStructure.Resolve("Reflection")!.SetActive(false);
                return 0;
            });
            window.Frames(2);
            FrameImage empty = window.Capture();

            Assert.True(menuShown, "looking at the mirror shows its menu");
            Assert.True(room.Luma(0, 0, room.Width, room.Height) > 8f, "a lit room, not a blank frame");
            int w = room.Width, h = room.Height;
            // The reflected figure stands in the middle of the glass.
            int x = w / 2 - w / 40, y = h / 2 - h / 20, bw = w / 20, bh = h / 4;
            (float r0, float g0, float b0) = room.Mean(x, y, bw, bh);
            (float r1, float g1, float b1) = empty.Mean(x, y, bw, bh);
            float change = MathF.Abs(r0 - r1) + MathF.Abs(g0 - g1) + MathF.Abs(b0 - b1);
            Assert.True(change > 20f, $"the model is drawn in the mirror ({r0}, {g0}, {b0} against {r1}, {g1}, {b1})");
            // The first character wears blue: its torso is bluer than the empty glass behind it.
            Assert.True(b0 - r0 > b1 - r1, "the first character's clothes");
        }
        finally
        {
            window.Run(() =>
            {
                PlayerPrefs.Store = previousPrefs;
                SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
                SceneManager.LoadScene(DemoScene.Name, LoadSceneMode.Additive);
                MainScene.SetScreensAside();
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(DemoScene.Name));
                return 0;
            });
            window.Frames(3);
        }
    }
}
