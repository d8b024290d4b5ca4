/*
 * Checks the sewers first as plan data and then as a loaded map. The plan tests call Describe,
 * which reads a folder of plan files and throws a MapPlanException when something in them does not
 * fit. The scene tests create a SewersMatch, take the manager from it and dispose it at the end,
 * so nothing obtained from it should be kept longer. What they check are names, counts and
 * starting states that the manager, the room and the crawler depend on.
 */
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.scenes;

/// <summary>The sewers as read and as loaded: the names and counts the manager, the room and the crawler rely on.</summary>
public sealed class SewersLevelTests
{
    private static MapPlan Plan() => SewersLevel.Describe(MapPlanReader.DefaultFolder(SewersLevel.MapFolder)).plan;

    [Fact]
    public void TheMapNamesTheNinePanelsTheRoomCounts()
    {
        MapPlan plan = Plan();
        string[] panels = plan.Props.Where(p => p.Kind is "panel" or "lever").Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
        // Both lists are sorted the same way, so order is irrelevant but a missing, extra or
        // duplicate name fails. Panels and levers count together.
        Assert.Equal(SewersRoom.PanelNames.Order(StringComparer.Ordinal), panels);
    }

    [Fact]
    public void EveryPressurePanelNeedsWholeDegreesItsSwitchesCanReach()
    {
        foreach (MapPlan.Prop p in Plan().Props.Where(p => p.Kind == "panel"))
        {
            // Parsed with the invariant culture, so a machine whose decimal sign is a comma reads
            // the same number.
            float need = float.Parse(p.Values["need"], System.Globalization.CultureInfo.InvariantCulture);
            float[] pressures = p.Values["switches"].Split(',').Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // Whole values keep sums of switch pressures exact in floating point, so the sum can
            // be compared with the need without a tolerance.
            Assert.Equal(MathF.Round(need), need);
            Assert.All(pressures, v => Assert.Equal(MathF.Round(v), v));
            Assert.NotNull(SewersWorld.Solution(pressures, need));
        }
    }

