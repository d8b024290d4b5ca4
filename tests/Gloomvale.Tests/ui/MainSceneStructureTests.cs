/*
 * Checks that the main scene holds the objects, components and index orders that other code relies
 * on. Rows yields the expected layout as scene paths with conditions, and the test passes them to
 * SceneStructure.Check, whose result must be empty. The test then follows the references held by
 * UIManager, the mixer parameters and the names of the UI nodes. MenuFixture has to exist before
 * any of this, because the checks read the live scene it provides.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing.Structure;

namespace Gloomvale.Tests.ui;

public class MainSceneStructureTests
{
    private static IEnumerable<StructureRow> Rows()
    {
        // Managers.
        yield return new StructureRow("ThreadManager") { Active = true, Has = typeof(ThreadManager) };
        yield return new StructureRow("NetworkClients") { Has = typeof(LocalClient.Client) };
        yield return new StructureRow("ServerNetworkManager") { Active = false, Has = typeof(GameServer.ServerNetworkManager) };
        yield return new StructureRow("ServerThreadManager") { Active = true, Has = typeof(GameServer.ThreadManager) };
        yield return new StructureRow("UIManager") { Active = true, Has = typeof(UIManager) };
        // A row carries a single Has type, so an object that needs several components gets one row
        // per component under the same path.
        yield return new StructureRow("UIManager") { Has = typeof(AudioListener) };
        yield return new StructureRow("UIManager") { Has = typeof(AudioSource) };
        yield return new StructureRow("UIManager") { Has = typeof(Merrowby.Items.Inventory) };
        yield return new StructureRow("SettingsManager") { Has = typeof(SettingsManager) };

        yield return new StructureRow("MenuCanvas/DarkUI/Pages") { Count = MainScene.PageCount, Has = typeof(Corvelle.UI.Dark.MainPanelManager) };
        // Tutorials: exactly the six, named by map and mode.
        yield return new StructureRow("TutorialCanvas/Tutorials") { Count = 6 };
        // The count above and these names work together: adding a tutorial means changing both the
        // six and MainScene.TutorialNames. Each tutorial must start inactive.
        foreach (string t in MainScene.TutorialNames) yield return new StructureRow("TutorialCanvas/Tutorials/" + t) { Active = false };
        // The HUD: its root, the two hotbar slots, the five mode buttons.
        yield return new StructureRow("GameCanvas/GameUI/" + MainScene.HudRootName);
        for (int i = 0; i < 2; i++)
        {
            string slot = "GameCanvas/GameUI/Hotbar/Slot" + i;
            // The count of two covers the children addressed by position below: for i = 0,
            // Slot0/[0] carries the drag handler and Slot0/[1] the image, so swapping the children
            // fails.
            yield return new StructureRow(slot) { Tag = "InventoryItem", Count = 2 };
            yield return new StructureRow(slot + "/[0]") { Has = typeof(Merrowby.Items.SlotDragHandler) };
            yield return new StructureRow(slot + "/[1]") { Has = typeof(Image) };
        }
        foreach (string b in MainScene.ModeButtonNames) yield return new StructureRow("GameCanvas/GameUI/" + MainScene.HudRootName + "/" + b) { Has = typeof(InteractButtonHelper) };
        yield return new StructureRow("GameCanvas/GameUI/FuseCombinationDialog/FuseSwitches") { Count = 7, Has = typeof(FuseButton) };
        // Dialogs.
        foreach (string d in new[] { "MessageDialog", "LaunchScreenMessageDialog", "InGameMessageDialog", "ConnectionLostDialog" })
            yield return new StructureRow("DialogCanvas/" + d) { Has = typeof(ModalWindowContent) };
        // These dialogs are kept apart from the four above because they carry a different window
        // component.
        foreach (string d in new[] { "LanguageDialog", "CommunityWarningDialog", "ManualDialog", "UpdateAvailableDialog", "ManagerDisconnectedDialog" })
            yield return new StructureRow("DialogCanvas/" + d) { Has = typeof(Corvelle.UI.Dark.ModalWindowManager) };
        yield return new StructureRow("LaunchCanvas/LaunchScreen") { Active = true, Has = typeof(LaunchScreenUI) };
        yield return new StructureRow("GameOverCanvas/GameOverUI") { Has = typeof(EndMatchContent) };
    }

    [Fact]
    public void TheMainSceneHasItsManagersScreensAndTheNamesCodeLooksUp()
    {
        using var f = new MenuFixture();
        Assert.Empty(SceneStructure.Check(Rows()));

        UIManager ui = f.Ui;
        Assert.Equal(14, ui.inventory!.itemSprites.Length);
        // Position in itemImgs and slotIndex must agree, since each image's own handler reports
        // which slot it stands for.
        Assert.Equal([0, 1], ui.inventory.itemImgs.Select(i => i.GetComponent<Merrowby.Items.SlotDragHandler>()!.slotIndex));
        // Ties each button reference to the number of its buttonType: interact is 0 and fly is 4,
        // so reordering the enum or crossing two references fails here.
        Assert.Equal([0, 1, 2, 3, 4], new[] { ui.interactButton, ui.throwButton, ui.killButton, ui.trapButton, ui.flyButton }
            .Select(b => (int)b!.GetComponent<InteractButtonHelper>()!.buttonType));
        Assert.Equal(7, ui.fuseCombinationDialog!.GetComponentInChildren<FuseButton>()!.images.Length);
        Assert.Equal(3, ui.mapBackgrounds.Count);
        // The chat filter keeps itself across scene changes, so it is not one of the main scene's roots.
        Assert.NotNull(ChatFilter.GlobalFilter);
        // GetFloat returns false for a parameter the mixer does not expose; the name is passed as
        // the message to show which one is missing.
        foreach (string p in new[] { "Master", "Music", "SFX", "UI" }) Assert.True(AudioSystem.mixer.GetFloat(p, out _), p);
        // Every object the tests and scene code address by name exists once.
        string[] names = [.. f.Host.UiNodes().Select(n => n.name)];
        // Single with a predicate fails on no match as well as on a duplicate, so a renamed button
        // is caught too.
        foreach (string n in new[] { "PlayOfflineButton", "HostButton", "JoinButton", "OfflineButton", "IpAddressField", "CreateRoomButton", "MessageDialogClose", "QuitGameButton", "PauseButton" })
            Assert.Single(names, x => x == n);
    }
}
