/*
 * Exercises each sewers station as a survivor would use it, on the real map and with the room
 * server answering. A test builds a SewersMatch, finds its station through SewersLevel.Last, the
 * sewers content or the registry, acts on it, and waits with m.Until or m.Run while frames pass.
 * Ben's message counts show what reached the other player, and messages sent by Ben show what this
 * phone does with another's solution. Where a test uses m.Harness.Until directly, it waits for the
 * server without calling Feed.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.world;

/// <summary>The sewers' stations on the real map against the real room server: panels, safes, the door puzzle, bells.</summary>
public sealed class SewersStationTests
{
    /// <summary>
    /// Single throws when no panel or more than one has the name, so a mistake in the map shows up
    /// here.
    /// </summary>
    private static ElectricPanelScript Panel(string name) => SewersLevel.Last!.Panels.Single(p => p.name == name);

    /// <summary>Taps the switches in turn, each once its needle has settled.</summary>
    private static void Tap(SewersMatch m, ElectricPanelScript panel, params int[] switches)
    {
        foreach (int i in switches)
        {
            // A tap during a swing could be refused for that reason alone, so both the needle and
            // this switch must be at rest before the result of Tap is judged.
            Assert.True(m.Until(() => !panel.calculatingPressure && !panel.generatorSwitches[i].pulling));
            bool wasFixed = panel.panelFixed;
            // Tap reports whether the switch was taken: true on an open panel, false on a fixed
            // one. The state is read before the tap, because the tap may be the one that leads to
            // the fix.
            Assert.Equal(!wasFixed, panel.generatorSwitches[i].Tap());
        }
        Assert.True(m.Until(() => !panel.calculatingPressure));
    }

    // Panel0 needs 45 from switches of 10, 20, 15 and 30.
    public static TheoryData<int[], bool> SwitchSets() => new()
    {
        { [0, 1, 2], true },
        { [3, 2], true },
        { [0, 3], false },
        { [1, 3], false },
        { [0, 0, 3, 2], true },
        // Once fixed, the panel refuses further switches: the sum stays and the fix is sent once.
        { [0, 1, 2, 1, 1], true },
        { [0, 1, 2, 3], true },
        { [1, 2, 2, 3], false },
    };

    /// <summary>
    /// Tapping a switch again takes its share back. [0, 0, 3, 2] runs 10, 0, 30, 45 and fixes the
    /// panel; [1, 2, 2, 3] runs 20, 35, 20, 50 and does not. [0, 1, 2, 3] reaches 45 at the third
    /// tap, so the fourth is refused and cannot spoil the sum.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchSets))]
    public void APanelIsFixedOnlyByTheExactSum(int[] taps, bool fixes)
    {
        using var m = new SewersMatch();
        ElectricPanelScript panel = Panel("Panel0");
        Tap(m, panel, taps);
        m.Settle();
        Assert.Equal(fixes, panel.panelFixed);
        // Ben's count covers both outcomes: no message for a wrong sum, and a single one for a fix
        // even when more taps follow.
        Assert.Equal(fixes ? 1 : 0, m.Ben.Count(ServerPackets.electricPanelFixed));
        if (fixes) Assert.True(m.Until(() => m.Gm.generatorsFixed.Contains("Panel0")));
    }

    [Fact]
    public void ANeedleSwingingPastTheNeedDoesNotFixThePanel()
    {
        using var m = new SewersMatch();
        ElectricPanelScript panel = Panel("Panel0");
        // 20 + 30 = 50: the needle climbs through 45 on its way.
        Tap(m, panel, 1);
        Assert.True(panel.generatorSwitches[3].Tap());
        float most = 0f;
        // At most 45 frames of a thirtieth of a second, 1.5 seconds, and the loop ends sooner if
        // the needle settles.
        for (int f = 0; f < 45 && panel.calculatingPressure; f++)
        {
            m.Feed();
            float y = panel.pressureArrow!.localEulerAngles.y;
            // Euler angles are read back between 0 and 360, so a needle slightly below zero would
            // look like a huge reading: 350 becomes -10.
            most = MathF.Max(most, y > 180f ? y - 360f : y);
        }
        Assert.True(m.Until(() => !panel.calculatingPressure));
        // Shows that the needle really went through 45; without this, the unfixed panel would
        // prove nothing about passing it.
        Assert.True(most >= 45f, "the needle reached " + most);
        Assert.False(panel.panelFixed);
        Assert.Equal(50f, panel.currentPressureDegrees.y);
    }

    [Fact]
    public void InspectingAPanelAnotherFixesEndsTheLookAndCountsThePanelOnce()
    {
        using var m = new SewersMatch();
        ElectricPanelScript panel = Panel("Panel2");
        panel.OnInteractDownCheck();
        // Waits until the look can also be cancelled, so Ben's fix arrives during a full
        // inspection and has all of it to undo, the movement lock included.
        Assert.True(m.Until(() => panel.isInspecting && UIManager.HasCancelInspectSubscribers));
        m.Ben.Send(ClientMessages.Text(ClientPackets.electricPanelFixed, "Panel2"));
        Assert.True(m.Until(() => panel.panelFixed && !panel.isInspecting && !panel.calculatingPressure));
        Assert.Equal(panel.neededPressure, panel.pressureArrow!.localEulerAngles.y, 3);
        // The phone does not know which switches Ben used; it sets them to the panel's own
        // solution, so switches and needle agree.
        Assert.All(panel.generatorSwitches, s => Assert.Equal(s.shouldOn, s.switchOn));
        Assert.False(m.Gm.movementLocked);
        // This phone's needle reports the panel once more; the room counts it once and credits only Ben.
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.electricPanelFixed) == 2));
        var room = (SewersRoom)m.Room;
        // Ben has by now received the message twice, once for his own fix and once for this
        // phone's report, yet the room lists one panel.
        Assert.Single(room.fixedPanels);
        Assert.Equal(1, room.clients[m.Ben.Id].Player.partsFixed);
        Assert.Equal(0, room.clients[m.Ann.Id].Player.partsFixed);
        // The count advances here; the credit is Ben's.
        Assert.Equal("Turn on the generators (1/9)", m.Gm.mainObjectivesText!.text);
        Assert.Equal("Parts fixed: 0", UIManager.Instance!.matchPartsFixed!.text);
    }

    [Fact]
    public void ALeverIsFixedByOneUseAndSwingsWhenTheEchoComes()
    {
        using var m = new SewersMatch();
        ElectricPanelScript lever = Panel("Panel1");
        Quaternion before = lever.lever!.rotation;
        lever.OnInteractDownCheck();
        // Using the lever only sends the request. The panel becomes fixed when the server's answer
        // comes back, and the frames run afterwards give the handle time to swing.
        Assert.False(lever.panelFixed);
        Assert.True(m.Until(() => lever.panelFixed));
        m.Run(1f);
        Assert.True(Quaternion.Angle(before, lever.lever.rotation) > 90f);
        Assert.Equal(1, m.Ben.Count(ServerPackets.electricPanelFixed));
        Assert.Equal("Turn on the generators (1/9)", m.Gm.mainObjectivesText!.text);
        // Here the credit is this player's, because the use came from this phone.
        Assert.Equal("Parts fixed: 1", UIManager.Instance!.matchPartsFixed!.text);
    }

    [Fact]
    public void TheKeypadKeepsFourDigitsDeletesAndOpensForAll()
    {
        using var m = new SewersMatch();
        SafeboxNumpadScript safe = m.Named<SafeboxNumpadScript>("keypadSafe");
        // Five pushes for four places: the 5 is ignored, leaving 3719.
        foreach (int d in new[] { 3, 7, 1, 9, 5 }) safe.OnPushButton(d);
        Assert.Equal("3719", safe.currentCode);
        safe.ConfirmCode();
        Assert.False(safe.itemFixed);
        // A refused code stays on the display, so deleting one digit and typing 2 turns 3719 into
        // 3712.
        safe.ClearNumber();
        safe.OnPushButton(2);
        Assert.Equal("3712", safe.currentCode);
        safe.ClearNumber();
        safe.ClearNumber();
        safe.ClearNumber();
        safe.ClearNumber();
        // The fifth delete meets an empty code and must do nothing.
        safe.ClearNumber();
        Assert.Equal(string.Empty, safe.currentCode);
        foreach (int d in new[] { 3, 7, 1, 2 }) safe.OnPushButton(d);
        safe.ConfirmCode();
        Assert.True(safe.itemFixed);
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.itemPlaced) == 1));
        m.Run(2f);
        Assert.True(MathF.Abs(safe.door!.localEulerAngles.z - 360f) >= 73f);
    }

    [Fact]
    public void TheKeysTypeThroughTheirPush()
    {
        using var m = new SewersMatch();
        SafeboxNumpadScript safe = m.Named<SafeboxNumpadScript>("keypadSafe");
        NumpadScript[] keys = safe.GetComponentsInChildren<NumpadScript>(true);
        NumpadScript Key(int n) => keys.Single(k => k.buttonNumber == n);
        // The second push comes while the key is still moving and must not type. Had both counted,
        // 44 less one digit and then 8 would read 48, not the 8 expected below.
        Key(4).Push();
        Key(4).Push();
        m.Run(0.7f);
        Key(NumpadScript.Delete).Push();
        m.Run(0.7f);
        Key(8).Push();
        m.Run(0.7f);
        Assert.Equal("8", safe.currentCode);
        // Keys are animated by moving them, so each has to end exactly where it began or it would
        // drift with use.
        Assert.All(keys, k => Assert.Equal(k.defaultPos, k.transform.localPosition));
    }

    [Fact]
    public void TheDialsWrapAndShowTwoDigits()
    {
        using var m = new SewersMatch();
        SafeboxScript safe = m.Gm.sewersContent!.safeboxDoor!;
        // True steps down and false steps up: from 0 down to 99, then up again past the end to 00.
        // The text is padded to two digits, which keeps Shown at four characters.
        safe.LeftCodeDown(true);
        Assert.Equal(99, safe.leftCode);
        Assert.Equal("99", safe.leftCodeTxt!.text);
        safe.LeftCodeDown(false);
        Assert.Equal("00", safe.leftCodeTxt.text);
        safe.RightCodeDown(false);
        Assert.Equal("01", safe.rightCodeTxt!.text);
        Assert.Equal("0001", safe.Shown);
    }

    [Fact]
    public void AHeldDialStepsAfterAFifthOfASecondThenEveryFrame()
    {
        using var m = new SewersMatch();
        SafeboxScript safe = m.Gm.sewersContent!.safeboxDoor!;
        safe.RightCodeHoldDown(false);
        // Five frames are about 0.167 seconds, still under the fifth of a second, so nothing may
        // have moved.
        for (int f = 0; f < 5; f++) m.Feed();
        Assert.Equal(0, safe.rightCode);
        for (int f = 0; f < 2; f++) m.Feed();
        // Seven frames are about 0.233 seconds, past the delay. The count so far is stored, not
        // fixed in advance, because rounding decides the frame on which stepping begins; from here
        // it is exactly one step a frame.
        int first = safe.rightCode;
        Assert.True(first >= 1);
        for (int f = 0; f < 10; f++) m.Feed();
        Assert.Equal(first + 10, safe.rightCode);
        Assert.Equal(0, safe.leftCode);
        safe.RightCodeHoldRelease();
        int held = safe.rightCode;
        for (int f = 0; f < 5; f++) m.Feed();
        Assert.Equal(held, safe.rightCode);
    }

    [Fact]
    public void AWrongCodeBlocksTheSafeThirtySecondsThenTheRightOneOpensItForAll()
    {
        using var m = new SewersMatch(seed: 8);
        SafeboxScript safe = m.Gm.sewersContent!.safeboxDoor!;
        string code = safe.code;
        Assert.Equal(4, code.Length);
        safe.OnInteractDownCheck();
        Assert.True(safe.codeUI!.activeSelf);
        Assert.True(m.Gm.movementLocked);
        // The dials have not been turned, so this tries 0000, which has to be wrong for the code
        // drawn with this seed.
        safe.CodeCheck();
        Assert.False(safe.codeUI.activeSelf);
        Assert.False(m.Gm.movementLocked);
        safe.OnInteractDownCheck();
        Assert.False(safe.codeUI.activeSelf);
        Assert.True(m.Log.Sink.Contains("Hint: 30 seconds cooldown"));
        m.Run(29f);
        // A press during the block must not start it afresh: after 29 seconds it is refused, and
        // 1.5 seconds later, at 30.5 in all, the safe answers again.
        safe.OnInteractDownCheck();
        Assert.False(safe.codeUI.activeSelf);
        m.Run(1.5f);
        safe.OnInteractDownCheck();
        Assert.True(safe.codeUI.activeSelf);
        // The first two digits belong to the left dial and the last two to the right: 1207 would
        // take 12 steps and 7. Counting from zero works because the failed try left the dials
        // untouched.
        int left = int.Parse(code[..2], System.Globalization.CultureInfo.InvariantCulture);
        int right = int.Parse(code[2..], System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < left; i++) safe.LeftCodeDown(false);
        for (int i = 0; i < right; i++) safe.RightCodeDown(false);
        safe.CodeCheck();
        Assert.True(safe.isOpening);
        Assert.Equal(SettingsManager.GetLocalizedValue("unlock_construction_area", "unlock_construction_area"), m.Gm.secondaryObjectivesText!.text);
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.itemOpenOutside) == 1 && m.Ben.Count(ServerPackets.importantMessage) == 1));
        // The notice reaches the solver too.
        Assert.True(m.Until(() => m.Ann.Count(ServerPackets.importantMessage) == 1));
    }

    [Fact]
    public void ASwitchComesBackToTheTopAfterEightQuarterTurns()
    {
        using var m = new SewersMatch();
        SewersDoorPuzzle puzzle = m.Named<SewersDoorPuzzle>("sewersDoorPuzzle");
        RotatingSwitchScript s = puzzle.puzzleSwitches[0];
        // Puts the handle, angle and direction into a known state, since the drawn puzzle may
        // start the switch anywhere.
        s.handle!.localPosition = new Vector3(0f, 0f, 0.681f);
        s.currentAngle = 0f;
        s.multiplier = 1;
        // Steps of 0.227 lead down from 0.681 to 0, the fourth turn jumps to the bottom at -0.681,
        // and three steps lead back to 0 before the eighth jumps to the top.
        float[] expected = [0.454f, 0.227f, 0f, -0.681f, -0.454f, -0.227f, 0f, 0.681f];
        foreach (float z in expected)
        {
            s.OnInteractDownCheck();
            // The whole puzzle refuses switches while one is turning, which is why each turn is
            // waited out before the next.
            Assert.False(puzzle.CanSwitch());
            Assert.True(m.Until(() => !puzzle.isRotating));
            Assert.Equal(z, s.handle.localPosition.z, 3);
        }
        // Compared without rounding this time: the door test matches the handles exactly, so an
        // error gathered over a full round would matter.
        Assert.Equal(0.681f, s.handle.localPosition.z);
        Assert.Equal(1, s.multiplier);
    }

    [Fact]
    public void TheDoorUnlocksOnlyWithEveryHandleAtTheTop()
    {
        using var m = new SewersMatch();
        SewersDoorPuzzle puzzle = m.Named<SewersDoorPuzzle>("sewersDoorPuzzle");
        DoorScript door = puzzle.lockedDoors!;
        Assert.False(door.unlocked);
        RotatingSwitchScript[] switches = puzzle.puzzleSwitches;
        for (int i = 0; i < switches.Length; i++)
        {
            // Eight turns are a full round, so the limit lets a handle reach the top from any of
            // its positions and stops the loop if it never does. A handle already at the top is
            // not touched.
            for (int turn = 0; turn < 8 && switches[i].handle!.localPosition.z != SewersDoorPuzzle.correctPosition; turn++)
            {
                switches[i].OnInteractDownCheck();
                Assert.True(m.Until(() => !puzzle.isRotating));
            }
            Assert.Equal(SewersDoorPuzzle.correctPosition, switches[i].handle!.localPosition.z);
            // The puzzle must be solved with the last handle and not before, which also requires
            // that this handle does not start at the top.
            Assert.Equal(i == switches.Length - 1, puzzle.itemFixed);
        }
        Assert.True(door.unlocked);
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.itemPlaced) == 1));
    }

    [Fact]
    public void AnotherPlayersSolveSlidesEveryHandleUpAndEndsTheLook()
    {
        using var m = new SewersMatch();
        SewersDoorPuzzle puzzle = m.Named<SewersDoorPuzzle>("sewersDoorPuzzle");
        puzzle.OnInteractDownCheck();
        Assert.True(m.Until(() => puzzle.isInspecting && UIManager.HasCancelInspectSubscribers));
        m.Ben.Send(ClientMessages.Text(ClientPackets.itemPlaced, "sewersDoorPuzzle"));
        Assert.True(m.Until(() => puzzle.itemFixed && !puzzle.isInspecting));
        // The handles slide up over time after the solve, so the exact comparison waits until they
        // have arrived.
        m.Run(1.2f);
        Assert.All(puzzle.puzzleSwitches, s => Assert.Equal(SewersDoorPuzzle.correctPosition, s.handle!.localPosition.z));
        Assert.True(puzzle.lockedDoors!.unlocked);
        // The solve was Ben's, so this player's own count stays at zero.
        Assert.Equal("Parts fixed: 0", UIManager.Instance!.matchPartsFixed!.text);
    }

    [Fact]
    public void OverlappingBellsPlayTheClipOfTheirPlaceAndThreeOpenTheBellDoors()
    {
        using var m = new SewersMatch();
        BellSoundTrigger[] bells = [.. SewersLevel.Last!.Bells];
        bells[0].OnInteractDown();
        Assert.Same(bells[0].bellClips[0], bells[0].Playing);
        m.Run(1f);
        // The first bell is still sounding, so ringing it again adds no second entry to bellRings.
        bells[0].OnInteractDown();
        Assert.Single(m.Gm.bellRings);
        // Stands for another player's ring: it counts toward the three but is not sent from here.
        bells[1].OnInteractClient();
        Assert.Same(bells[1].bellClips[1], bells[1].Playing);
        Assert.False(m.Gm.sewersContent!.bellDoors[0].unlocked);
        // The third stand's bell is up only once the bell item is on it.
        Assert.False(bells[2].gameObject.activeSelf);
        // Switched on directly, which spares the test the trip with the bell item.
        bells[2].gameObject.SetActive(true);
        bells[2].OnInteractDown();
        Assert.Same(bells[2].bellClips[2], bells[2].Playing);
        Assert.True(m.Gm.sewersContent.bellDoors[0].unlocked);
        // Two messages for four rings: the first ring of bell 0 and that of bell 2. The repeat was
        // not sent, and bell 1 was rung as a relayed one.
        Assert.True(m.Harness.Until(() => m.Ben.Count(ServerPackets.itemInteract) == 2));
        // Rings count only while they sound, so half a second after the last clip the list must be
        // empty again.
        m.Run(SewersWorld.BellClipSeconds + 0.5f);
        Assert.Empty(m.Gm.bellRings);
    }

    [Theory]
    [InlineData("Panel0")]
    [InlineData("Panel1")]
    [InlineData("bell0")]
    [InlineData("valve3")]
    [InlineData("keypadSafe")]
    [InlineData("sewersDoorPuzzle")]
    [InlineData("safeboxDoor")]
    public void TheSurvivorStandingInFrontOfAStationHasItInReach(string station)
    {
        using var m = new SewersMatch();
        Assert.True(m.Until(() => m.Gm.playerController is not null));
        var reached = new List<string>();
        void Seen(ObjectInteractType t) => reached.Add(t.Transform.name);
        // The event is static, so the handler is removed in finally; left behind, it would go on
        // collecting names in later tests.
        GameManager.OnTriggerEnterObjectEvent += Seen;
        try
        {
            Transform t = WorldRegistry.Find(station)!.transform;
            Transform me = m.Gm.playerManager!.transform;
            // Stands 0.8 units out along the station's forward and at height 0, on the floor,
            // whatever height the station hangs at.
            Vector3 front = t.position + t.forward * 0.8f;
            me.position = new Vector3(front.x, 0f, front.z);
            Physics.SyncTransforms();
            Assert.True(m.Until(() => reached.Contains(station), 3), station + " not in reach; reached " + string.Join(",", reached));
        }
        finally
        {
            GameManager.OnTriggerEnterObjectEvent -= Seen;
        }
    }

    [Fact]
    public void AnotherPlayerPuttingTheHammerOnTheBoardsRemovesThemHereToo()
    {
        using var m = new SewersMatch();
        SceneObject boards = SewersLevel.Last!.Objects["sideBoards"];
        Assert.True(boards.activeSelf);
        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, SewersWorld.HammerName));
        // The pick has to be known here before Ben places the hammer, so the placement is made
        // with an item this phone already sees in his hands.
        Assert.True(m.Until(() => m.Gm.players[m.Ben.Id].itemList.Any(i => i.itemObj is { } o && o.name == SewersWorld.HammerName)));
        m.Ben.Send(ClientMessages.Placed(-1, SewersWorld.HammerName, "sideBoardsNails", false));
        Assert.True(m.Until(() => !boards.activeSelf));
        FixedPositionPlacement place = SewersLevel.Last.Placements["sideBoardsNails"];
        Assert.True(place.itemPlaced);
        // The hammer itself must end up at the placement's fixed position on this phone as well,
        // not just vanish from Ben's list.
        Assert.Equal(place.fixedPosition!.position, m.Gm.sewersContent!.hammer!.position);
    }
}
