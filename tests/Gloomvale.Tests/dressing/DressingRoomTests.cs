/*
 * Plays through the dressing room as a user would: from the menu's character button, in front of
 * the mirror or the door, and back to the menu. Most tests call Enter, which returns the player
 * once the room is ready, and then Face, which places it so that the look ray and trigger volumes
 * respond. The fixture f runs the host and the menu, and preferences go to a file of the test's
 * own, so StoredCharacter can check what reached the disk.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.dressing;

/// <summary>The dressing room from the main menu's character button, on the headless host.</summary>
public sealed class DressingRoomTests : IDisposable
{
    private readonly MenuFixture f = new();
    /// <summary>
    /// The random folder name keeps each test instance's preferences apart from those of other
    /// runs.
    /// </summary>
    private readonly string prefsFile = Path.Combine(Path.GetTempPath(), "gloomvale-dressing-" + Guid.NewGuid().ToString("N"), PlayerPrefs.FileName);

    /// <summary>
    /// Field initializers run before this body, so the menu fixture already exists when the
    /// preference store is replaced.
    /// </summary>
    public DressingRoomTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(prefsFile)!);
        PlayerPrefs.Store = new JsonFilePreferenceStore(prefsFile);
    }

    /// <summary>
    /// The fixture is closed first, while the folder that holds the preferences still exists.
    /// </summary>
    public void Dispose()
    {
        f.Dispose();
        Directory.Delete(Path.GetDirectoryName(prefsFile)!, recursive: true);
    }

    /// <summary>
    /// Searched for on each use, because a test can leave the room and enter it again. Single
    /// throws when there is no player or more than one.
    /// </summary>
    private PlayerControllerDressing Player => SceneObject.FindObjectsOfType<PlayerControllerDressing>().Single();

    private void OpenMenu()
    {
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        // Playing offline opens the multiplayer page; the character button is on the home page.
        f.Host.ClickControl("HomeTabButton");
        f.Host.StepSeconds(1f);
    }

    /// <summary>
    /// A valid scene alone is not enough, as the loading screen may still cover it, so both
    /// conditions are awaited and two more frames are run before the player is handed out.
    /// </summary>
    private PlayerControllerDressing Enter()
    {
        OpenMenu();
        f.Host.ClickControl(MainScene.CharacterButtonName);
        Assert.True(f.Until(() => SceneManager.GetSceneByName(DressingRoom.Name).IsValid() && !f.Ui.loadingMapUI!.layout!.activeSelf), "the room comes up");
        f.Host.StepFrames(2);
        return Player;
    }

    // Stands the player in front of an object, looking straight at it.
    private void Face(PlayerControllerDressing p, Transform target, float distance)
    {
        Vector3 at = target.position;
        // A target at z = 3 with distance 1.5 puts the player at z = 1.5 with yaw 0. A target at z
        // = -3, with the player at 0 and distance 1.2, puts it at z = -1.8 with yaw 180.
        float z = at.z > p.transform.position.z || at.z > 0f ? at.z - distance : at.z + distance;
        p.transform.position = new Vector3(at.x, 0f, z);
        Turn(p, at.z > 0f ? 0f : 180f);
        // The player was moved by hand, so physics must learn the new position before the frames
        // that test triggers and the look ray.
        Physics.SyncTransforms();
        f.Host.StepFrames(3);
    }

    // The motor's look holds the body's turn, so it is turned there too.
    private static void Turn(PlayerControllerDressing p, float yaw)
    {
        // The body turns first, because the motor's target is then copied from its local rotation.
        // The camera goes back to identity, which makes the look level.
        p.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        p.fpsCam!.localRotation = Quaternion.identity;
        p.fps!.mouseLook.m_CharacterTargetRot = p.transform.localRotation;
        p.fps.mouseLook.m_CameraTargetRot = Quaternion.identity;
    }

    /// <summary>
    /// Resolved on each use, so it works only while the room is loaded.
    /// </summary>
    private static Transform Mirror => SceneStructure.Resolve("Fixtures/Mirror")!.transform;

    private static Transform Door => SceneStructure.Resolve("Fixtures/ExitDoor")!.transform;

    /// <summary>
    /// Opens a new store on the file instead of asking PlayerPrefs, so a value held only in memory
    /// does not count. A missing or non-integer entry gives -1, which is no character's index.
    /// </summary>
    private int StoredCharacter() => new JsonFilePreferenceStore(prefsFile).TryGet("character", out PreferenceValue v) && v.TryGetInt(out int i) ? i : -1;

    [Fact]
    public void TheCharacterButtonShowsTheLoadingTextsThenTheRoomWithTheMatchOnlyHudHidden()
    {
        // Enter is not used here because it returns only after the loading screen, whose texts
        // this test has to see.
        OpenMenu();
        f.Host.ClickControl(MainScene.CharacterButtonName);
        LoadingMapUI loading = f.Ui.loadingMapUI!;
        Assert.True(loading.layout!.activeSelf);
        Assert.Equal("Dressing Room", loading.mapTitle!.text);
        Assert.Equal("Choose your character, change outfit in dressing room", loading.mapDescription!.text);
        Assert.Equal(0f, f.Ui.darkUIGroup!.alpha);

        Assert.True(f.Until(() => !loading.layout.activeSelf), "the loading screen goes once the room is loaded");
        f.Host.StepFrames(2);
        PlayerControllerDressing p = Player;
        Assert.Equal(string.Empty, loading.currentProcess!.text);
        Assert.True(MenuFixture.Shown(f.Ui.gameUI));
        Assert.False(f.Ui.bgUIMusic!.gameObject.activeSelf);
        // The menu's listener has to be off, since the player's head carries one and
        // TheRoomHasTheShapeTheCodeReliesOn allows a single active listener.
        Assert.False(f.Ui.GetComponent<AudioListener>()!.enabled);
        Assert.All(f.Ui.inventory!.itemImgs, icon => Assert.False(icon.transform.parent!.gameObject.activeSelf));
        Assert.False(f.Ui.flashlightBtn!.activeSelf);
        Assert.False(f.Ui.interactButton!.gameObject.activeSelf);
        Assert.True(f.Ui.crouchBtn!.gameObject.activeSelf);
        Assert.Equal(Camera.main, p.fpsCam!.GetComponent<Camera>());

        // The match's stick walks the player.
        float z = p.transform.position.z;
        // Half a second of full forward input must move the player more than one unit along z; the
        // axis is then released so the player does not walk on.
        f.Host.SetAxis("Vertical", 1f);
        f.Host.StepSeconds(0.5f);
        f.Host.SetAxis("Vertical", 0f);
        Assert.True(p.transform.position.z > z + 1f, "the player walked forward");
        // The model shown is the stored character's, here the first.
        Assert.True(p.characters!.GetChild(0).gameObject.activeSelf);
        Assert.False(p.characters.GetChild(1).gameObject.activeSelf);
    }

    [Fact]
    public void TheMirrorStepsToTheNextCharacterWrapsAfterTheLastAndWritesThePreferencesFile()
    {
        PlayerControllerDressing p = Enter();
        Face(p, Mirror, 1.5f);
        Assert.True(MenuFixture.Shown(p.customizationMenu), "looking at the mirror shows its menu");
        Assert.Equal(Mirror, p.currLookObj);

        int models = p.characters!.childCount;
        Assert.Equal(SurvivorTemplates.CharacterCount, models);
        // The last step equals the model count, so its remainder is 0 and the wrap is covered.
        // With three models the expected values would be 1, 2, 0.
        for (int step = 1; step <= models; step++)
        {
            f.Host.KeyTap(KeyCode.E);
            f.Host.StepFrames(1);
            int expected = step % models;
            Assert.Equal(expected, SettingsManager.Character);
            // Checked after each press, so every step must reach the file and not just the last
            // one.
            Assert.Equal(expected, StoredCharacter());
            for (int i = 0; i < models; i++) Assert.Equal(i == expected, p.characters.GetChild(i).gameObject.activeSelf);
            Assert.Equal(expected, p.horizontalSelectorCharacters!.currentValue);
        }
    }

    [Fact]
    public void AHandEditedCharacterBeyondTheModelsShowsTheFirstAndTheMirrorWrapsFromIt()
    {
        // Written directly to the preferences, so SettingsManager has to be told of the change
        // before the room reads the character.
        PlayerPrefs.SetInt("character", 9);
        SettingsManager.CharacterChanged();
        PlayerControllerDressing p = Enter();
        Assert.True(p.characters!.GetChild(0).gameObject.activeSelf);
        Face(p, Mirror, 1.5f);
        f.Host.KeyTap(KeyCode.E);
        f.Host.StepFrames(1);
        // The press stores 0 and not 1, so stepping does not start from the first model that is
        // shown in place of character 9.
        Assert.Equal(0, StoredCharacter());
    }

    [Fact]
    public void TheHatSelectorStepsThroughTheHatsWithEarnedOnesUnderTheirUnlockedLabels()
    {
        // The winner's cap was earned on this phone (its banner mark is stored).
        PlayerPrefs.SetInt(Constants.WINNER_CAP, 0);
        // The mark has to be stored before entering for the selector to list the winner's cap
        // under its unlocked label.
        PlayerControllerDressing p = Enter();
        Face(p, Mirror, 1.5f);
        HorizontalSelectorManager hats = p.horizontalSelectorHats!;
        Assert.Equal("No hat", hats.valueText!.text);
        Assert.Equal("Winner cap", hats.values[1]);
        Assert.Equal(DressingRoom.HatLockedNames[2], hats.values[2]);

        // No character was stored, so the first model is the one on show.
        var model = p.characters!.GetChild(0).GetComponent<ClientPlayerControllerDressing>()!;
        (string hat, string label, bool hair)[] steps =
        [
            (Constants.WINNER_CAP, "Winner cap", true),
            (Constants.MECHANIC_CAP, DressingRoom.HatLockedNames[2], true),
        ];
        // The second hat is not earned and keeps its locked label, yet it is stored and worn in
        // the mirror like the first. The "hat" preference alone therefore does not prove that a
        // hat is owned.
        foreach ((string hat, string label, bool hair) in steps)
        {
            // A touch on the menu's arrow.
            f.Host.ClickControl("HatSelectorRight");
            f.Host.StepSeconds(0.4f);
            Assert.Equal(label, hats.valueText.text);
            Assert.Equal(hat, PlayerPrefs.GetString("hat"));
            Assert.Equal(hat, model.ShownHat);
            Assert.True(model.helmets!.Find(hat)!.gameObject.activeSelf);
            Assert.Equal(hair, model.clientHair[0].activeSelf);
            // The mirror shows the same model wearing the same hat, where its reflection stands.
            Transform copy = SceneStructure.Resolve("Reflection/ReflectedCharacters/[0]")!.transform;
            Assert.Equal(hat, copy.GetComponent<ClientPlayerControllerDressing>()!.ShownHat);
            // A reflection lies as far behind the mirror as the model stands before it: with the
            // mirror at z = 3 and the model at 1.5, the copy is at 2 * 3 - 1.5 = 4.5.
            Assert.Equal(2f * Mirror.position.z - model.transform.position.z, copy.position.z, 0.01f);
        }
        // Left from the first hat wraps to the last.
        hats.SetValue(0);
        hats.leftArrow!.onClick.Invoke();
        f.Host.StepSeconds(0.4f);
        // Setting the value to 0 first makes the left step cross the start of the list, so the
        // stored hat must be the last one.
        Assert.Equal(Constants.LOSER_CAP, PlayerPrefs.GetString("hat"));

        // What the others get: the join record carries the character and, once the hat is owned, the hat; every
        // survivor template wears it.
        Assert.All(UIManager.ClientPlayerPrefabs.Length > 0 ? UIManager.ClientPlayerPrefabs : [SurvivorTemplates.RemoteSurvivor(0)],
            t => Assert.NotNull(t.GetComponent<ClientPlayerController>()!.playerMasks!.Find(Constants.LOSER_CAP)));
    }

    [Fact]
    public void TheDoorOffersTheWayOutAndTwoPressesLeaveOnceWithTheHudRestored()
    {
        // Opened before the room so that it is already recording when the scene unloads.
        using var log = new TestLog();
        PlayerControllerDressing p = Enter();
        Face(p, Door, 1.2f);
        Assert.Equal(Door, p.currLookObj);
        Assert.Equal("\nExit to main menu", p.doorInteractHint!.text);
        Assert.True(p.doorInteractHint.gameObject.activeSelf);
        Assert.True(f.Ui.interactButton!.gameObject.activeSelf);
        // The match's tallies mean nothing here.
        Assert.False(f.Ui.matchPartsFound!.transform.parent!.gameObject.activeSelf);

        // Looking away hides the hint and the button in that same frame.
        Turn(p, 90f);
        // Exactly one frame is run, as more would hide a hint or button that goes away late.
        f.Host.StepFrames(1);
        Assert.False(p.doorInteractHint.gameObject.activeSelf);
        Assert.False(f.Ui.interactButton.gameObject.activeSelf);
        Face(p, Door, 1.2f);

        f.Host.ClickControl("InteractButton");
        // The black screen comes at once.
        Assert.True(f.Ui.screenFade!.gameObject.activeSelf);
        Assert.Equal(Color.black, f.Ui.screenFade.color);
        p.OnExitRoom();
        UIManager.OnExitDressingRoom();

        // The click and the two direct calls all ask to leave. The flag stays set until the exit
        // has finished, and the log must then hold a single unload line.
        Assert.True(f.Until(() => !f.Ui.exitingDressingRoom));
        f.Host.StepFrames(2);
        Assert.Single(log.Sink.Lines(LogLevel.Info), l => l.EndsWith("Unloading scene: DressingRoom", StringComparison.Ordinal));
        Assert.False(SceneManager.GetSceneByName(DressingRoom.Name).IsValid());
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup));
        Assert.False(MenuFixture.Shown(f.Ui.gameUI));
        Assert.False(f.Ui.screenFade.gameObject.activeSelf);
        Assert.True(f.Ui.bgUIMusic!.gameObject.activeSelf);
        Assert.All(f.Ui.inventory!.itemImgs, icon => Assert.True(icon.transform.parent!.gameObject.activeSelf));
        Assert.True(f.Ui.flashlightBtn!.activeSelf);
        Assert.True(f.Ui.matchPartsFound.transform.parent!.gameObject.activeSelf);

        // The menu can open the room again.
        f.Host.ClickControl(MainScene.CharacterButtonName);
        // Exactly one player may exist after re-entry, so nothing from the first visit can have
        // been left behind.
        Assert.True(f.Until(() => SceneObject.FindObjectsOfType<PlayerControllerDressing>().Length == 1 && !f.Ui.loadingMapUI!.layout!.activeSelf));
    }

    [Fact]
    public void ACrouchPressDuringTheTransitionIsIgnoredAndOneAfterItReversesIt()
    {
        PlayerControllerDressing p = Enter();
        f.Host.ClickControl("CrouchButton");
        // InputY runs from 0 when standing to -1 when crouched, and a value strictly between them
        // shows that the transition is under way.
        Assert.True(p.InputY < 0f && p.InputY > -1f, "the transition runs");
        f.Host.ClickControl("CrouchButton");
        // The counter rises only when a transition starts, so it stays at 1 after the ignored
        // second click.
        Assert.Equal(1, p.crouchStarts);
        // The comparison is exact: the transition must end on -1 itself, within two seconds, and
        // not just come near it.
        Assert.True(f.Host.StepUntil(() => p.InputY == -1f, 2f));
        Assert.Equal(PlayerControllerDressing.crouchCameraPosition, p.headSocket!.localPosition.y, 0.02f);
        Assert.True(p.fps!.m_IsCrouching);

        // The key drives the same transition as the on-screen button, this time back to standing.
        f.Host.KeyTap(KeyCode.C);
        Assert.Equal(2, p.crouchStarts);
        Assert.True(f.Host.StepUntil(() => p.InputY == 0f, 2f));
        Assert.Equal(PlayerControllerDressing.standCameraPosition, p.headSocket.localPosition.y, 0.02f);
        Assert.False(p.fps.m_IsCrouching);
        // The model crouches and stands with the player.
        f.Host.StepFrames(1);
        Assert.Equal(0f, p.characters!.GetChild(0).GetComponent<Animator>()!.GetFloat("InputY"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, true)]
    [InlineData(12, true)]
    [InlineData(16, false)]
    public void TheLookRaySeesOnlyLayersFourAndTwelve(int layer, bool seen)
    {
        PlayerControllerDressing p = Enter();
        // The layer is changed before Face, so the frames run there already look with the new one.
        Mirror.gameObject.layer = layer;
        Face(p, Mirror, 1.5f);
        Assert.Equal(seen, MenuFixture.Shown(p.customizationMenu));
        // The position and direction are the same in all four cases, so only the layer decides
        // whether the mirror becomes the looked-at object.
        Assert.Equal(seen ? Mirror : null, p.currLookObj);
    }

    [Fact]
    public void AnObjectAlreadyInReachIsNotAddedTwiceAndLeavingEveryVolumeHidesTheOffer()
    {
        PlayerControllerDressing p = Enter();
        Face(p, Door, 1.2f);
        Assert.Single(p.currTriggerObjs);
        // Reports the door again in a new ObjectInteractType. The list must still hold one entry,
        // so duplicates are recognised by what they refer to and not by the wrapper instance.
        GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.parent, Door));
        Assert.Single(p.currTriggerObjs);

        // Puts the player clear of the trigger volumes, which must empty the list and also clear
        // the looked-at object, the hint and the button.
        p.transform.position = new Vector3(0f, 0f, 0.5f);
        Physics.SyncTransforms();
        f.Host.StepFrames(2);
        Assert.Empty(p.currTriggerObjs);
        Assert.Null(p.currLookObj);
        Assert.False(p.doorInteractHint!.gameObject.activeSelf);
        Assert.False(f.Ui.interactButton!.gameObject.activeSelf);
    }

    [Fact]
    public void BackTogglesThePauseMenuWhoseExitLeavesTheRoom()
    {
        PlayerControllerDressing p = Enter();
        f.Host.PressBack();
        Assert.True(p.pauseMenuUI!.activeSelf);
        f.Host.PressBack();
        Assert.False(p.pauseMenuUI.activeSelf);
        // The third press opens the menu again, because the second closed it and the exit button
        // has to be showing to be clicked.
        f.Host.PressBack();
        f.Host.ClickControl("DressingExitButton");
        Assert.True(f.Until(() => SceneManager.sceneCount == 1 && !f.Ui.exitingDressingRoom));
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup));
    }

    [Fact]
    public void LeavingWhenTheRoomIsNotLoadedStillRestoresTheMenu()
    {
        OpenMenu();
        // Called from the menu with no room to unload. The exit must still run to its end, clear
        // its flag and take the black screen away.
        UIManager.OnExitDressingRoom();
        Assert.True(f.Until(() => !f.Ui.exitingDressingRoom));
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup));
        Assert.False(f.Ui.screenFade!.gameObject.activeSelf);
    }

    [Fact]
    public void ALostConnectionWhileDressingKeepsTheRoom()
    {
        PlayerControllerDressing p = Enter();
        UIManager.OnDisconnect(true, true, "Connection lost", true);
        f.Host.StepFrames(5);
        Assert.True(SceneManager.GetSceneByName(DressingRoom.Name).IsValid());
        // Uses the engine object's conversion to bool, which tests more than the reference that p
        // has held since Enter.
        Assert.True(p);
        Assert.True(f.Ui.messageDialog!.IsShown);
    }

    [Fact]
    public void ARoomThatFailsToLoadBringsBackTheMenuWithTheFailureDialog()
    {
        // Both errors are announced before the load, since this test causes them on purpose.
        LogCheck.ExpectError("DressingRoom: ");
        LogCheck.ExpectError("LoadDressingRoom: ");
        // The folder lies inside the test's own directory and is never created, so loading the
        // room must fail. It has to be set before the button is clicked.
        DressingRoom.PlanFolder = Path.Combine(Path.GetDirectoryName(prefsFile)!, "no-such-room");
        OpenMenu();
        f.Host.ClickControl(MainScene.CharacterButtonName);
        Assert.True(f.Until(() => f.Ui.messageDialog!.IsShown));
        Assert.Equal("Failure", f.Ui.messageDialog!.Title);
        f.Host.StepFrames(3);
        // Only the menu's scene may remain, with no half-loaded room beside it.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(MenuFixture.Shown(f.Ui.darkUIGroup));
        Assert.False(f.Ui.loadingMapUI!.layout!.activeSelf);
    }

    [Fact]
    public void TheRoomHasTheShapeTheCodeReliesOn()
    {
        PlayerControllerDressing p = Enter();
        // The paths and components listed here are what other tests and the room's code look up by
        // name, so renaming or moving an object has to be matched in these rows.
        SceneStructure.Verify(
        [
            new StructureRow("DressingPlayer") { Tag = "Player", Has = typeof(FirstPersonController) },
            new StructureRow("DressingPlayer/Characters") { Count = SurvivorTemplates.CharacterCount },
            new StructureRow("DressingPlayer/HeadSocket/[0]") { Has = typeof(AudioListener) },
            new StructureRow("Fixtures/Mirror") { Layer = DressingRoom.MirrorLayer, Has = typeof(MirrorTrigger) },
            new StructureRow("Fixtures/ExitDoor") { Layer = DressingRoom.DoorLayer, Has = typeof(DressingDoorScript) },
            new StructureRow("DressingCanvas/CustomizationMenu") { Has = typeof(CanvasGroup) },
            new StructureRow("DressingCanvas/DoorInteractHint") { Has = typeof(InteractButtonDressing) },
        ]);
        Assert.Same(p.transform, p.characters!.parent);
        for (int i = 0; i < p.characters.childCount; i++)
        {
            var model = p.characters.GetChild(i).GetComponent<ClientPlayerControllerDressing>()!;
            Assert.Same(p, model.playerControllerDressing);
            // The comparison includes order: the children must carry the hat ids as names, in the
            // same sequence as HatIds. Hats are found by these names, as in helmets.Find.
            Assert.Equal(SurvivorTemplates.HatIds, Enumerable.Range(0, model.helmets!.childCount).Select(h => model.helmets.GetChild(h).name));
            Assert.All(Enumerable.Range(0, model.helmets.childCount), h => Assert.NotNull(model.helmets.GetChild(h).GetComponent<MaskValues>()));
        }
        // Disabled listeners and those on inactive objects do not count, so the menu's own may
        // still exist.
        Assert.Single(SceneObject.FindObjectsOfType<AudioListener>(), l => l.enabled && l.gameObject.activeInHierarchy);
        // The first entry is skipped because it stands for wearing no hat and so has no model to
        // find.
        Assert.All(DressingRoom.Hats.Skip(1), h => Assert.Contains(h, SurvivorTemplates.HatIds));
    }
}
