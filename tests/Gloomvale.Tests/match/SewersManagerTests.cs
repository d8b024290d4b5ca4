/*
 * Drives the sewers' manager directly, calling the methods that items and packets would otherwise
 * reach, and checks the level's objects, the objective texts and, where a change is shared, what
 * the second player Ben receives. Tests that choose their own start indices create the match with
 * start: false and call StartGame themselves; the others take the match already started. Each test
 * builds and disposes its own match, so the counts of bells, valves and generators begin empty.
 * The valves come from SewersLevel.Last, which is only usable once a match has loaded the level.
 */
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.match;

/// <summary>The sewers' manager in a started match on the real map: the safe table, bells, pictures, generators, valves.</summary>
public sealed class SewersManagerTests
{
    /// <summary>
    /// Each row pairs a safe index with its code, written as two digits of day and two of month:
    /// index 1 gives 2910, the 29th of the 10th. One index picks the code, the date key and the
    /// paper's material, so changing the order of one list alone would leave the player a paper
    /// that doesn't open the safe.
    /// </summary>
    public static TheoryData<int, string> SafeTable() => new()
    {
        { 0, "0507" }, { 1, "2910" }, { 2, "0109" }, { 3, "0308" }, { 4, "1906" }, { 5, "2505" },
        { 6, "1004" }, { 7, "2203" }, { 8, "2702" }, { 9, "3001" }, { 10, "1705" },
    };

    [Theory]
    [MemberData(nameof(SafeTable))]
    public void EachSafeIndexCodesTheSafeAndDatesThePaperAlike(int index, string code)
    {
        using var m = new SewersMatch(start: false);
        // The last five arguments are the hammer, bell, puzzle picture and safe paper points, then
        // the safe index, followed by the picture materials. Only the safe index varies here; the
        // points are fixed at values that lie in range.
        m.Gm.StartGame("Training", 0, false, 0, 1, 2, 1, 3, index, [0, 1, 2, 3]);
        SewersContent c = m.Gm.sewersContent!;
        Assert.Equal(code, c.safeboxDoor!.code);
        InspectPaper paper = c.safeboxPaper!.GetComponent<InspectPaper>()!;
        Assert.Equal("sewers_safe" + code, paper.translatedDateKey);
        Assert.Equal("sewers_safe_description", paper.translatedDescriptionKey);
        Assert.Equal("sewers_safe" + code, m.Gm.safeCodeDateKeys[index]);
        // The face shows the code as a day and a month: the paper's face of that index.
        Assert.Same(c.safeboxPaper.materials[index], c.safeboxPaper.GetComponent<Renderer>()!.sharedMaterial);
    }

    /// <summary>
    /// The position is the picture and the value its material: picture 0 gets material 8, picture 1
    /// gets 0, picture 2 gets 4 and picture 3 gets 2. The four values differ, so a picture painted
    /// from the wrong position is noticed.
    /// </summary>
    private static readonly int[] drawn = [8, 0, 4, 2];

    [Fact]
    public void TheDrawnPointsPlaceTheItemsAndTheKeyLiesInTheSafe()
    {
        using var m = new SewersMatch(start: false);
        m.Gm.StartGame("Training", 0, false, 0, 1, 3, 0, 5, 6, drawn);
        SewersContent c = m.Gm.sewersContent!;
        Assert.Equal(m.Gm.hammerSpawnPoints!.GetChild(1).position, c.hammer!.position);
        Assert.Equal(m.Gm.bellSpawnPoints!.GetChild(3).position, c.bell!.position);
        Assert.Equal(m.Gm.puzzlePictureSpawnPoints!.GetChild(0).position, c.puzzlePictureItem!.position);
        Assert.Equal(m.Gm.safeboxPaperSpawnPoints!.GetChild(5).position, c.safeboxPaper!.transform.position);
        Assert.True(c.mainKey!.gameObject.activeSelf);
        // The key has no drawn point of its own; it is put at the safe door's key parent, whatever
        // the other indices are.
        Assert.Equal(c.safeboxDoor!.keyParent!.position, c.mainKey.position);
        for (int i = 0; i < 4; i++)
            Assert.Same(c.pictureMaterials[drawn[i]], c.pictures[i].gfx!.GetComponent<Renderer>()!.material);
        Assert.Equal("Turn on the generators", m.Gm.mainObjectivesText!.text);
        Assert.Equal("Main gate opened", m.Gm.escapeAreaHint);
    }

