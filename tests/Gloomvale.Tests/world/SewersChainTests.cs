using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;

namespace Gloomvale.Tests.world;

/// <summary>
/// A sewers match played alone by this phone against the real room server on 127.0.0.1, station by station along the
/// three modules: the hammer and the boards, the bells, the safe by the paper's date, the pictures, both keys, the
/// nine panels, the door of switches and the escape. The enemy is held off: the outcome is the stations' alone.
/// </summary>
public sealed class SewersChainTests
{
    private static Merrowby.Items.Inventory Hotbar => UIManager.Instance!.inventory!;

    private static int SlotOf(Transform item) => Array.FindIndex(Hotbar.itemList, e => e.itemObj == item);

    private static void Pick(SewersMatch m, Transform item)
    {
        item.GetComponent<Interact>()!.OnInteractDownCheck();
        Assert.True(m.Until(() => SlotOf(item) >= 0), "no pick echo for " + item.name);
    }

    private static void Place(SewersMatch m, Transform item, FixedPositionPlacement place)
    {
        Hotbar.SelectItem(SlotOf(item));
        Assert.True(place.gameObject.activeInHierarchy, place.name + " is not shown with " + item.name + " in hand");
        place.OnInteractDownCheck();
        Assert.True(m.Until(() => place.itemPlaced), item.name + " did not go into " + place.name);
        Assert.True(SlotOf(item) < 0);
    }

    private static void FixPressurePanel(SewersMatch m, ElectricPanelScript panel)
    {
        panel.OnInteractDownCheck();
        Assert.True(m.Until(() => panel.isInspecting && UIManager.HasCancelInspectSubscribers));
        for (int i = 0; i < panel.generatorSwitches.Length; i++)
        {
            if (!panel.generatorSwitches[i].shouldOn) continue;
            Assert.True(m.Until(() => !panel.calculatingPressure));
            Assert.True(panel.generatorSwitches[i].Tap());
        }
        Assert.True(m.Until(() => panel.panelFixed && !panel.isInspecting));
    }

    [Fact]
    public void AMatchIsWonAloneThroughEveryStationOfTheThreeModules()
    {
        using var m = new SewersMatch(seed: 11, players: 1);
        GameManagerSewers gm = m.Gm;
        SewersContent c = gm.sewersContent!;
        SewersWorld.Built built = SewersLevel.Last!;
        // The walker stays where it is: this run is about the stations.
        gm.baseAI!.gameObject.SetActive(false);

        // Module 1: the hammer opens the side tunnel; the bell item fills the third stand; three bells ring together.
        SceneObject boards = built.Objects["sideBoards"];
        Pick(m, c.hammer!);
        Place(m, c.hammer!, built.Placements["sideBoardsNails"]);
        Assert.False(boards.activeSelf);
        Pick(m, c.bell!);
        Place(m, c.bell!, built.Placements["bell2Stand"]);
        Assert.True(built.Bells[2].gameObject.activeSelf);
        DoorScript bellDoor = c.bellDoors[0];
        Assert.False(bellDoor.unlocked);
        foreach (BellSoundTrigger bell in built.Bells) bell.OnInteractDownCheck();
        Assert.True(bellDoor.unlocked);
        Assert.Equal(SettingsManager.GetLocalizedValue("unlock_module_2", "unlock_module_2"), gm.secondaryObjectivesText!.text);

        // Module 2: the safe's paper gives the date; its day and month are the dials.
        InspectPaper paper = c.safeboxPaper!.GetComponent<InspectPaper>()!;
        string date = new(paper.journalDate.TakeWhile(ch => ch != '(').Where(char.IsDigit).ToArray());
        Assert.Equal(4, date.Length);
        SafeboxScript safe = c.safeboxDoor!;
        safe.OnInteractDownCheck();
        for (int i = 0; i < int.Parse(date[..2], System.Globalization.CultureInfo.InvariantCulture); i++) safe.LeftCodeDown(false);
        for (int i = 0; i < int.Parse(date[2..], System.Globalization.CultureInfo.InvariantCulture); i++) safe.RightCodeDown(false);
        safe.CodeCheck();
        Assert.True(safe.isOpening);
        Assert.Equal(SettingsManager.GetLocalizedValue("unlock_construction_area", "unlock_construction_area"), gm.secondaryObjectivesText.text);

        // The picture item into the empty frame, then every picture turned upright lifts the grate.
        Pick(m, c.puzzlePictureItem!);
        FixedPositionPlacement frame = c.puzzlePictureItem!.GetComponent<FixedPositionItem>()!.itemPlacementTrigger!;
        Place(m, c.puzzlePictureItem!, frame);
        Assert.True(c.pictures[3].gameObject.activeSelf);
        foreach (FlipPicturePuzzle picture in c.pictures)
        {
            while (picture.currentAngle != 0f)
            {
                picture.OnInteractDownCheck();
                Assert.True(m.Until(() => !picture.isRotating));
            }
        }
        Assert.True(m.Until(() => c.flipPicturePuzzle!.isRotating));
        m.Run(3f);

        // The rusted key opens the maintenance room, the main key the construction area.
        Pick(m, c.rustedKey!);
        Place(m, c.rustedKey!, built.Placements["rustedKeyLock"]);
        Assert.True(built.Doors["maint-door"].unlocked);
        Pick(m, c.mainKey!);
        Place(m, c.mainKey!, built.Placements["mainKeyLock"]);
        Assert.True(built.Doors["main-key-door"].unlocked);

        // Module 3 and on the way: the nine generators.
        foreach (ElectricPanelScript panel in built.Panels)
        {
            if (panel.IsPressurePanel) FixPressurePanel(m, panel);
            else
            {
                panel.OnInteractDownCheck();
                Assert.True(m.Until(() => panel.panelFixed));
            }
        }
        Assert.True(m.Until(() => gm.escapeAreaTrigger!.activeSelf));
        Assert.Equal("Main gate opened", gm.mainObjectivesText!.text);

        // The last tunnel's door of switches, every handle to the top.
        SewersDoorPuzzle puzzle = m.Named<SewersDoorPuzzle>("sewersDoorPuzzle");
        foreach (RotatingSwitchScript s in puzzle.puzzleSwitches)
        {
            for (int turn = 0; turn < 8 && s.handle!.localPosition.z != SewersDoorPuzzle.correctPosition; turn++)
            {
                s.OnInteractDownCheck();
                Assert.True(m.Until(() => !puzzle.isRotating));
            }
        }
        Assert.True(puzzle.lockedDoors!.unlocked);

        gm.EnterEscapeArea();
        Assert.True(m.Until(() => gm.gameOverStarted));
        Assert.True(m.Until(() => UIManager.LastEndMatchType >= 0));
        Assert.Equal(9, ((SewersRoom)m.Room).fixedPanels.Count);
        Assert.Contains(m.Ann.Id, m.Room.playersEnteredEscapeArea);
        Assert.Equal(0, UIManager.LastEndMatchType);
        Assert.DoesNotContain(m.Log.Sink.Lines(LogLevel.Error), l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
