/*
 * Steps lamps frame by frame and checks when they go dark, for how long and with which clip. Lamp
 * builds one lamp of either kind, and Spans turns a run of frames into a list of dark and lit
 * stretches that the first test measures. Flickering near the enemy is switched on and off through
 * the game manager's static call, while constant lamps share a static flag that lets them take
 * turns. The atmosphere's random source is seeded first, so the spans repeat.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Tests.world.atmosphere;

public sealed class LampTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static (Light light, AudioSource source) Lamp<T>(string name, int clips, out T lamp) where T : GameComponent, new()
    {
        SceneObject o = new(name);
        // Built inactive, so the clip list is set before the lamp's start-up code can run.
        o.SetActive(false);
        Light light = o.AddComponent<Light>();
        AudioSource source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        lamp = o.AddComponent<T>();
        AudioClip[] list = Atmo.Clips(name + "Crackle", clips, 0.05f);
        if (lamp is LightFlickering f) f.flickeringClips = list;
        if (lamp is ConstantLightFlickering c) c.flickeringClips = list;
        o.SetActive(true);
        return (light, source);
    }

    /// <summary>The lamp's dark and lit spans and the clip each span began with.</summary>
    private List<(bool lit, float span, string? clip)> Spans(Light light, AudioSource source, float seconds)
    {
        // A span is added when the light changes, so the one still running at the end is left out.
        // The clip is read at the start of each span and stored with it when the span ends.
        var spans = new List<(bool, float, string?)>();
        bool state = light.enabled;
        float since = Time.time;
        string? clip = source.clip?.name;
        // Sixty steps to the second, so 120 seconds are 7200 frames.
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            host.Step();
            if (light.enabled == state) continue;
            spans.Add((state, Time.time - since, clip));
            state = light.enabled;
            since = Time.time;
            clip = source.clip?.name;
        }
        return spans;
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 8)]
    [InlineData(1, 2)]
    [InlineData(0, 3)]
    public void NearTheEnemyALampIsDarkAFewTenthsLitUpToFiveSecondsAndEndsLit(int clips, int seed)
    {
        AtmosphereRng.Seed(seed);
        (Light light, AudioSource source) = Lamp("Lamp", clips, out LightFlickering lamp);
        host.StepSeconds(2f);
        Assert.True(light.enabled);
        GameManager.OnFlashlightFlicker(true);
        var spans = Spans(light, source, 120f);
        // The slowest cycle is 5 seconds lit and 0.5 dark. That gives about 21 cycles in 120
        // seconds, or more than 40 spans, so the bound holds for any seed.
        Assert.True(spans.Count >= 40);
        // The first span began before the recording did, so its length means nothing.
        foreach ((bool lit, float span, string? clip) in spans.Skip(1))
        {
            // The slack covers whole frames: 0.02 is a little over one frame, 0.05 is three.
            if (lit) Assert.InRange(span, 0.5f - 0.02f, 5f + 0.05f);
            else Assert.InRange(span, 0.1f - 0.02f, 0.5f + 0.05f);
        }
        string[] dark = spans.Where(s => !s.lit).Select(s => s.clip ?? "").Distinct().ToArray();
        // Leaves out the first lit span, which can begin before the flicker has chosen a clip.
        string[] litClips = spans.Where(s => s.lit).Skip(1).Select(s => s.clip ?? "").Distinct().ToArray();
        switch (clips)
        {
            // With three clips a dark span begins with the first or second and a lit one with the
            // second or third, so the middle clip serves both.
            case 3:
                Assert.Equal(["LampCrackle0", "LampCrackle1"], dark.Order());
                Assert.Equal(["LampCrackle1", "LampCrackle2"], litClips.Order());
                break;
            case 1:
                Assert.Equal(["LampCrackle0"], dark);
                Assert.Equal(["LampCrackle0"], litClips);
                break;
            // With no clips the lamp must still flicker, and its source is never given one.
            default:
                Assert.Null(source.clip);
                break;
        }

        // The enemy leaves while the lamp is dark: the flicker runs to its end and the lamp stays lit.
        host.StepUntil(() => !light.enabled);
        GameManager.OnFlashlightFlicker(false);
        host.StepSeconds(6f);
        Assert.True(light.enabled && !lamp.isFlickering);
        // Ten seconds outlast the longest lit span, so a lamp that was still flickering would have
        // had time to go dark again.
        host.StepSeconds(10f);
        Assert.True(light.enabled);
    }

    [Fact]
    public void ConstantLampsFlickerOneAtATimeWithoutAPause()
    {
        AtmosphereRng.Seed(6);
        var lamps = Enumerable.Range(0, 3).Select(i => Lamp("Constant" + i, 2, out ConstantLightFlickering _).light).ToArray();
        var flickered = new bool[3];
        int idle = 0, longestIdle = 0;
        for (int f = 0; f < 60 * 120; f++)
        {
            host.Step();
            int dark = lamps.Count(l => !l.enabled);
            // Checked in every frame: the lamps take turns, and two are never dark together.
            Assert.True(dark <= 1);
            for (int i = 0; i < 3; i++) flickered[i] |= !lamps[i].enabled;
            // Counts frames in a row in which no lamp holds the shared flag, and starts again from
            // zero when one does.
            idle = ConstantLightFlickering.Flickering ? 0 : idle + 1;
            longestIdle = Math.Max(longestIdle, idle);
        }
        Assert.All(flickered, Assert.True);
        // One idle frame is allowed for the flag to pass from one lamp to the next.
        Assert.True(longestIdle <= 1);
    }
}
