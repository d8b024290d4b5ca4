/*
 * Checks the optional lamps of two maps twice over: in the plan data alone, and in the loaded
 * scene compared lamp by lamp with that plan. The plan test needs no host, as it only reads files
 * and compares positions. The scene test relies on each plan lamp becoming an object of the same
 * name under the map's root.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.world;

namespace Gloomvale.Tests.scenes;

/// <summary>Fill lamps in the hospital and the sewers: marked optional, never a room's only light, dark by default.</summary>
public sealed class OptionalLampTests
{
    [Theory]
    [InlineData("hospital", 8)]
    [InlineData("sewers", 4)]
    public void EveryRoomWithAnOptionalLampKeepsALampOfItsOwnAndTheFillsCarryNoAtmosphere(string folder, int fills)
    {
        MapPlan plan = MapPlanReader.ReadFolder(MapPlanReader.DefaultFolder(folder));
        List<MapPlan.Lamp> optional = [.. plan.Storeys.SelectMany(s => s.Lights).Where(l => l.Optional)];
        // The count is a lower bound, so a map may gain optional lamps without a change here; the
        // hospital needs at least 8.
        Assert.True(optional.Count >= fills, $"{folder}: {optional.Count} optional lamps");
        foreach (MapPlan.Storey storey in plan.Storeys)
            foreach (MapPlan.Lamp lamp in storey.Lights.Where(l => l.Optional))
            {
                // A flickering lamp is a scare, not a fill: it must stay whatever the setting.
                Assert.False(lamp.Flicker, lamp.Name);
                // Exactly one room of the storey must contain the lamp: a lamp outside the rooms
                // fails, and so does one where two areas overlap. The room found is then searched
                // for a lamp that is not optional.
                MapPlan.Room room = Assert.Single(storey.Rooms, r => r.Area.Contains(lamp.Position.x, lamp.Position.z));
                Assert.Contains(storey.Lights, l => !l.Optional && room.Area.Contains(l.Position.x, l.Position.z));
            }
    }

    [Theory]
    [InlineData("Hospital", "hospital")]
    [InlineData("Sewers", "sewers")]
    public void WithThePointLightSettingOffTheFillsAreDarkAndEveryOtherLampLit(string root, string folder)
    {
        using var host = new HeadlessHost();
        using var log = new TestLog();
        if (folder == "hospital") HospitalLevelTests.LoadHospital(host);
        else SewersMatch.Load(host);
        MapPlan plan = MapPlanReader.ReadFolder(MapPlanReader.DefaultFolder(folder));
        foreach (MapPlan.Lamp lamp in plan.Storeys.SelectMany(s => s.Lights))
        {
            SceneObject o = Assert.IsType<SceneObject>(SceneStructure.Resolve(root + "/" + lamp.Name));
            Assert.Equal(!lamp.Optional, o.activeSelf);
            // Compares both ways: an optional lamp without PointLightSupport fails, and so does an
            // ordinary lamp that has it.
            Assert.Equal(lamp.Optional, o.GetComponent<PointLightSupport>() is not null);
            if (lamp.Optional) Assert.Null(o.GetComponent<LightFlickering>());
        }
    }
}
