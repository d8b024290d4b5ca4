/*
 * Checks the map plan text format end to end, with small plans written as strings.
 * MapPlanReader.ReadTexts turns pairs of file name and text into a MapPlan, and MapPlanBuilder
 * turns that plan into placed pieces and cut floors. Failures surface as MapPlanException, whose
 * message starts with file, line number and the entry itself, so many tests compare the whole
 * text. Some faults are found while reading, others, such as furniture over a spawn point, only
 * when the builder describes the plan.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;

namespace Gloomvale.Tests.match;

public sealed class MapPlanReaderTests
{
    private const string Good = """
        storey 0 level=0 height=3
        room hall x=0..10 z=0..8 floor=tiles wall=brick   # a comment
        light lamp x=5 z=4 color=#a0b0c0
        points spawns/0 in=hall count=3
        """;

    [Theory]
    [InlineData("window w x=1 z=2", "a.plan:2: 'window w x=1 z=2': unknown entry 'window'")]
    [InlineData("room r x=0..4 z=0..4 colour=red", "a.plan:2: 'room r x=0..4 z=0..4 colour=red': unknown key 'colour' for room")]
    [InlineData("room r x=4..0 z=0..4", "a.plan:2: 'room r x=4..0 z=0..4': x range '4..0' is empty")]
    [InlineData("room r x=0..4 z=0..4 floor=lava", "a.plan:2: 'room r x=0..4 z=0..4 floor=lava': unknown surface 'lava'")]
    [InlineData("door d x=abc z=1", "a.plan:2: 'door d x=abc z=1': x 'abc' is not a number")]
    [InlineData("points p/0 in=nowhere count=2", "a.plan:2: 'points p/0 in=nowhere count=2': unknown room 'nowhere'")]
    [InlineData("points p/1 in=hall count=2", "a.plan:2: 'points p/1 in=hall count=2': area 1 of 'p' skips area 0")]
    [InlineData("light l x=1 z=1 color=#zz0000", "a.plan:2: 'light l x=1 z=1 color=#zz0000': color '#zz0000' is not #rrggbb")]
    [InlineData("furnish hall piano x=1 z=1", "a.plan:2: 'furnish hall piano x=1 z=1': unknown furniture 'piano'")]
    [InlineData("furnish hall bed z=1", "a.plan:2: 'furnish hall bed z=1': missing x=")]
    [InlineData("furnish hall desks x=1 z=1", "a.plan:2: 'furnish hall desks x=1 z=1': desks fills its room: x= and z= do not apply")]
    [InlineData("furnish hall sofa x=12 z=1", "a.plan:2: 'furnish hall sofa x=12 z=1': x=12 z=1 is outside room 'hall'")]
    [InlineData("prop piano p x=1 z=1", "a.plan:2: 'prop piano p x=1 z=1': unknown prop 'piano'")]
    [InlineData("prop locker x=1 z=1", "a.plan:2: 'prop locker x=1 z=1': missing prop name")]
    [InlineData("walkroom w x=2..1 z=0..4", "a.plan:2: 'walkroom w x=2..1 z=0..4': x range '2..1' is empty")]
    [InlineData("walkroom w x=1..2 z=0..4 yaw=3", "a.plan:2: 'walkroom w x=1..2 z=0..4 yaw=3': unknown key 'yaw' for walkroom")]
    [InlineData("walkroom w x=20..24 z=0..4", "a.plan:2: 'walkroom w x=20..24 z=0..4': walk room 'w' has its centre in no room")]
    [InlineData("mapcamera x=1 z=2 scale=0", "a.plan:2: 'mapcamera x=1 z=2 scale=0': scale must be above 0")]
    [InlineData("mapcamera x=1", "a.plan:2: 'mapcamera x=1': missing z=")]
    public void AMalformedEntryFailsTheLoadNamingTheFileLineAndEntry(string line, string expected)
    {
        // The storey comes first because an entry ahead of any storey is refused for that reason
        // alone, which would hide the fault under test.
        string text = "storey 0 level=0 height=3\n" + line + "\nroom hall x=0..10 z=0..8\n";
        var e = Assert.Throws<MapPlanException>(() => MapPlanReader.ReadTexts(("a.plan", text)));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void WalkRoomsKeepTheirFileOrderAndANameGivenTwiceFailsTheLoad()
    {
        const string head = "storey 0 level=0 height=3\nroom hall x=0..10 z=0..8\n";
        MapPlan plan = MapPlanReader.ReadTexts(("a.plan", head + "walkroom b x=6..9 z=1..7\nwalkroom a x=1..4 z=1..7\nprop locker l0 x=1 z=1 yaw=90\n"));
        // The rooms are declared b then a, so a reader that sorted by name would fail here.
        Assert.Equal(["b", "a"], plan.WalkRooms.Select(w => w.Name));
        Assert.Equal(90f, Assert.Single(plan.Props).Yaw);
        Assert.Throws<MapPlanException>(() => MapPlanReader.ReadTexts(("a.plan", head + "walkroom a x=1..4 z=1..7\nwalkroom a x=6..9 z=1..7\n")));
        // The two props differ in kind but share the name x0: a prop name has to be unique across
        // kinds.
        Assert.Throws<MapPlanException>(() => MapPlanReader.ReadTexts(("a.plan", head + "prop barrel x0 x=1 z=1\nprop locker x0 x=2 z=2\n")));
    }

    [Fact]
    public void TheMapCameraRowIsReadOnceWithItsScale()
    {
        const string head = "storey 0 level=0 height=3\nroom hall x=0..10 z=0..8\n";
        // z=-4 lies outside the hall's 0..8, so the camera, unlike furniture, need not stand in a
        // room.
        MapPlan plan = MapPlanReader.ReadTexts(("a.plan", head + "mapcamera x=5 z=-4 scale=0.5\n"));
        Assert.Equal((5f, -4f, 0.5f), (plan.MapCamera!.X, plan.MapCamera.Z, plan.MapCamera.Scale));
        // A row without scale= gets 1, while a plan without the row has a null MapCamera.
        Assert.Equal(1f, MapPlanReader.ReadTexts(("a.plan", head + "mapcamera x=5 z=4\n")).MapCamera!.Scale);
        Assert.Null(MapPlanReader.ReadTexts(("a.plan", head)).MapCamera);
        var twice = Assert.Throws<MapPlanException>(() => MapPlanReader.ReadTexts(("a.plan", head + "mapcamera x=1 z=1\nmapcamera x=2 z=2\n")));
        Assert.Equal("a.plan:4: 'mapcamera x=2 z=2': map camera given twice", twice.Message);
    }

    [Fact]
    public void AGoodPlanGivesRoomsLightsAndPointsInsideTheirRoom()
    {
        MapPlan plan = MapPlanReader.ReadTexts(("a.plan", Good));
        MapPlan.Room hall = Assert.Single(plan.Storeys[0].Rooms);
        Assert.Equal("brick", hall.Wall);
        // Colour channels are stored as fractions: a0 is 160, and 160 / 255 is about 0.627.
        Assert.Equal(0xa0 / 255f, plan.Storeys[0].Lights[0].Color.r, 3);
        List<MapPlan.SpawnPoint> points = plan.Roots["spawns"].Areas[0];
        Assert.Equal(3, points.Count);
        Assert.All(points, p => Assert.True(hall.Area.Contains(p.Position.x, p.Position.z)));
        // Being inside the hall is not enough, since three points on one spot would pass that
        // check; the positions must also differ.
        Assert.Equal(3, points.Select(p => (p.Position.x, p.Position.z)).Distinct().Count());
    }

    [Fact]
    public void APieceOfFurnitureStandsWhereItsEntrySaysAndOneOverASpawnPointFailsTheLoad()
    {
        MapPlan plan = MapPlanReader.ReadTexts(("a.plan", Good + "\nfurnish hall bed x=8 z=6\nfurnish hall rug x=5 z=4\n"));
        MapDescription d = MapPlanBuilder.Describe("A", plan);
        // Assert.Single also proves that the bed gives just one piece of this name; its pillow is
        // a separate piece, checked below to lie on the far side in z.
        MapPiece bed = Assert.Single(d.Pieces, p => p.Name == "hall bed");
        Assert.Equal(new Vector3(8f, 0.3f, 6f), bed.Position);
        Assert.Contains(d.Pieces, p => p.Name == "hall bed pillow" && p.Position.z > 6f);
        // The rug lies flat on the floor, over the hall's spawn points, and is no obstacle.
        MapPiece rug = Assert.Single(d.Pieces, p => p.Name == "hall rug");
        Assert.Equal(false, rug.Walkable);

        MapPlan.SpawnPoint first = plan.Roots["spawns"].Areas[0][0];
        // The coordinates go back into plan text, so they are written with a decimal point
        // whatever the machine's culture; a decimal comma would change the entry and the expected
        // message.
        string x = first.Position.x.ToString(System.Globalization.CultureInfo.InvariantCulture), z = first.Position.z.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Reading must succeed here. The clash with the spawn point is reported by Describe, which
        // still knows the file and line of the entry.
        MapPlan covered = MapPlanReader.ReadTexts(("a.plan", Good + $"\nfurnish hall counter x={x} z={z}\n"));
        var e = Assert.Throws<MapPlanException>(() => MapPlanBuilder.Describe("A", covered));
        Assert.StartsWith($"a.plan:5: 'furnish hall counter x={x} z={z}': the counter covers a spawn point", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEntryBeforeAnyStoreyIsRefused()
    {
        var e = Assert.Throws<MapPlanException>(() => MapPlanReader.ReadTexts(("b.plan", "room r x=0..1 z=0..1")));
        Assert.StartsWith("b.plan:1:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FloorsAreCutByHolesIntoStrips()
    {
        var room = new MapPlan.Area(0, 10, 0, 10);
        // The area arguments are a minimum and maximum for each axis, so the hole is 2 by 4 and
        // takes 8 from the 100.
        List<MapPlan.Area> parts = MapPlanBuilder.Subtract(room, [new MapPlan.Area(2, 4, 3, 7)]);
        Assert.Equal(100f - 8f, parts.Sum(p => p.Width * p.Depth), 3);
        // The area sum would also hold if a strip of the right size lay in the wrong place, so
        // each strip is checked against the hole as well.
        Assert.DoesNotContain(parts, p => p.Overlaps(new MapPlan.Area(2, 4, 3, 7)));
    }
}
