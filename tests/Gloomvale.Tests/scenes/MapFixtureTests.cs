using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Maps;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Testing.Structure;

namespace Gloomvale.Tests.scenes;

/// <summary>The small components on the maps: the frame-rate canvas, the shader audit of the map roots, optional lamps, the item sway.</summary>
public sealed class MapFixtureTests
{
    [Fact]
    public void TheSchoolCarriesTheReadOutTheAuditAndTheOptionalLampsAndPassesItsOwnAudit()
    {
        using var host = new HeadlessHost();
        using var log = new TestLog();
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        SceneStructure.Verify(
        [
            new StructureRow("School") { Has = typeof(ShaderCheck) },
            new StructureRow("Doors") { Has = typeof(ShaderCheck) },
            new StructureRow("MainGate") { Has = typeof(ShaderCheck) },
            new StructureRow(MapFixtures.FpsCanvasName + "/FpsText") { Has = typeof(ShowFps) },
            // The "PointLight" setting is off by default.
            new StructureRow("School/hall-fill") { Active = false, Has = typeof(PointLightSupport) },
            new StructureRow("School/library-reading") { Active = false, Has = typeof(PointLightSupport) },
            new StructureRow("School/hall-lamp") { Active = true },
        ]);
        Assert.Same(SceneStructure.Resolve(MapFixtures.FpsCanvasName), gm.fpsCanvas);
        Assert.False(gm.fpsCanvas!.activeSelf);
        // Setting the property is followed by an explicit ShowFPSChanged call on the manager,
        // which applies it to the canvas found inactive just above. The 60 frames then give the
        // counter time to write its text.
        SettingsManager.ShowFPS = true;
        gm.ShowFPSChanged();
        host.StepFrames(60);
        Assert.StartsWith("fps: ", gm.fpsCanvas.GetComponentInChildren<Text>()!.text, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Sink.Lines(LogLevel.Error), l => l.StartsWith("obj: ", StringComparison.Ordinal));

        // The held item's socket sways with the look.
        Transform socket = gm.localPlayerPrefab!.transform.GetChild(0).GetChild(0).GetChild(1);
        // The socket is reached by child position, not by name, so reordering the children of the
        // player template makes this look at another object. Both values must be above zero.
        Assert.True(socket.GetComponent<SmoothFollowSocket>() is { amount: > 0f, smoothSpeed: > 0f });
    }

    [Fact]
    public void ARendererOnTheMapThatDrawsWithAnotherShaderIsReportedOnce()
    {
        // Announces the error this test causes on purpose. The Standard shader in the text is that
        // of the bare Material given to the intruder below.
        LogCheck.ExpectError("obj: Intruder ; shader: Standard");
        using var host = new HeadlessHost();
        using var log = new TestLog();
        // Slipped into the built map before its audit runs, as a content fault would be.
        SceneManager.sceneLoaded += Intrude;
        try
        {
            SchoolLevelTests.LoadSchool(host);
        }
        finally
        {
            // The event is static and outlives this test's host, so a handler left on it would
            // also put an intruder into maps loaded by later tests.
            SceneManager.sceneLoaded -= Intrude;
        }
        Assert.Single(log.Sink.Lines(LogLevel.Error), l => l.StartsWith("obj: ", StringComparison.Ordinal));
        Assert.Contains("obj: Intruder ; shader: Standard", log.Sink.Lines(LogLevel.Error));

        static void Intrude(Scene scene, LoadSceneMode mode)
        {
            // LoadSchool loads the main scene before the school, and the handler is called for
            // that one too, when there is no School root to attach to.
            if (scene.name != SchoolLevel.Name) return;
            // Placed under School because that root carries a ShaderCheck; the renderer needs both
            // a mesh and a material of its own to be a plain case of a foreign shader.
            var o = new SceneObject("Intruder", SceneStructure.Resolve("School")!.transform);
            o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        }
    }

    [Fact]
    public void AStandInMapHasTheReadOutTheAuditAndAnOptionalFillLamp()
    {
        using var host = new HeadlessHost();
        using var log = new TestLog();
        // Every map is built now: a name no map has stands for one still to come.
        MainScene.RegisterStandInMap("UnbuiltLevel");
        SceneManager.LoadScene("UnbuiltLevel", LoadSceneMode.Single);
        host.StepFrames(2);
        SceneStructure.Verify(
        [
            new StructureRow("StandInFloor") { Has = typeof(ShaderCheck) },
            new StructureRow("StandInFillLight") { Active = false, Has = typeof(PointLightSupport) },
            new StructureRow(MapFixtures.FpsCanvasName + "/FpsText") { Has = typeof(ShowFps) },
        ]);
        Assert.DoesNotContain(log.Sink.Lines(LogLevel.Error), l => l.StartsWith("obj: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDressingRoomsOptionalLampsFollowTheSettingAtLoad()
    {
        using var host = new HeadlessHost();
        // Has to come before the load, since the lamp takes the setting when it is created; the
        // second half of the test shows that a later change does not reach it.
        SettingsManager.PointLight = true;
        DressingRoom.Register();
        SceneManager.LoadScene(DressingRoom.Name, LoadSceneMode.Single);
        host.StepFrames(2);
        Assert.Null(DressingRoom.LoadError);
        Assert.True(SceneStructure.Resolve("Dressing/mirror-lamp")!.activeSelf);
        SettingsManager.PointLight = false;
        host.StepFrames(1);
        // Read at creation only: a lamp that exists keeps its state.
        Assert.True(SceneStructure.Resolve("Dressing/mirror-lamp")!.activeSelf);
    }
}