    [Fact]
    public void AFaultInThePlanFailsTheLoadWithItsLine()
    {
        // Works on a copy under a unique temporary name, so the real plan files stay untouched and
        // parallel runs do not collide.
        string dir = Path.Combine(Path.GetTempPath(), "sewers-plan-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (string f in Directory.GetFiles(MapPlanReader.DefaultFolder(SewersLevel.MapFolder), "*.plan"))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            string module2 = Path.Combine(dir, "1-module2.plan");
            // Renames one lever so that the files still parse but the set of panel names is wrong.
            // Replace leaves the text as it was when it finds no match, so if the plan's wording
            // changes, the Throws below fails.
            File.WriteAllText(module2, File.ReadAllText(module2).Replace("prop lever Panel4", "prop lever Panel44", StringComparison.Ordinal));
            var e = Assert.Throws<MapPlanException>(() => SewersLevel.Describe(dir));
            Assert.Contains("Panel0, Panel1", e.Message, StringComparison.Ordinal);
            // The renamed lever is still in place, so this also shows that the malformed line is
            // reported ahead of the name fault. Its start has two coordinates, 1,2, where three
            // are needed.
            File.AppendAllText(Path.Combine(dir, "2-module3.plan"), "\nlink broken from=1,2 to=3,4,5\n");
            e = Assert.Throws<MapPlanException>(() => SewersLevel.Describe(dir));
            Assert.Contains("2-module3.plan", e.Message, StringComparison.Ordinal);
            Assert.Contains("is not x,y,z", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs whether or not an assert failed, so the copied folder does not stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheLoadedMapHoldsWhatTheManagerTheRoomAndTheCrawlerNeed()
    {
        using var m = new SewersMatch();
        GameManagerSewers gm = m.Gm;
        // Objects listed with Active = false must exist but start switched off, so a row fails
        // both when the object is missing and when it is already on.
        var rows = new List<StructureRow>
        {
            new("GameManagerSewers") { Has = typeof(GameManagerSewers) },
            new("MapContent/aiRoomTriggers") { MinCount = 7 },
            new("MapContent/SewersObjects/murkhorn") { Active = false, Has = typeof(MurkhornEasterEgg) },
            new("Sewers/EscapeArea") { Active = false, Has = typeof(EscapeAreaTrigger) },
            new("Sewers/Abyss/pit") { Has = typeof(Abyss) },
            new("MapContent/SewersObjects/bell2") { Active = false, Has = typeof(BellSoundTrigger) },
            new("MapContent/SewersObjects/keypadSafe") { Has = typeof(SafeboxNumpadScript) },
            new("MapContent/SewersObjects/sewersDoorPuzzle") { Has = typeof(SewersDoorPuzzle) },
            new("MainGate") { Count = 2 },
            // The atmosphere: the tunnels' hallway zones, the halls' scare and ambient players, the waterfall.
            new("Atmosphere/HallwayRandomSounds") { Has = typeof(HallwayRandomSounds) },
            new("Atmosphere/HallwaySound t12") { Has = typeof(HallwaySoundTrigger) },
            new("Atmosphere/RoomSounds m1-hall") { Has = typeof(RandomSounds) },
            new("Atmosphere/AmbientArea m2-hall") { Has = typeof(RandomSoundArreaTrigger) },
            new("Atmosphere/DoorScareZone") { Has = typeof(OpenDoorsTrigger) },
            new("Atmosphere/" + MapAtmosphere.WaterfallName) { Has = typeof(WaterFall) },
            new("Sewers/t12-lamp") { Has = typeof(LightFlickering) },
            new("Sewers/m2-east") { Has = typeof(SchoolLampFlicker) },
        };
        SceneStructure.Verify(rows);

        Assert.True(gm.survivorsSpawnPoints!.GetChild(0).childCount >= 5);
        Assert.True(gm.hammerSpawnPoints!.childCount >= 2);
        Assert.True(gm.bellSpawnPoints!.childCount >= 4);
        Assert.True(gm.puzzlePictureSpawnPoints!.childCount >= 2);
        Assert.True(gm.safeboxPaperSpawnPoints!.childCount >= 6);
        Assert.True(Abyss.ReplacementPoints()!.childCount >= 1);

        SewersContent c = gm.sewersContent!;
        Assert.Equal(11, c.safeboxPaper!.materials.Length);
        Assert.False(c.safeboxPaper.GetComponent<InspectPaper>()!.collectable);
        Assert.Equal(9, c.pictureMaterials.Length);
        // Comparing the distinct count with the same 9 rules out a material used twice.
        Assert.Equal(9, c.pictureMaterials.Distinct().Count());
        Assert.Equal(4, c.pictures.Length);
        // A picture that starts at angle 0 fails, so each one begins turned.
        Assert.All(c.pictures, p => Assert.NotEqual(0f, p.currentAngle));
        Assert.NotEmpty(c.bellDoors);
        Assert.All(c.bellDoors, d => Assert.False(d.unlocked));
        Assert.NotNull(c.flipPicturePuzzle);
        Assert.NotNull(c.safeboxDoor!.codeUI);
        Assert.False(c.safeboxDoor.codeUI!.activeSelf);
        // This looks at the prefab's own content, not at the instance checked above: the main key
        // must be inactive there, before a copy is made.
        Assert.False(gm.sewersContentPrefab!.GetComponent<SewersContent>()!.mainKey!.gameObject.activeSelf);

        SewersWorld.Built built = SewersLevel.Last!;
        // Counting distinct names allows several panel objects to share one, as long as nine
        // different names remain.
        Assert.Equal(9, built.Panels.Select(p => p.name).Distinct().Count());
        Assert.True(built.Bells.Count >= 3);
        Assert.All(built.Bells, b => Assert.True(b.bellClips.Length >= 3));
        Assert.True(built.Valves.Select(v => v.name).Distinct().Count() >= 10);
        // Exactly one listener for each valve: none would leave turning it without effect, and two
        // would handle a single turn twice.
        Assert.All(built.Valves, v => Assert.Equal(1, v.OnRotationEnded.ListenerCount));
        foreach (ElectricPanelScript p in built.Panels.Where(p => p.IsPressurePanel))
        {
            // Adds only the switches marked shouldOn. With pressures 20, 30 and 50 and the first
            // and last marked, the sum is 70, and neededPressure has to be exactly that.
            float sum = p.generatorSwitches.Where(s => s.shouldOn).Sum(s => s.pressure);
            Assert.Equal(p.neededPressure, sum);
        }

        // The crawler's surfaces: floors, walls and ceilings, each owner named once, its up the surface's.
        Transform[] owners = gm.GetNavMeshOwners()!;
        Assert.NotEmpty(owners);
        // The names must be unique, because an owner identified by name would otherwise be
        // ambiguous.
        Assert.Equal(owners.Length, owners.Select(o => o.name).Distinct().Count());
        // The height of the up vector tells the surfaces apart: near 1 is a floor, near -1 a
        // ceiling and near 0 a wall. The limit 0.9 allows a tilt of about 26 degrees.
        Assert.Contains(owners, o => o.up.y > 0.9f);
        Assert.Contains(owners, o => o.up.y < -0.9f);
        Assert.Contains(owners, o => MathF.Abs(o.up.y) < 0.1f);
        Assert.NotNull(gm.ghostAIPrefab!.GetComponent<BaseAI>());
        Assert.NotNull(gm.baseAI);
    }

    [Fact]
    public void EveryRoomPointIsReachedByASurfaceWalkerFromTheStart()
    {
        using var m = new SewersMatch();
        Vector3 start = m.Gm.survivorsSpawnPoints!.GetChild(0).GetChild(0).position;
        foreach (Transform room in m.Gm.mapContent!.aiRoomTriggers!)
        {
            var path = new NavMeshPath();
            bool found = NavMesh.CalculatePath(start, room.position, NavMesh.AllAreas, path);
            // A partial path also counts as found, so the status is checked too; the message names
            // the room and the status reached.
            Assert.True(found && path.status == NavMeshPathStatus.PathComplete, room.name + " " + path.status);
        }
    }

    [Fact]
    public void TheLitAreasAnswerForTheirLamps()
    {
        using var m = new SewersMatch();
        Assert.NotEmpty(SewersLighting.Areas);
        // One point inside a lit area and one outside it are probed, so an answer that is the same
        // everywhere fails one of the two.
        Assert.True(SewersLighting.IsLit(new Vector3(6f, 1f, 8f)));
        Assert.False(SewersLighting.IsLit(new Vector3(32f, 1f, 5f)));
    }
}
