/*
 * Exercises the real free-play scene on a headless host: the player, doors, mannequins, kit, crate
 * and owl are reached by scene path and driven with keys, touches, axes or direct moves. Tests
 * that need the scene make their own host and start with Load, which returns the player; Teleport
 * then carries it in and out of trigger volumes. Nothing advances by itself, so a test steps
 * frames or seconds, or waits with StepUntil, before it reads a result. The plan folder, scene
 * manager and random generator are static state shared by the tests, so the folder and the seed
 * are set again wherever they matter.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing.Structure;
using Quillfen.Items;
using Quillfen.Items.Hotbars;
using Quillfen.Items.Inventories;

namespace Gloomvale.Tests.freeplay;

/// <summary>The free-play player, its doors, the two mannequins and the kit in the real free-play scene.</summary>
public sealed class FreePlayComponentTests
{
    /// <summary>
    /// The two frames come before LoadError is read, so a scene that failed to build stops here
    /// with its own error and not later as a missing object. Single also fails when the scene holds
    /// no player or more than one.
    /// </summary>
    private static PlayerControllerFreeplay Load(HeadlessHost host)
    {
        // The folder is static and another test points it at a broken plan, so every load sets it
        // again, before the scene is registered and loaded.
        FreePlayScene.PlanFolder = MapPlanReader.DefaultFolder(FreePlayScene.MapFolder);
        FreePlayScene.Register();
        SceneManager.LoadScene(FreePlayScene.Name, LoadSceneMode.Single);
        host.StepFrames(2);
        Assert.Null(FreePlayScene.LoadError);
        return SceneObject.FindObjectsOfType<PlayerControllerFreeplay>().Single();
    }

    // Puts the player somewhere at once; volumes see the new place at the next physics step.
    private static void Teleport(HeadlessHost host, PlayerControllerFreeplay player, float x, float z)
    {
        // The height is overwritten too, putting the player just above the floor. One call makes
        // one move, so a full pass through a volume takes two calls: one to a point inside it and
        // one to a point outside.
        player.transform.position = new Vector3(x, 0.05f, z);
        host.StepFrames(3);
    }

    [Fact]
    public void TheMannequinTakesPosesOneToFourOverFiveExitsAndThenStays()
    {
        using var host = new HeadlessHost();
        PlayerControllerFreeplay player = Load(host);
        MannequinController controller = SceneStructure.Resolve("MannequinVolume")!.GetComponent<MannequinController>()!;
        Transform mannequin = controller.mannequin!;
        // The poses and the mannequin are kept in locals because the volume that owns the
        // controller is gone by the fifth exit, while both are still compared after that.
        Vector3[] poses = controller.movements;
        Assert.Equal(poses[0], mannequin.localPosition);

        for (int exit = 1; exit <= 5; exit++)
        {
            Teleport(host, player, 8f, 4f);
            Teleport(host, player, 0f, 3f);
            // Pose 0 is the starting pose, so exits 1 to 4 expect poses 1 to 4, and exit 5 expects
            // pose 4 again because there is no later one.
            int expected = Math.Min(exit, 4);
            Assert.True(Vector3.Distance(poses[expected], mannequin.localPosition) < 1e-3f, "exit " + exit + " at " + mannequin.localPosition);
            Assert.Equal(controller.rotations[expected].eulerAngles.y, mannequin.localEulerAngles.y, 0.01f);
        }
        // The volume removes itself once its poses are used up. The mannequin hangs under its own
        // frame and not under the volume, which is why it survives.
        Assert.Null(SceneStructure.Resolve("MannequinVolume"));
        Assert.NotNull(SceneStructure.Resolve("MannequinFrame/Mannequin"));
        // One more walk through the place where the volume was shows that nothing is left there to
        // move the mannequin.
        Teleport(host, player, 8f, 4f);
        Teleport(host, player, 0f, 3f);
        Assert.True(Vector3.Distance(poses[4], mannequin.localPosition) < 1e-3f);
        // The controller logs the x of pose 3 as a whole entry of its own. The invariant culture
        // keeps the expected text the same on a machine that writes decimals with a comma.
        Assert.Contains(host.Log!.Entries, e => e.Text == poses[3].x.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void TheOtherMannequinVanishesWithASoundOnTheSeededDraw(int seed)
    {
        // The draws the mannequin will make, from the same seed: it stays on 0 and vanishes on 1 or 2.
        Rng.Seed(seed);
        // The first draw above 0 decides the exit, counted from 1. Draws of 0, 0, 2 give index 2
        // and so exit 3: the mannequin must stay for two exits and vanish on the third.
        var draws = new List<int>();
        for (int i = 0; i < 50; i++) draws.Add(Rng.RangeInclusive(0, 2));
        int vanishExit = draws.FindIndex(d => d > 0) + 1;

        using var host = new HeadlessHost();
        PlayerControllerFreeplay player = Load(host);
        // Seeding again after the load puts the generator back at the first draw, so numbers drawn
        // while the scene was built cannot shift the sequence. Exit n then uses draw n of the list
        // above.
        Rng.Seed(seed);
        SceneObject prop = SceneStructure.Resolve("VanishingMannequin")!;
        AudioSource sound = prop.GetComponent<AudioSource>()!;
        for (int exit = 1; exit < vanishExit; exit++)
        {
            Teleport(host, player, 0f, 9f);
            Teleport(host, player, 0f, 3f);
            Assert.NotNull(SceneStructure.Resolve("VanishingMannequin/VanishingMannequinModel"));
            Assert.False(sound.isPlaying);
        }
        Teleport(host, player, 0f, 9f);
        Teleport(host, player, 0f, 3f);
        // Only the model goes at once. The prop itself has to outlive it, because it carries the
        // audio source that is still playing.
        Assert.Null(SceneStructure.Resolve("VanishingMannequin/VanishingMannequinModel"));
        Assert.True(sound.isPlaying, "the vanishing sounds");
        int plays = host.AudioTrace.Count(t => t.clip == sound.clip!.name);
        // Leaving again while the sound plays draws nothing more: one sound, one vanishing.
        Teleport(host, player, 0f, 9f);
        Teleport(host, player, 0f, 3f);
        Assert.Equal(plays, host.AudioTrace.Count(t => t.clip == sound.clip!.name));
        // The reference taken before the vanishing is tested here as a truth value, which turns
        // false once the object has been destroyed.
        Assert.True(host.StepUntil(() => !prop, 3f), "the prop goes once its sound has played");
    }

    [Fact]
    public void TwoExitsInThreeMakeTheMannequinVanish()
    {
        // Over many seeds the first exit's draw vanishes it about two times in three.
        int vanished = 0;
        // Two of the three equally likely results are above 0, so about 400 of 600 seeds should
        // vanish it. The bounds allow 360 to 438. The seeds are fixed at 0 to 599, so the count is
        // the same on every run and the test cannot fail by chance.
        const int seeds = 600;
        for (int seed = 0; seed < seeds; seed++)
        {
            Rng.Seed(seed);
            if (Rng.RangeInclusive(0, 2) > 0) vanished++;
        }
        Assert.InRange(vanished / (double)seeds, 0.6, 0.73);
    }

    [Fact]
    public void ADoorOpensAwayFromThePlayerWalkingInAndClosesBehind()
    {
        using var host = new HeadlessHost();
        PlayerControllerFreeplay player = Load(host);
        DoorScript door = SceneStructure.Resolve("Doors/front-door")!.GetComponent<DoorScript>()!;
        Transform panel = door.transform.Find("Panel")!;
        Assert.Equal(0f, door.Angle);

        // From the porch (outside, -z) into the doorway: the panel swings into the hall, away from the player.
        Teleport(host, player, 0f, -3f);
        Teleport(host, player, 0f, -1f);
        // The sign of the angle depends on the side the player comes from, so only its size is
        // compared, to within a degree of fully open. The direction is read from the panel's z on
        // the next line.
        Assert.True(host.StepUntil(() => MathF.Abs(door.Angle) >= door.openDoorDegrees - 1f, 3f), "opens: " + door.Angle);
        Assert.True(panel.position.z > 0.2f, "the panel swung into the hall: " + panel.position);

        Teleport(host, player, 0f, 3f);
        // Closing has to end at exactly 0, not merely near it, so the door must land on its closed
        // angle and not approach it for ever.
        Assert.True(host.StepUntil(() => door.Angle == 0f, 3f), "closes behind: " + door.Angle);

        // From the hall side it opens the other way.
        Teleport(host, player, 0f, 1f);
        Assert.True(host.StepUntil(() => MathF.Abs(door.Angle) >= door.openDoorDegrees - 1f, 3f));
        Assert.True(panel.position.z < -0.2f, "the panel swung onto the porch: " + panel.position);

        // Leaving mid-swing stops the opening and closes it.
        Teleport(host, player, 0f, 3f);
        // The player is in the doorway for only five frames, three in Teleport and two below, so
        // the door is still turning when the player leaves.
        Teleport(host, player, 0f, 1f);
        host.StepFrames(2);
        Teleport(host, player, 0f, 4f);
        Assert.True(host.StepUntil(() => door.Angle == 0f, 3f));
    }

    [Fact]
    public void ACrouchPressMidTransitionIsIgnoredAndOneAfterItReverses()
    {
        using var host = new HeadlessHost();
        PlayerControllerFreeplay player = Load(host);
        Transform cam = player.fpsCam!;
        Assert.Equal(PlayerControllerFreeplay.standCameraPosition, cam.localPosition.y, 0.001f);

        // InputY runs from 0 standing to -1 crouched. After two frames it must lie strictly
        // between the two, which proves that the next press falls inside the transition, while
        // IsCrouching already reports the new state.
        player.OnCrouch();
        host.StepFrames(2);
        Assert.InRange(player.InputY, -0.99f, -0.01f);
        Assert.True(player.fps!.IsCrouching());
        player.OnCrouch();
        Assert.True(host.StepUntil(() => player.InputY <= -1f, 3f));
        Assert.Equal(-1f, player.InputY);
        Assert.True(player.fps.IsCrouching(), "the press mid-way did not stand the player up");
        // The camera comes down from the standing height, so it may still be up to 0.05 above its
        // crouched height when InputY arrives, but not below it beyond rounding. The range is
        // mirrored for standing up further down.
        Assert.InRange(cam.localPosition.y, PlayerControllerFreeplay.crouchCameraPosition - 0.001f, PlayerControllerFreeplay.crouchCameraPosition + 0.05f);
        Assert.Equal(-1f, player.animator!.GetFloat("InputY"));

        // The same rule is tried in the other direction: the second press comes two frames into
        // standing up. Had it counted, the player would go back down and InputY would not reach 0.
        player.OnCrouch();
        host.StepFrames(2);
        player.OnCrouch();
        Assert.True(host.StepUntil(() => player.InputY >= 0f, 3f));
        Assert.False(player.fps.IsCrouching());
        Assert.InRange(cam.localPosition.y, PlayerControllerFreeplay.standCameraPosition - 0.05f, PlayerControllerFreeplay.standCameraPosition + 0.001f);
    }

    [Fact]
    public void WithTheStickCentredTheAnimatorInputsEaseToRestAndNeverJumpToZero()
    {
        using var host = new HeadlessHost();
        PlayerControllerFreeplay player = Load(host);
        player.desktopKeys = false;
        // The stick is read only with the desktop keys off. The input (0.6, 0.8) has length 1, so
        // limiting it to unit length would leave both parts as they are.
        player.moveJoystick!.SetInput(new Vector2(0.6f, 0.8f));
        host.StepFrames(1);
        Assert.Equal(0.8f, player.currVertical, 0.001f);
        Assert.Equal(0.6f, player.currHorizontal, 0.001f);
        Assert.Equal(0.8f, player.animator!.GetFloat("Vertical"), 0.001f);

        player.moveJoystick.SetInput(Vector2.zero);
        float previous = player.currVertical;
        for (int frame = 0; frame < 30; frame++)
        {
            host.StepFrames(1);
            Assert.InRange(player.currVertical, 0.0001f, previous - 0.0001f);
            // Each 1/60 s frame keeps 1 - 10/60, or five sixths, of the value: 0.8 goes to 0.667,
            // then 0.556, and is about 0.0034 after thirty frames. The range check above adds that
            // it falls on every frame yet stays above zero.
            Assert.Equal(previous * (1f - 10f / 60f), player.currVertical, 0.001f);
            previous = player.currVertical;
        }
        Assert.True(player.currVertical < 0.01f);
    }

    [Fact]
    public void TheKitInFreePlayStacksSwapsCopiesClearsAndAsksBeforeDestroying()
    {
        using var host = new HeadlessHost();
        host.SetScreen(1280, 720);
        PlayerControllerFreeplay player = Load(host);
        _ = player;
        FreePlayCrate crate = SceneStructure.Resolve("Crate")!.GetComponent<FreePlayCrate>()!;
        Inventory inventory = crate.inventory!;
        ItemContainer c = inventory.ItemContainer;
        // Each opening hands out the next entry of the crate's items, so three openings bring
        // three kinds. The first two fill one slot each with a stack of 3, and the keys take slots
        // 2, 3 and 4 singly.
        crate.Open();
        crate.Open();
        crate.Open();
        // Three candles, three matches, three keys that do not stack.
        Assert.Equal(3, c.GetTotalQuantity(crate.items[0]));
        Assert.Equal("3 3 1 1 1", string.Join(" ", c.itemSlots.Take(5).Select(s => s.quantity)));

        host.KeyTap(KeyCode.I);
        host.StepFrames(1);
        Assert.True(SceneStructure.Resolve("KitCanvas/Kit/" + FreePlayKit.WindowName)!.activeSelf, "the key shows the bag");
        Assert.Equal("3", SceneStructure.Resolve("KitCanvas/Kit/" + FreePlayKit.WindowName + "/InventorySlots/InventorySlot00/InventorySlot00Count")!.GetComponent<Gloomvale.Engine.UI.Text>()!.text);

        // A drop on another inventory slot swaps the two.
        host.DragControlTo("InventorySlot00Icon", "InventorySlot07");
        // Slot 7 was empty, so the swap leaves slot 0 empty. The icons must follow: the one in the
        // emptied slot is disabled and the one in slot 7 is enabled.
        Assert.Null(c.GetSlotByIndex(0).item);
        Assert.Same(crate.items[0], c.GetSlotByIndex(7).item);
        string slots = "KitCanvas/Kit/" + FreePlayKit.WindowName + "/InventorySlots/";
        Assert.False(SceneStructure.Resolve(slots + "InventorySlot00/InventorySlot00Icon")!.GetComponent<Gloomvale.Engine.UI.Image>()!.enabled);
        Assert.True(SceneStructure.Resolve(slots + "InventorySlot07/InventorySlot07Icon")!.GetComponent<Gloomvale.Engine.UI.Image>()!.enabled);

        // A drop on a hotbar slot puts a shortcut there; the inventory keeps the stack.
        host.DragControlTo("InventorySlot07Icon", "HotbarSlot02");
        HotbarSlot shortcut = SceneStructure.Resolve("KitCanvas/Kit/" + FreePlayKit.HotbarName + "/HotbarSlot02")!.GetComponent<HotbarSlot>()!;
        Assert.Same(crate.items[0], shortcut.SlotItem);
        Assert.Equal(3, c.GetTotalQuantity(crate.items[0]));
        // The shortcut holds no stack of its own. It shows the total that the inventory has of the
        // item, which is 3 wherever the stack lies.
        Assert.Equal("3", shortcut.itemQuantityText!.text);

        // A hotbar slot dragged to nothing of the kit is cleared.
        Rect from = host.ControlRect("HotbarSlot02Icon");
        // The drag is spelled out as press, move and release because it ends at a bare screen
        // point, while DragControlTo needs a control to drop on.
        int finger = host.PressControl("HotbarSlot02Icon");
        host.TouchMoveTo(finger, from.center, new Vector2(640f, 620f), 10);
        host.ReleaseControl(finger);
        Assert.Null(shortcut.SlotItem);
        Assert.Equal(3, c.GetTotalQuantity(crate.items[0]));

        // An inventory slot dragged to nothing asks first; the answer destroys that stack only.
        Rect keyRect = host.ControlRect("InventorySlot02Icon");
        finger = host.PressControl("InventorySlot02Icon");
        host.TouchMoveTo(finger, keyRect.center, new Vector2(640f, 650f), 10);
        host.ReleaseControl(finger);
        SceneObject ask = SceneStructure.Resolve("KitCanvas/Kit/ItemDestroyer")!;
        Assert.True(ask.activeSelf, "the destroy question shows");
        Assert.Equal(ItemDestroyer.Question(c.GetSlotByIndex(2)), ask.GetComponent<ItemDestroyer>()!.areYouSureText!.text);
        // Asking must not remove anything yet, so the total is still 3 while the question is open.
        // After the answer the key in slot 2 is gone and those in slots 3 and 4 remain, which
        // makes 2.
        Assert.Equal(3, c.GetTotalQuantity(crate.items[2]));
        host.ClickControl("DestroyItemButton");
        Assert.False(ask.activeSelf);
        Assert.Equal(2, c.GetTotalQuantity(crate.items[2]));
        Assert.Null(c.GetSlotByIndex(2).item);

        // A shortcut whose item the inventory no longer holds clears itself.
        HotbarSlot other = SceneStructure.Resolve("KitCanvas/Kit/" + FreePlayKit.HotbarName + "/HotbarSlot05")!.GetComponent<HotbarSlot>()!;
        other.SlotItem = crate.items[1];
        // This takes out the whole stack of 3. No frame is stepped before the shortcut is read, so
        // its clearing cannot wait for a per-frame update.
        c.RemoveItem(new ItemSlot(crate.items[1], 3));
        Assert.Null(other.SlotItem);
    }

    [Fact]
    public void ATapOnTheCrateThroughTheLookAreaAddsAnItemAndTheOwlTurnsToThePlayer()
    {
        using var host = new HeadlessHost();
        host.SetScreen(1280, 720);
        PlayerControllerFreeplay player = Load(host);
        player.desktopKeys = false;
        FreePlayCrate crate = SceneStructure.Resolve("Crate")!.GetComponent<FreePlayCrate>()!;
        Teleport(host, player, -6.5f, 1.2f);
        // Face the crate: the body turns to it, the camera looks level.
        Vector3 to = crate.transform.position - player.transform.position;
        // A yaw of 0 faces +z, so the angle is taken as atan2(x, z): a crate straight along +x
        // would give 90 degrees. The mouse look's targets are set, and the frames stepped below
        // let the body and camera take them up.
        player.fps!.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, MathF.Atan2(to.x, to.z) * 180f / MathF.PI, 0f);
        player.fps.mouseLook.m_CameraTargetRot = Quaternion.Euler(20f, 0f, 0f);
        host.StepFrames(3);
        // The crate's position is projected through the main camera, so the tap lands where the
        // crate is seen on the 1280 by 720 screen set above.
        Vector3 screen = Camera.main!.WorldToScreenPoint(crate.transform.position);
        host.Tap(new Vector2(screen.x, screen.y));
        host.StepFrames(1);
        Assert.Equal(crate.quantity, crate.inventory!.ItemContainer.GetTotalQuantity(crate.items[0]));

        // The owl on the shelf watches a player who comes near.
        Transform owl = SceneStructure.Resolve("OwlStatue/OwlHead")!.transform;
        Quaternion before = owl.rotation;
        Teleport(host, player, 8.5f, 2.5f);
        host.StepSeconds(2f);
        Vector3 toPlayer = player.transform.position - owl.position;
        // Heights are dropped from both vectors, so only the heading counts and the level of the
        // shelf does not matter. The NotEqual at the end rules out an owl that already faced this
        // way and never moved.
        toPlayer.y = 0f;
        Vector3 facing = owl.forward;
        facing.y = 0f;
        Assert.True(Vector3.Angle(facing, toPlayer) < 5f, "the owl faces the player: " + Vector3.Angle(facing, toPlayer));
        Assert.NotEqual(before, owl.rotation);
    }

    [Fact]
    public void HoveringAnItemShowsItsInfoAndADragOnTheLookAreaTurnsTheView()
    {
        using var host = new HeadlessHost();
        host.SetScreen(1280, 720);
        PlayerControllerFreeplay player = Load(host);
        FreePlayCrate crate = SceneStructure.Resolve("Crate")!.GetComponent<FreePlayCrate>()!;
        crate.Open();
        host.KeyTap(KeyCode.I);
        host.StepFrames(1);
        Rect icon = host.ControlRect("InventorySlot00Icon");
        host.MouseMove(icon.center);
        host.StepFrames(2);
        SceneObject popup = SceneStructure.Resolve("KitCanvas/Kit/InfoPopup")!;
        Assert.True(popup.activeSelf, "hovering shows the popup");
        string text = popup.GetComponentInChildren<Gloomvale.Engine.UI.Text>()!.text;
        Assert.StartsWith("<size=35>" + crate.items[0]!.ColouredName + "</size>\n", text);
        Assert.Contains("Max Stack: 5", text);
        host.MouseMove(new Vector2(640f, 650f));
        host.StepFrames(2);
        Assert.False(popup.activeSelf, "leaving hides it");

        // The key toggles, so this second tap closes the bag again before the look area is
        // dragged.
        host.KeyTap(KeyCode.I);
        host.StepFrames(1);
        float yaw = player.transform.eulerAngles.y;
        host.DragControl("FreePlayLookArea", new Vector2(200f, 0f), 10);
        host.StepFrames(5);
        // DeltaAngle takes the shorter way round, so a turn across 360 counts properly: from 359
        // to 2 is 3 degrees and not 357.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, player.transform.eulerAngles.y)) > 1f, "the view turned");
    }

    [Fact]
    public void TheJumpButtonLiftsThePlayerWhileHeld()
    {
        using var host = new HeadlessHost();
        host.SetScreen(1280, 720);
        PlayerControllerFreeplay player = Load(host);
        // Half a second lets the player settle, so that the height stored next is the resting one
        // against which both the jump and the landing are measured.
        host.StepSeconds(0.5f);
        float ground = player.transform.position.y;
        int finger = host.PressControl("FreePlayJumpButton");
        Assert.True(player.jumpButton!.Pressed);
        Assert.True(host.StepUntil(() => player.transform.position.y > ground + 0.5f, 1f), "the player jumps");
        host.ReleaseControl(finger);
        Assert.False(player.jumpButton.Pressed);
        Assert.True(host.StepUntil(() => player.fps!.IsGrounded() && player.transform.position.y < ground + 0.05f, 3f), "and lands");
    }

    [Fact]
    public void OnTheDesktopCCrouchesSpaceJumpsTheArrowsWalkAndVSwitchesToTheFollowView()
    {
        using var host = new HeadlessHost();
        PlayerControllerFreeplay player = Load(host);
        host.StepSeconds(0.5f);
        // This test leaves desktopKeys as the scene sets it, unlike the stick and touch tests,
        // which turn it off. Each tap waits for its transition to end, since a press in the middle
        // of one is ignored.
        host.KeyTap(KeyCode.C);
        Assert.True(host.StepUntil(() => player.InputY <= -1f, 2f), "C crouches");
        host.KeyTap(KeyCode.C);
        Assert.True(host.StepUntil(() => player.InputY >= 0f, 2f), "C stands up again");

        float ground = player.transform.position.y;
        host.KeyDown(KeyCode.Space);
        Assert.True(host.StepUntil(() => player.transform.position.y > ground + 0.5f, 1f), "Space jumps");
        host.KeyUp(KeyCode.Space);
        Assert.True(host.StepUntil(() => player.fps!.IsGrounded(), 3f));

        Vector3 start = player.transform.position;
        host.SetAxis("Vertical", 1f);
        host.StepSeconds(0.4f);
        host.SetAxis("Vertical", 0f);
        Assert.True(player.transform.position.z > start.z + 0.4f, "the keys walk");

        Camera follow = SceneStructure.Resolve("FollowCamera")!.GetComponent<Camera>()!;
        Assert.False(follow.enabled);
        host.KeyTap(KeyCode.V);
        Assert.True(follow.enabled);
        host.StepFrames(2);
        // The follow camera aims at a point 1.4 above the player's origin, not at its feet, so the
        // expected direction is measured to that point.
        Vector3 toPlayer = player.transform.position + Vector3.up * 1.4f - follow.transform.position;
        Assert.True(Vector3.Angle(follow.transform.forward, toPlayer) < 2f, "the follow view looks at the player");

        // Paused, the keys and the stick move nothing.
        host.PressBack();
        host.StepFrames(1);
        Assert.True(player.pauseMenuUI!.activeSelf);
        start = player.transform.position;
        host.SetAxis("Vertical", 1f);
        // The same full push that moved the player more than 0.4 in 0.4 s above may now shift it
        // by less than 0.05 in 0.3 s.
        host.StepSeconds(0.3f);
        host.SetAxis("Vertical", 0f);
        Assert.True(Vector3.Distance(start, player.transform.position) < 0.05f, "paused, the player stays");
        host.PressBack();
        host.StepFrames(1);
        Assert.False(player.pauseMenuUI.activeSelf);
    }

    [Fact]
    public void TheHipsHoldTheirHeadingUntilTheBodyTurnsTooFarThenFollowTheView()
    {
        using var host = new HeadlessHost();
        PlayerControllerFreeplay player = Load(host);
        player.desktopKeys = false;
        AimIK aim = player.aimIK!;
        host.StepFrames(5);
        float heading = aim.hips!.eulerAngles.y;

        // A small turn: the spine follows the view, the hips keep their heading.
        player.fps!.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, heading + 30f, 0f);
        host.StepFrames(5);
        Assert.False(aim.shouldRotateHips);
        Assert.Equal(0f, Mathf.DeltaAngle(heading, aim.hips.eulerAngles.y), 0.5f);
        Assert.Equal(0f, Mathf.DeltaAngle(heading + 30f, aim.spine!.eulerAngles.y), 0.5f);

        // Past the limit the hips turn under the view, then stop turning once they face it.
        player.fps.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, heading + 100f, 0f);
        host.StepFrames(2);
        Assert.True(aim.shouldRotateHips);
        // The flag stays up while the hips are turning and drops once they face the view, so
        // waiting for it to drop is waiting for the turn to finish.
        Assert.True(host.StepUntil(() => !aim.shouldRotateHips, 2f), "the hips caught up");
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(heading + 100f, aim.hips.eulerAngles.y)), 0f, 1f);

        // Walking with the body twisted lets the hips follow at once.
        player.fps.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, heading + 130f, 0f);
        host.StepFrames(2);
        Assert.False(aim.shouldRotateHips);
        // The hips now stand at about heading + 100, so the twist is only some 30 degrees, which
        // alone does not turn them, as the first case showed. Step is called directly with forward
        // input, so the walking alone must raise the flag.
        player.Step(new Vector2(0f, 1f), 1f / 60f);
        Assert.True(aim.shouldRotateHips);
    }
}
