/*
 * Checks what GameManagerSchool.PlaceSchoolContent makes of a set of draws: which objects exist,
 * where they stand, and what the papers and fuse switches show. The tests that need a school load
 * one through SchoolLevelTests.LoadSchool on their own HeadlessHost, pass draws through Place,
 * then read the SchoolContent it returns and the spawn points on the game manager. The order
 * matters, because gm.schoolContent is read only after placement. Skipped draws are observed
 * through the TestLog. The paper face test needs no level and reads pixels straight from the
 * textures.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.world;

public class SchoolContentTests
{
    /// <summary>
    /// Each pair is an area and a point within it, so item i goes to point i of area i: four
    /// separate areas, every index within range.
    /// </summary>
    private static readonly SPItem[] fourDraws = [new(0, 0), new(1, 1), new(2, 2), new(3, 3)];

    /// <summary>
    /// The fixed arguments are what later assertions trace: 2 is the fuse box's spawn point, 5 the
    /// keys' spawn point and 7 the index of the fuse combination's material. In the dictionary a
    /// value selects a paper's face, so EagleToken shows its materials[2], while Nothing matches no
    /// paper and exercises the skip.
    /// </summary>
    private static SchoolContent Place(GameManagerSchool gm, SPItem[] fuses, SPItem[] tokens)
    {
        gm.PlaceSchoolContent(fuses, tokens, [0, 1, 2, 3], 2, 5, 4, 7,
            new Dictionary<string, int> { ["EagleToken"] = 2, ["HarpsToken"] = 0, ["HorseToken"] = 3, ["PyramidToken"] = 1, ["Nothing"] = 1 });
        return gm.schoolContent!;
    }

    [Fact]
    public void TheSchoolsItemSetHasTheShapesTheServerAndTheItemsRelyOn()
    {
        // Declared before the host, so it is disposed after it and still records whatever the host
        // logs while closing.
        using var log = new TestLog();
        using var host = new HeadlessHost();
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        SchoolContent c = Place(gm, fourDraws, fourDraws);
        SceneObject root = c.gameObject;
        var rows = new List<StructureRow>
        {
            new("Fuses") { Count = 4 },
            new("Tokens") { Count = 4 },
            new("FuseBox/FuseSockets") { Count = 4, Active = false },
            new("FuseBox/FuseSwitches") { Count = 7 },
            new("FuseBox/FuseCombinationTrigger") { Active = false, Has = typeof(FuseCombinationScript) },
            new("TokenGate/TokenGates") { Count = 4, Active = false },
            new("TokenPapers") { Count = 4 },
            new("FuseCombinationPaper/GFX") { Has = typeof(MeshRenderer) },
            new(SchoolWorld.KeysName) { Has = typeof(KeysScript), Layer = QuestItem.LooseLayer },
        };
        // Children are addressed by index as well as by name, so a reordering fails here: draw i
        // is applied to child i, and the names have to follow the order of FuseNames and
        // TokenNames.
        for (int i = 0; i < 4; i++)
        {
            rows.Add(new StructureRow("Fuses/[" + i + "]") { Name = SchoolWorld.FuseNames[i], Has = typeof(InventoryItemFuse) });
            rows.Add(new StructureRow("Tokens/[" + i + "]") { Name = SchoolWorld.TokenNames[i], Has = typeof(InventoryItemToken) });
            rows.Add(new StructureRow("TokenPapers/[" + i + "]") { Name = "TCP_" + SchoolWorld.TokenNames[i], Has = typeof(PaperMaterials) });
        }
        SceneStructure.Verify(rows, root);
        // The drawn combination is used as an index into these materials, so there has to be one
        // for each row of the table.
        Assert.Equal(SchoolRoom.fusesCombinationArr.Length, c.fuseCombinationMaterials.Length);
        Assert.Equal(Color.green, c.matFuseSwitchON!.color);
        Assert.Equal(Color.red, c.matFuseSwitchOFF!.color);
        Assert.All(c.tokens!.Cast<Transform>(), t => Assert.Equal(
            Enumerable.Range(0, 4).Select(i => "TokenGate" + i), t.GetComponent<TokenScript>()!.tokenTriggers.Select(g => g.name)));
        Assert.All(c.tokensCombinationPapers!.Cast<Transform>(), p => Assert.False(p.GetComponent<InspectPaper>()!.collectable));

        // The map itself: five story papers, one shown; the basement door locked with its hint and its lock.
        gm.ActivateStoryPaper();
        Transform journals = gm.mapContent!.journals!;
        Assert.Equal(SchoolWorld.StoryPaperCount, journals.childCount);
        Assert.Equal([true, false, false, false, false], journals.Cast<Transform>().Select(p => p.gameObject.activeSelf));
        DoorScript door = SceneObject.Find(SchoolWorld.BasementDoorName)!.GetComponent<DoorScript>()!;
        Assert.False(door.unlocked);
        // Single throws unless the keys know exactly one collider, and Same requires that it leads
        // to this very door, not to another with equal settings.
        Assert.Same(door, ((KeysTrigger)c.keys!.GetComponent<KeysScript>()!.keysColliders.Single()).doorScript);
        Assert.NotNull(WorldRegistry.Find("BatteryFuse (3)"));
        Assert.NotNull(WorldRegistry.Find(SchoolWorld.BasementLockName));
    }

    [Fact]
    public void TheStartPlacesEachItemAtItsDrawClampsAPointAndSkipsAnAreaTheMapLacks()
    {
        using var log = new TestLog();
        using var host = new HeadlessHost();
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        // Draw 1 asks for point 99, which must clamp to the last point of area 1. Draw 2 names
        // area 400, which must be skipped without stopping the loop, as draw 3 is still checked at
        // its own place.
        SPItem[] fuses = [new(0, 0), new(1, 99), new(400, 0), new(3, 3)];
        SchoolContent c = Place(gm, fuses, fourDraws);

        Transform Point(Transform root, int area, int point) => root.GetChild(area).GetChild(point);
        Transform fuseRoot = gm.fusesSpawnPoints!;
        Assert.Equal(Point(fuseRoot, 0, 0).position, c.fuses!.GetChild(0).position);
        Transform area1 = fuseRoot.GetChild(1);
        Assert.Equal(area1.GetChild(area1.childCount - 1).position, c.fuses.GetChild(1).position);
        Assert.True(log.Sink.ContainsSubstring("fuse area 400 is not in the map; skipped"));
        Assert.Equal(Point(fuseRoot, 3, 3).position, c.fuses.GetChild(3).position);
        Assert.Equal(gm.fuseBoxSpawnPoints!.GetChild(2).position, c.fuseBox!.position);
        // Only x is compared here, to three decimals; the keys' height and depth are left open.
        Assert.Equal(gm.keysSpawnPoints!.GetChild(5).position.x, c.keys!.position.x, 3);
        Assert.Same(c.fuseCombinationMaterials[7], c.fuseCombinationPaper!.Find("GFX")!.GetComponent<Renderer>()!.sharedMaterial);
        Material?[] faces = c.tokensCombinationPapers!.Find("TCP_EagleToken")!.GetComponent<PaperMaterials>()!.materials;
        Assert.Same(faces[2], c.tokensCombinationPapers.Find("TCP_EagleToken")!.GetComponent<Renderer>()!.sharedMaterial);
        Assert.True(log.Sink.ContainsSubstring("no paper for token Nothing; skipped"));
        Assert.Equal(4, gm.tokensList.Count);
    }

    [Fact]
    public void TheFuseBoxsSocketsLampsAndPanelFaceTheRoom()
    {
        using var log = new TestLog();
        using var host = new HeadlessHost();
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        SchoolContent c = Place(gm, [new(0, 0), new(1, 0), new(2, 0), new(3, 0)], fourDraws);
        Transform box = c.fuseBox!;
        // The map turns a box point's forward away from its wall, so whatever a survivor must reach sits on that side.
        var parts = new List<Transform>();
        // Walks the whole tree below the box and goes into groups as well as members, since the
        // sockets and switches lie one level deeper than the trigger.
        void Collect(Transform t)
        {
            foreach (Transform child in t)
            {
                // The groups ("FuseSockets", "FuseSwitches") sit at the box's centre; their members are what counts.
                bool member = (child.name.StartsWith("FuseSocket", StringComparison.Ordinal) || child.name.StartsWith("FuseSwitch", StringComparison.Ordinal))
                    && !child.name.EndsWith('s');
                // The trigger is matched by its full name because it starts with neither prefix.
                if (member || child.name == "FuseCombinationTrigger") parts.Add(child);
                Collect(child);
            }
        }
        Collect(box);
        // Four sockets, seven switches and one trigger. Without this count a renamed part would
        // drop out of the list and the check below would pass without looking at it.
        Assert.Equal(4 + 7 + 1, parts.Count);
        // The dot product is the part's distance from the box's centre along its forward: a part
        // level with the centre gives 0 and fails, one 0.3 in front passes.
        Assert.All(parts, p => Assert.True(Vector3.Dot(p.position - box.position, box.forward) > 0.1f, p.name + " is on the wall's side of the box"));
    }

    [Fact]
    public void OnlyTheFirstSevenEntriesPaintTheSwitchesAndTheBoxAnswersTheirColours()
    {
        using var log = new TestLog();
        using var host = new HeadlessHost();
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        SchoolContent c = Place(gm, fourDraws, fourDraws);
        // Nine entries for seven switches: 0 paints green, 1 red and -1 the default, and the last
        // two entries must neither add a switch nor throw.
        gm.FuseCombinationChanged([0, 1, -1, 0, 0, 1, -1, 0, 1]);
        Color[] expected = [Color.green, Color.red, c.matFuseSwitchDEFAULT!.color, Color.green, Color.green, Color.red, c.matFuseSwitchDEFAULT.color];
        Assert.Equal(expected, Enumerable.Range(0, 7).Select(gm.GetFuseColor));
        Assert.Equal(7, c.fuseSwitches!.childCount);
        // An empty combination repaints nothing, so switch 0 keeps the green it got from the call
        // above.
        gm.FuseCombinationChanged([]);
        Assert.Equal(Color.green, gm.GetFuseColor(0));
    }

    [Fact]
    public void APapersFaceReadsTheGateItNames()
    {
        Texture2D gate3 = PaperFaces.TokenGate("EAGLE", 2, "face");
        Texture2D gate1 = PaperFaces.TokenGate("EAGLE", 0, "face");
        // Counts the dark pixels, those with red below one half. The gate index starts at 0, so 2
        // and 0 are different gates, and their differing print must give different totals.
        int Inked(Texture2D t) => Enumerable.Range(0, t.width).Sum(x => Enumerable.Range(0, t.height).Count(y => PaperFaces.At(t, x, y).r < 0.5f));
        Assert.NotEqual(Inked(gate1), Inked(gate3));
        // The sample points follow the lamp layout: seven lamps 14 wide with six gaps of 3 make 98
        // + 18, centred in the width. Lamps therefore start 17 apart, the third at 2 * 17, and the
        // extra 5 lands inside the lamp.
        Texture2D pattern = PaperFaces.FusePattern(SchoolRoom.fusesCombinationArr[0], "fuses");
        // Row 0 is red, red, green, red, red, red, red: the third lamp is the green one.
        Assert.Equal(Color.green, PaperFaces.At(pattern, (PaperFaces.Width - 7 * 14 - 18) / 2 + 2 * 17 + 5, 45));
        Assert.Equal(Color.red, PaperFaces.At(pattern, (PaperFaces.Width - 7 * 14 - 18) / 2 + 5, 45));
    }

    [Fact]
    public void TheItemHintSearchNamesTheFirstUnfoundItemInRangeElseAFoundOne()
    {
        using var log = new TestLog();
        using var host = new HeadlessHost();
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        gm.SpawnPlayer(1, 1, "-", 0, "Local", 0, "default", 5, false, false, 0, 0);
        // Before placement even a radius of 50 finds nothing, so the hint found later can only
        // come from the placed content.
        Assert.Null(gm.FindItemHintWithinDistance(50f));
        SchoolContent c = Place(gm, fourDraws, fourDraws);
        Transform fuse = c.fuses!.GetChild(2);
        // Half a unit away along x: inside the radius of 1 used next, outside the 0.1 tried last.
        gm.playerManager!.transform.position = fuse.position + new Vector3(0.5f, 0f, 0f);
        CircleHintTrigger? hint = gm.FindItemHintWithinDistance(1f);
        Assert.Same(fuse.GetComponentInChildren<CircleHintTrigger>(), hint);
        Assert.Null(gm.FindItemHintWithinDistance(0.1f));
    }
}