    [Fact]
    [ExpectedLogError("StartGameSewers:")]
    public void BadIndicesAreLoggedAndSkippedAndTheCrawlerStillComes()
    {
        using var m = new SewersMatch(start: false);
        SewersContent? before = null;
        // Every single index is out of range here, and so are the two middle picture materials.
        // Each is checked on its own, so one bad value must not stop the steps after it, including
        // the crawler that the third argument asks for.
        m.Gm.StartGame("Training", 0, true, 0, 7, -1, 2, 99, 11, [0, 9, -3, 1]);
        before = m.Gm.sewersContent!;
        Assert.NotNull(m.Gm.baseAI);
        Assert.Equal(string.Empty, before.safeboxDoor!.code);
        // The good ones still run: pictures 0 and 3 painted, the key in the safe.
        Assert.Same(before.pictureMaterials[0], before.pictures[0].gfx!.GetComponent<Renderer>()!.material);
        Assert.Same(before.pictureMaterials[1], before.pictures[3].gfx!.GetComponent<Renderer>()!.material);
        Assert.True(before.mainKey!.gameObject.activeSelf);
        foreach (string what in badLines)
            Assert.True(m.Log.Sink.ContainsSubstring(what), what);
    }

    /// <summary>
    /// Each line names the kind of index and the rejected value, and is looked for as part of a log
    /// entry. The bounds belong to each list: 2 is refused as a puzzle picture point, while the
    /// bell list reaches at least 3.
    /// </summary>
    private static readonly string[] badLines = { "hammer point 7", "bell point -1", "puzzle picture point 2", "safe paper point 99", "safe code 11", "picture material 9", "picture material -3" };

    [Fact]
    public void BellsUnlockOnlyWhileThreeRingAtOnce()
    {
        using var m = new SewersMatch();
        GameManagerSewers gm = m.Gm;
        DoorScript door = gm.sewersContent!.bellDoors[0];
        Assert.False(door.unlocked);
        // The result is the number of bells already ringing before this one. Bell 0 gives 0 and
        // bell 1 gives 1; bell 0 then stops, so bell 2 again gives 1, and bell 0 rung anew gives 2
        // and makes the third. Three different bells have rung by the second 1, yet the door must
        // still be locked.
        Assert.Equal(0, gm.BellRingStarted("bell0"));
        Assert.Equal(1, gm.BellRingStarted("bell1"));
        gm.BellRingEnded("bell0");
        Assert.Equal(1, gm.BellRingStarted("bell2"));
        Assert.False(door.unlocked);
        Assert.Equal(2, gm.BellRingStarted("bell0"));
        Assert.True(door.unlocked);
        Assert.Equal(SettingsManager.GetLocalizedValue("unlock_module_2", "unlock_module_2"), gm.secondaryObjectivesText!.text);
        // The objective goes to the room, and from there to the other survivor.
        Assert.True(m.Harness.Until(() => m.Ben.Count(GameServer.ServerPackets.objectiveUpdated) == 1));
    }

    [Fact]
    public void FourUprightPicturesOutOfFiveTurnTheReward()
    {
        using var m = new SewersMatch();
        GameManagerSewers gm = m.Gm;
        RotateableObject reward = gm.sewersContent!.flipPicturePuzzle!;
        gm.PictureRotated("p0", 0f);
        gm.PictureRotated("p1", 0f);
        gm.PictureRotated("p2", 0f);
        gm.PictureRotated("p4", 90f);
        // Turning p2 away must take it off the count: p0 and p1 are left upright, p2 coming back
        // makes three and p3 makes four. The tilted p4 never counts.
        gm.PictureRotated("p2", 180f);
        Assert.False(reward.isRotating);
        gm.PictureRotated("p2", 0f);
        gm.PictureRotated("p3", 0f);
        Assert.True(reward.isRotating);
        // Solving switches off the collider of each picture, the tilted one too.
        Assert.All(gm.sewersContent.pictures, p => Assert.False(p.GetComponent<BoxCollider>()!.enabled));
    }

