/*
 * Loads the whole school level and checks that its atmosphere objects are present and have usable
 * sounds. SceneStructure compares named paths with the component expected at each, then searches
 * by type cover objects whose names are not fixed here. The clip lists of the sound players,
 * flickering lamps and switches are gathered into one list so that the same variety and loudness
 * rules apply to them. Nothing is stepped after loading, so this covers how the level is built and
 * not how it behaves.
 */
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.world.atmosphere;

public sealed class SchoolAtmosphereTests
{
    [Fact]
    public void TheSchoolHasItsScarePlayersAmbienceLampsPhoneAndSwitches()
    {
        using var host = new HeadlessHost();
        // The level must be loaded before any search, since FindObjectsOfType looks through the
        // scene as it stands.
        SchoolLevelTests.LoadSchool(host);
        SceneStructure.Verify(
        [
            new StructureRow("Atmosphere/HallwayRandomSounds") { Has = typeof(HallwayRandomSounds) },
            new StructureRow("Atmosphere/HallwaySound corridor-ground") { Has = typeof(HallwaySoundTrigger) },
            new StructureRow("Atmosphere/Outdoor yard") { Has = typeof(OutdoorTrigger) },
            new StructureRow("Atmosphere/RoomSounds c1") { Has = typeof(RandomSounds) },
            new StructureRow("Atmosphere/RoomSounds staff") { Has = typeof(RandomSounds) },
            new StructureRow("Atmosphere/" + SchoolAtmosphere.PhoneName) { Has = typeof(RingingPhoneTrigger) },
            new StructureRow("Atmosphere/" + SchoolAtmosphere.PhoneName + "/StopRinging") { Has = typeof(StopRingingPhone) },
            new StructureRow("Atmosphere/WallSwitch c1/Switch c1") { Has = typeof(WallLightSwitch) },
            new StructureRow("School/corridor-mid") { Has = typeof(LightFlickering) },
            new StructureRow("School/canteen-lamp") { Has = typeof(SchoolLampFlicker) },
        ]);
        Assert.NotEmpty(SceneObject.FindObjectsOfType<RandomAmbientSound>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<RandomSoundArreaTrigger>());
        Assert.Equal(6, SceneObject.FindObjectsOfType<WallLightSwitch>().Length);

        // Every list holds at least two different sounds, each with samples that are not silence.
        var lists = new List<AudioClip?[]>();
        lists.AddRange(SceneObject.FindObjectsOfType<RandomSounds>().Select(r => r.randomSounds));
        lists.AddRange(SceneObject.FindObjectsOfType<RandomAmbientSound>().Select(r => r.randomSounds));
        lists.AddRange(SceneObject.FindObjectsOfType<LightFlickering>().Select(r => r.flickeringClips));
        lists.AddRange(SceneObject.FindObjectsOfType<ConstantLightFlickering>().Select(r => r.flickeringClips));
        lists.AddRange(SceneObject.FindObjectsOfType<WallLightSwitch>().Select(r => r.clips));
        Assert.True(lists.Count > 20);
        foreach (AudioClip?[] list in lists)
        {
            Assert.True(list.Distinct().Count() >= 2);
            // One sample louder than 0.01 in either direction is enough to count as sound. A
            // missing clip fails here as well, because its data is read.
            Assert.All(list, c => Assert.Contains(c!.data, s => MathF.Abs(s) > 0.01f));
        }
        // Single also requires the school to have exactly one phone; it throws on none or on
        // several.
        Assert.Contains(SceneObject.FindObjectsOfType<RingingPhoneTrigger>().Single().audioSource!.clip!.data, s => MathF.Abs(s) > 0.01f);
    }
}
