/*
 * Exercises four small components on a fresh headless host per test, which Dispose shuts down.
 * Each test puts a component on a scene object, drives it by frames or by a direct call, and reads
 * the result back from the text, the object's active state, the quality level or the host's log.
 * The audit tests build their map with Renderer before ShaderCheck is added, so the check finds
 * the renderers in place.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Tests.settings;

/// <summary>The frame-rate read-out, the point-light switch, the quality slider and the shader audit.</summary>
public sealed class SmallComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(30f, "fps: 30")]
    [InlineData(60f, "fps: 60")]
    [InlineData(24f, "fps: 24")]
    public void TheFrameRateReadOutSettlesOnTheNearestWholeRate(float rate, string expected)
    {
        Text text = new SceneObject("Fps").AddComponent<Text>();
        text.gameObject.AddComponent<ShowFps>();
        host.Step(1f / rate);
        // The slice skips the five characters of "fps: ". The first frame must read more than five
        // times the rate, over 150 at 30, so the later match shows the reading coming down within
        // 300 frames.
        Assert.True(int.Parse(text.text[5..], System.Globalization.CultureInfo.InvariantCulture) > rate * 5);
        host.StepFrames(300, 1f / rate);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void PointLightsFollowTheSettingOnlyAtCreation()
    {
        var off = new SceneObject("Lamp");
        off.AddComponent<PointLightSupport>();
        Assert.False(off.activeSelf);
        SettingsManager.PointLight = true;
        host.StepFrames(2);
        // The lamp was switched off when the component was added; turning the setting on
        // afterwards does not bring it back.
        Assert.False(off.activeSelf);

        var on = new SceneObject("Lamp 2");
        on.AddComponent<PointLightSupport>();
        Assert.True(on.activeSelf);
    }

    [Theory]
    [InlineData(1.2f, 0)]
    [InlineData(1.0f, 0)]
    [InlineData(0.95f, 1)]
    [InlineData(0.9f, 1)]
    [InlineData(0.85f, 2)]
    [InlineData(0.8f, 2)]
    [InlineData(0.75f, -1)]
    [InlineData(0.7f, 3)]
    [InlineData(0f, 3)]
    public void TheQualitySliderSetsALevelByItsThresholds(float value, int level)
    {
        QualitySettings.SetQualityLevel(1);
        DPITest slider = new SceneObject("Quality").AddComponent<DPITest>();
        slider.OnSliderChanged(value);
        // A level of -1 means no change is expected: 0.75 lies between the values giving 2 and 3,
        // so the level 1 set above stays.
        Assert.Equal(level < 0 ? 1 : level, QualitySettings.GetQualityLevel());
        Assert.Contains("new value: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Log!.Lines(LogLevel.Info));
    }

    private static void Renderer(Transform parent, string name, string? shader)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshFilter>();
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        // A null shader leaves the renderer without a material, which the audit reports as none.
        if (shader is not null) r.sharedMaterial = new Material(Shader.Find(shader));
    }

    [Fact]
    [ExpectedLogError("obj: Desk ; shader: Standard")]
    [ExpectedLogError("obj: Bare ; shader: none")]
    public void TheShaderAuditLogsOneLinePerOffendingRenderer()
    {
        var map = new SceneObject("Map");
        map.SetActive(false);
        Renderer(map.transform, "Wall", ShaderCheck.ExpectedShader);
        Renderer(map.transform, "Desk", "Standard");
        var hidden = new SceneObject("Hidden", map.transform);
        Renderer(hidden.transform, "Bare", null);
        // Bare sits under an inactive parent, and the audit must still report it.
        hidden.SetActive(false);
        map.AddComponent<ShaderCheck>();
        map.SetActive(true);
        host.Step();

        string[] lines = [.. host.Log!.Lines(LogLevel.Error)];
        Assert.Equal(["obj: Desk ; shader: Standard", "obj: Bare ; shader: none"], lines);
        Assert.Equal(ShaderCheck.ExpectedShader, map.transform.Find("Wall")!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader.name);
    }

    [Fact]
    public void TheShaderAuditIsQuietWhenEveryRendererUsesTheMapShader()
    {
        var map = new SceneObject("Map");
        Renderer(map.transform, "Wall", ShaderCheck.ExpectedShader);
        Renderer(map.transform, "Floor", ShaderCheck.ExpectedShader);
        map.AddComponent<ShaderCheck>();
        host.Step();
        Assert.Empty(host.Log!.Lines(LogLevel.Error));
    }
}
