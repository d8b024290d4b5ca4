using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Play;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class DressingRoomWindowTests(WindowSession window)
{
    [Fact]
    public void TheDressingRoomIsDrawnWithTheChosenModelInTheMirror()
    {
        IPreferenceStore previousPrefs = window.Run(() => PlayerPrefs.Store);
        try
        {
            OpenTheDressingRoomFromAFirstStart();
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

    private static readonly string[] menuParts =
        ["CustomizationMenu", "CharacterSelectorLeft", "CharacterSelectorRight", "HatSelectorLeft", "HatSelectorRight"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheMirrorsMenuLiesInsideTheScreenAndItsArrowsWorkWithTheMouse(int width, int height)
    {
        IPreferenceStore previousPrefs = window.Run(() => PlayerPrefs.Store);
        (int w0, int h0) = window.Run(() => (Screen.width, Screen.height));
        try
        {
            OpenTheDressingRoomFromAFirstStart();
            // The size is asked for once the stored settings (which choose a resolution of their own) are applied.
            window.Run(() =>
            {
                Screen.SetResolution(width, height, false);
                return 0;
            });
            Assert.True(window.FramesUntil(() => Raylib_cs.Raylib.GetScreenWidth() == width && Raylib_cs.Raylib.GetScreenHeight() == height && Screen.width == width),
                "the window did not take the size: " + window.Run(() => Raylib_cs.Raylib.GetScreenWidth() + " x " + Raylib_cs.Raylib.GetScreenHeight()));
            // Close to the glass, where a person stands to look at themselves, and a little to its side.
            foreach (Vector3 spot in new[] { new Vector3(0f, 0f, 3.2f), new Vector3(0.6f, 0f, 2.4f) })
            {
                window.Run(() =>
                {
                    PlayerControllerDressing p = SceneObject.FindObjectsOfType<PlayerControllerDressing>()[0];
                    p.transform.position = spot;
                    Quaternion facing = Quaternion.LookRotation(new Vector3(-spot.x, 0f, 4f - spot.z));
                    p.transform.rotation = facing;
                    p.fps!.mouseLook.m_CharacterTargetRot = facing;
                    p.fps.mouseLook.m_CameraTargetRot = Quaternion.identity;
                    Physics.SyncTransforms();
                    return 0;
                });
                Assert.True(window.FramesUntil(() => SceneObject.FindObjectsOfType<PlayerControllerDressing>()[0].customizationMenu is { alpha: 1f, interactable: true }),
                    "looking at the mirror from " + spot + " shows its menu");
                var bot = new WindowBot(new PointerWindow(window));
                foreach (string part in menuParts)
                {
                    Rect r = bot.ControlRect(part);
                    Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= width && r.yMax <= height,
                        $"{part} at {r} lies inside the {width} x {height} screen, seen from {spot}");
                }
            }

            // A real click (through the X server) on the character selector's left arrow steps to the last character.
            var pointer = new WindowBot(new PointerWindow(window));
            int before = window.Run(() => SettingsManager.Character);
            Rect left = pointer.ControlRect("CharacterSelectorLeft");
            // The pointer is freed while the menu shows; the window lets it go (and puts it back at the centre) a
            // frame or two later, before which a move would be undone.
            Assert.True(window.FramesUntil(() => !Input.cursorLocked), "the mirror's menu frees the pointer");
            window.FramesUntil(() => false, 3);
            new PointerWindow(window).Click(left.center);
            int expected = (before + SurvivorTemplates.CharacterCount - 1) % SurvivorTemplates.CharacterCount;
            Assert.True(window.FramesUntil(() => SettingsManager.Character == expected), "the click on '<' changes the character");
            Assert.True(window.Run(() => SceneObject.FindObjectsOfType<PlayerControllerDressing>()[0].characters!.GetChild(expected).gameObject.activeSelf),
                "the model shown is the new character's");
            // The room's hint line names the room's keys only.
            Assert.True(window.Run(() => UIManager.Instance!.pcHintsUI is not { activeInHierarchy: true }), "the match's key hint is hidden");
            Assert.DoesNotContain("torch", DressingRoom.ControlHint, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            window.Run(() =>
            {
                PlayerPrefs.Store = previousPrefs;
                Screen.SetResolution(w0, h0, false);
                SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
                SceneManager.LoadScene(DemoScene.Name, LoadSceneMode.Additive);
                MainScene.SetScreensAside();
                SceneManager.SetActiveScene(SceneManager.GetSceneByName(DemoScene.Name));
                return 0;
            });
            window.FramesUntil(() => Raylib_cs.Raylib.GetScreenWidth() == w0 && Raylib_cs.Raylib.GetScreenHeight() == h0 && Screen.width == w0, 60);
        }
    }

    /// <summary>Fresh preferences, the main scene, and the home page's Character button once the menu has faded in.</summary>
    private void OpenTheDressingRoomFromAFirstStart()
    {
        window.Run(() =>
        {
            PlayerPrefs.Store = new MemoryPreferenceStore();
            PlayerPrefs.SetInt(UIManager.FirstTimeKey, 0);
            UIManager.ScreensAside = false;
            SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
            return 0;
        });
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
    }
}