    [Fact]
    public void TheNinthGeneratorCountsToNineAndLaterOnesLeaveTheOpenGateAlone()
    {
        using var m = new SewersMatch();
        GameManagerSewers gm = m.Gm;
        for (int i = 0; i < 9; i++) gm.GeneratorFixed("Panel" + i);
        // Generators are kept by name, so fixing Panel3 again leaves the count at nine.
        gm.GeneratorFixed("Panel3");
        Assert.Equal("Turn on the generators (9/9)", gm.mainObjectivesText!.text);
        gm.PuzzleSolved();
        Assert.Equal("Main gate opened", gm.mainObjectivesText.text);
        Assert.True(gm.escapeAreaTrigger!.activeSelf);
        Assert.False(gm.secondaryObjectivesText!.gameObject.activeSelf);
        // A late generator is still recorded, but neither it nor a late objective may write over
        // the text of the opened gate.
        gm.GeneratorFixed("Extra");
        gm.UpdateObjective("unlock_construction_area", "");
        Assert.Equal("Main gate opened", gm.mainObjectivesText.text);
        // Panel0 to Panel8 make nine and Extra makes ten; the second Panel3 adds nothing.
        Assert.Equal(10, gm.generatorsFixed.Count);
    }

    [Fact]
    public void TenDifferentValvesBringTheFigureAndOneTurnedTenTimesDoesNot()
    {
        using var m = new SewersMatch();
        GameManagerSewers gm = m.Gm;
        SceneObject figure = gm.murkhornEasterEgg!;
        SceneObject first = SewersLevel.Last!.Valves[0].gameObject;
        // Ten turns of one valve count as one. The next eight valves bring the total to nine, one
        // short, and the last valve reaches ten.
        for (int i = 0; i < 10; i++) gm.ValveRotated(first);
        Assert.False(figure.activeSelf);
        foreach (RotateableObject v in SewersLevel.Last.Valves.Skip(1).Take(8)) gm.ValveRotated(v.gameObject);
        Assert.False(figure.activeSelf);
        gm.ValveRotated(SewersLevel.Last.Valves[9].gameObject);
        Assert.True(figure.activeSelf);
    }

    [Fact]
    public void ATurnedValveReachesTheManagerThroughItsBinding()
    {
        using var m = new SewersMatch();
        RotateableObject valve = SewersLevel.Last!.Valves[4];
        valve.OnInteractDown();
        // The valve isn't reported by a direct call here, so the match has to run for a while
        // before the manager is asked for it.
        m.Run(3f);
        Assert.Contains(valve.name, m.Gm.valvesRotated);
        // The turn is relayed: Ben's copy turns too.
        Assert.True(m.Harness.Until(() => m.Ben.Count(GameServer.ServerPackets.itemInteract) == 1));
    }

    [Fact]
    public void ASurvivorsTorchGoingOffHidesItOnTheCrawlersPhone()
    {
        using var m = new SewersMatch();
        PlayerManager ben = m.Gm.players[m.Ben.Id];
        SceneObject[] meshes = ben.survivorMesh;
        Assert.NotEmpty(meshes);
        m.Gm.FlashlightOff(m.Ben.Id);
        Assert.All(meshes, o => Assert.False(o.activeSelf));
        Assert.False(ben.usernameText!.gameObject.activeSelf);
        m.Gm.FlashlightOn(m.Ben.Id);
        Assert.All(meshes, o => Assert.True(o.activeSelf));
        // An unknown player changes nothing.
        m.Gm.FlashlightOff(12345);
    }
}
