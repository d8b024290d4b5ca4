/*
 * Checks render state that can be read back without looking at a drawn picture: the lists of live
 * lights and renderers, the screen size and the quality level. The state is static, so each test
 * runs under its own HeadlessHost. The lists react at once to enabled and active changes, while a
 * destroy shows after a Step.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Rendering;

public sealed class RenderModelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void DrawableListsFollowEnabledAndActiveState()
    {
        var lamp = new SceneObject("Lamp");
        Light light = lamp.AddComponent<Light>();
        light.type = LightType.Spot;
        MeshRenderer shade = lamp.AddComponent<MeshRenderer>();
        Assert.Contains(light, RenderWorld.Lights);
        Assert.Contains(shade, RenderWorld.Renderers);

        light.enabled = false;
        Assert.DoesNotContain(light, RenderWorld.Lights);
        // The light is enabled again first, so that its absence after SetActive(false) can only
        // come from the inactive object.
        light.enabled = true;
        lamp.SetActive(false);
        Assert.DoesNotContain(light, RenderWorld.Lights);
        Assert.DoesNotContain(shade, RenderWorld.Renderers);
        // Both components go back on the lists here; otherwise the empty lists below would prove
        // nothing about the destroy.
        lamp.SetActive(true);
        EngineObject.Destroy(lamp);
        host.Step();
        Assert.Empty(RenderWorld.Lights);
        Assert.Empty(RenderWorld.Renderers);
    }

    [ExpectedLogError("Screen.SetResolution refused * x *")]
    [Fact]
    public void SetResolutionAppliesTheSizeAndTellsTheBackend()
    {
        (int, int, bool)? asked = null;
        Screen.ResolutionRequested += (w, h, f) => asked = (w, h, f);

        Screen.SetResolution(1600, 900, true);
        // A width of 0 is refused before the event is raised. If it were not, asked would end as
        // (0, 900, false) and the size would change as well.
        Screen.SetResolution(0, 900, false);

        Assert.Equal((1600, 900, true), asked);
        Assert.Equal((1600, 900, true), (Screen.width, Screen.height, Screen.fullScreen));
        Assert.True(host.Log!.Contains("Screen.SetResolution refused 0 x 900"));
        Assert.Equal("1280 x 720 @ 60Hz", Screen.resolutions[0].ToString());
    }

    /// <summary>
    /// Levels run from 0 to 3 and requests outside are clamped: -1 reads back as 0 and 9 as 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    public void QualityLevelIsKeptInRange(int asked, int read)
    {
        QualitySettings.SetQualityLevel(asked, false);

        Assert.Equal(read, QualitySettings.GetQualityLevel());
    }
}
