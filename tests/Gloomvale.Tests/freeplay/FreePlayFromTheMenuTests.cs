/*
 * Takes the player from the menu's home page into free play and back out, covers a load that
 * fails, and checks the objects and wiring of the scene on its own. The two menu tests go through
 * ToHome and the entry button on a MenuFixture and judge the screen from the UI dump, through Node
 * and ShownInDump. The structure test needs no menu: it registers and loads the scene directly on
 * a headless host and resolves objects by their path.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.freeplay;

/// <summary>Free play reached from the menu, played a little, and left through its pause menu, read through the UI dump.</summary>
public sealed class FreePlayFromTheMenuTests
{
    /// <summary>
    /// Expects a fixture still at the menu's start, since ToHome begins with the offline button
    /// there. It returns the scene's one player after free play has loaded and the loading screen
    /// has gone.
    /// </summary>
    internal static PlayerControllerFreeplay Enter(MenuFixture f)
    {
        ToHome(f);
        f.Host.ClickControl(MainScene.FreePlayButtonName);
        // Both conditions are needed: the scene can count as loaded while the loading screen still
        // lies over the controls that a test wants to press.
        Assert.True(f.Host.StepUntil(() => UIManager.FreePlayLoaded && !f.Ui.loadingMapUI!.layout!.activeSelf, 5f), "free play loads");
        f.Host.StepFrames(2);
        return SceneObject.FindObjectsOfType<PlayerControllerFreeplay>().Single();
    }

    // Playing offline opens the LAN tab; the free-play entry is on the home page.
    private static void ToHome(MenuFixture f)
    {
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HomeTabButton");
        f.Host.StepSeconds(1f);
    }

    /// <summary>
    /// Gives the first node of that name in the dump, or null when there is none, so a caller must
    /// either expect the node or handle null.
    /// </summary>
    private static UiNodeInfo? Node(MenuFixture f, string name) => f.Host.UiNodes().FirstOrDefault(n => n.name == name);

    /// <summary>
    /// A missing node does not match the pattern and counts as not shown. An active node in a fade
    /// counts as shown only above half opacity, so one at 0.3 is still hidden.
    /// </summary>
    private static bool ShownInDump(MenuFixture f, string name) => Node(f, name) is { active: true, alpha: > 0.5f };

    [Fact]
    public void FromTheMenuIntoFreePlayAndOutThroughThePauseMenu()
    {
        using var f = new MenuFixture();
        PlayerControllerFreeplay player = Enter(f);

        Assert.False(MenuFixture.Shown(f.Ui.darkUIGroup), "the menu is hidden");
        foreach (string control in new[] { "FreePlayJoystick", "FreePlayJumpButton", "FreePlayLookArea", FreePlayKit.HotbarName, "FreePlayBagButton" })
            Assert.True(ShownInDump(f, control), control + ": " + Node(f, control));
        // The menu's objects stay alive beneath free play, so its camera and listener have to give
        // way: the main camera must be the player's and just one listener may be active. The
        // menu's listener is checked to be on again after the exit.
        Assert.Same(player.GetComponentInChildren<Camera>()!, Camera.main);
        Assert.Single(SceneObject.FindObjectsOfType<AudioListener>(), l => l.isActiveAndEnabled);

        // The stick walks the player forward.
        Vector3 start = player.transform.position;
        // The stick keeps its input until it is set again, so it is pushed for half a second and
        // then centred by hand.
        player.moveJoystick!.SetInput(new Vector2(0f, 1f));
        f.Host.StepSeconds(0.5f);
        player.moveJoystick.SetInput(Vector2.zero);
        Assert.True(player.transform.position.z > start.z + 0.5f, "walked from " + start + " to " + player.transform.position);

        // The back key shows the pause menu; its exit leaves once, however often it is pressed.
        f.Host.PressBack();
        f.Host.StepFrames(1);
        Assert.True(ShownInDump(f, FreePlayControls.PauseMenuName), "the pause menu shows");
        Assert.Equal(FreePlayControls.ExitText, Node(f, FreePlayControls.ExitButtonName + "Label")!.text);
        f.Host.ClickControl(FreePlayControls.ExitButtonName);
        // This second request comes straight after the button's, while the first exit may still be
        // under way. It must not disturb it: the checks below still expect one clean return to the
        // menu with a single scene left.
        UIManager.ExitFreePlay();
        Assert.True(f.Host.StepUntil(() => !UIManager.FreePlayLoaded, 5f), "free play unloads");
        f.Host.StepFrames(2);
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup), "the menu is back");
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(f.Ui.GetComponent<AudioListener>()!.enabled);
        Assert.True(ShownInDump(f, MainScene.FreePlayButtonName), "the entry is there again");
    }

    /// <summary>
    /// The failure is meant to be logged as well as shown, so the test declares the two errors it
    /// expects by how they begin.
    /// </summary>
    [Fact]
    [ExpectedLogError("FreePlay: ")]
    [ExpectedLogError("EnterFreePlay: ")]
    public void AFreePlayThatFailsToLoadReturnsToTheMenuWithTheFailureDialog()
    {
        using var f = new MenuFixture();
        string folder = Directory.CreateTempSubdirectory("freeplay-broken").FullName;
        try
        {
            // A small plan in a fresh temporary folder that the scene cannot be built from, so the
            // real loading path fails without touching the game's own plans.
            File.WriteAllText(Path.Combine(folder, "0-house.plan"), "storey 0 level=0\nroom hall x=0..4 z=0..4\nsofa x=1\n");
            // Must be set before the entry is clicked, because that click starts the load.
            FreePlayScene.PlanFolder = folder;
            ToHome(f);
            f.Host.ClickControl(MainScene.FreePlayButtonName);
            Assert.True(f.Host.StepUntil(() => MenuFixture.Shown(f.Ui.darkUIGroup) && !UIManager.FreePlayLoaded, 5f), "back at the menu");
            // The menu can be back before the dialog has faded in, and ShownInDump needs it above
            // half opacity, so it gets a second more.
            f.Host.StepSeconds(1f);
            Assert.True(ShownInDump(f, "MessageDialog"), "the failure dialog shows");
            Assert.Equal("Free play could not be loaded", Node(f, "MessageDialogText")!.text);
            Assert.Equal(1, SceneManager.sceneCount);
        }
        finally
        {
            // Runs when an assertion fails too, and removes the plan file along with the folder.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheSceneHasItsPlayerControlsMannequinsDoorsAndKit()
    {
        using var host = new HeadlessHost();
        FreePlayScene.PlanFolder = MapPlanReader.DefaultFolder(FreePlayScene.MapFolder);
        FreePlayScene.Register();
        SceneManager.LoadScene(FreePlayScene.Name, LoadSceneMode.Single);
        host.StepFrames(2);
        Assert.Null(FreePlayScene.LoadError);
        // A row names one component type at most, so an object that needs several, such as the
        // player, has a row for each. The rows with Active = false are windows that must start
        // hidden, and the slot counts come from the kit's own constants, so they follow a change
        // of its size.
        SceneStructure.Verify(
        [
            new StructureRow(FreePlayScene.PlayerName) { Tag = "Player", Has = typeof(PlayerControllerFreeplay) },
            new StructureRow(FreePlayScene.PlayerName) { Has = typeof(FirstPersonController) },
            new StructureRow(FreePlayScene.PlayerName) { Has = typeof(AimIK) },
            new StructureRow(FreePlayScene.PlayerName) { Has = typeof(Animator) },
            new StructureRow(FreePlayScene.PlayerName) { Has = typeof(CharacterController) },
            new StructureRow(FreePlayScene.PlayerName + "/" + FreePlayScene.CameraName) { Tag = "MainCamera", Has = typeof(AudioListener) },
            new StructureRow("FreePlayCanvas/FreePlayUI/FreePlayJoystick") { Has = typeof(FixedJoystick) },
            new StructureRow("FreePlayCanvas/FreePlayUI/FreePlayJumpButton") { Has = typeof(FixedButton) },
            new StructureRow("FreePlayCanvas/FreePlayUI/FreePlayLookArea") { Has = typeof(FixedTouchField) },
            new StructureRow("FreePlayCanvas/FreePlayUI/" + FreePlayControls.PauseMenuName) { Active = false },
            new StructureRow("MannequinVolume") { Has = typeof(MannequinController) },
            new StructureRow("MannequinVolume") { Has = typeof(BoxCollider) },
            new StructureRow("VanishingMannequin") { Has = typeof(DisappearingMannequin) },
            new StructureRow("VanishingMannequin") { Has = typeof(AudioSource) },
            new StructureRow("Doors") { Count = 4 },
            new StructureRow("Doors/front-door") { Has = typeof(FreePlayDoor) },
            new StructureRow("Doors/front-door/Panel") { Tag = "Door" },
            new StructureRow("DoorTriggers") { Count = 4 },
            new StructureRow("DoorTriggers/front-doorTrigger") { Has = typeof(FreePlayDoorTrigger) },
            new StructureRow("Movers/CeilingFan") { Has = typeof(ClassicMove) },
            new StructureRow("OwlStatue/OwlHead") { Has = typeof(SmoothLookAt) },
            new StructureRow("FollowCamera") { Has = typeof(CameraFollow) },
            new StructureRow("Crate") { Has = typeof(ScreenToWorldPointListener) },
            new StructureRow("KitCanvas/Kit/" + FreePlayKit.WindowName + "/InventorySlots") { Count = Quillfen.Items.Inventories.Inventory.Size },
            new StructureRow("KitCanvas/Kit/" + FreePlayKit.HotbarName) { Count = Quillfen.Items.Hotbars.Hotbar.SlotCount, Has = typeof(Quillfen.Items.Hotbars.Hotbar) },
            new StructureRow("KitCanvas/Kit/ItemDestroyer") { Active = false, Has = typeof(Quillfen.Items.ItemDestroyer) },
            new StructureRow("KitCanvas/Kit/InfoPopup") { Active = false },
            new StructureRow("KitCanvas/KitManager") { Has = typeof(Quillfen.Utilities.ToggleActiveWithKeyPress) },
        ]);

        // Every trigger volume is a trigger; the mannequin's poses land inside the living room.
        Assert.True(SceneStructure.Resolve("MannequinVolume")!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(SceneStructure.Resolve("VanishingMannequin")!.GetComponent<BoxCollider>()!.isTrigger);
        var controller = SceneStructure.Resolve("MannequinVolume")!.GetComponent<MannequinController>()!;
        Transform frame = controller.mannequin!.parent!;
        foreach (Vector3 pose in controller.movements)
        {
            // The poses are local to the mannequin's parent frame, so each is turned into world
            // space before it is compared with the bounds of the room.
            Vector3 world = frame.TransformPoint(pose);
            Assert.InRange(world.x, 4.5f, 11.5f);
            Assert.InRange(world.z, 0.5f, 7.5f);
        }
        Assert.Single(SceneObject.FindObjectsOfType<AudioListener>(), l => l.isActiveAndEnabled);
        Assert.Same(SceneStructure.Resolve(FreePlayScene.PlayerName + "/" + FreePlayScene.CameraName)!.GetComponent<Camera>(), Camera.main);

        // The player's controls are the scene's own, wired to it; every door has its own volume.
        PlayerControllerFreeplay player = SceneObject.FindObjectsOfType<PlayerControllerFreeplay>().Single();
        // The references are tested as truth values in one chain, so a single control left unwired
        // fails the whole line.
        Assert.True(player.moveJoystick && player.jumpButton && player.touchField && player.pauseMenuUI && player.fps && player.aimIK && player.animator);
        Assert.Equal(PlayerControllerFreeplay.standCameraPosition, player.fpsCam!.localPosition.y, 0.001f);
        FreePlayDoorTrigger[] doorways = SceneObject.FindObjectsOfType<FreePlayDoorTrigger>();
        // Together with the four triggers counted in the table, four distinct doors mean that no
        // two volumes share a door.
        Assert.Equal(4, doorways.Select(t => t.door).Distinct().Count());
        Assert.All(doorways, t => Assert.True(t.GetComponent<BoxCollider>()!.isTrigger && t.player == player));
        string[] doorNames = [.. SceneObject.FindObjectsOfType<FreePlayDoor>().Select(d => d.name)];
        // Doors are looked up by a path that ends in their name, so two of the same name could not
        // be told apart.
        Assert.Equal(doorNames.Length, doorNames.Distinct().Count());
    }
}
