/*
 * Times whole frames of a real desktop app, one scene per benchmark. The benchmark methods share
 * one body, so what each measures is decided by the setup that names it as its target. Each setup
 * goes through Open, which resets the engine, registers the scenes built here, starts the app on
 * the chosen one and draws warm-up frames before any timing. The app is kept in a field for the
 * benchmark to step, and TearDown disposes it.
 */
using BenchmarkDotNet.Attributes;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Cost of a whole windowed frame (input, engine frame, drawing, swap) against a frame of an empty scene that
/// only clears the screen: the demo scene, 1,000 and 3,000 static cubes in view, a canvas of 500 widgets
/// (images and labels), a walled room lit by a shadowed flashlight, and the school seen by a player whose
/// flashlight casts shadows. Needs a display (Xvfb will do).
/// Each setup prints the draw calls of its frame.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private const string EmptyScene = "BenchEmpty";
    private const string WidgetScene = "BenchWidgets";
    private const string Cubes1000Scene = "BenchCubes1000";
    private const string Cubes3000Scene = "BenchCubes3000";
    private const string FlashlightScene = "BenchFlashlight";
    private DesktopApp? app;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => Open(EmptyScene);

    [GlobalSetup(Target = nameof(DemoFrame))]
    public void SetUpDemo() => Open(DemoScene.Name);

    [GlobalSetup(Target = nameof(Canvas500Frame))]
    public void SetUpWidgets() => Open(WidgetScene);

    [GlobalSetup(Target = nameof(StaticCubes1000Frame))]
    public void SetUpCubes1000() => Open(Cubes1000Scene);

    [GlobalSetup(Target = nameof(StaticCubes3000Frame))]
    public void SetUpCubes3000() => Open(Cubes3000Scene);

    [GlobalSetup(Target = nameof(FlashlightShadowFrame))]
    public void SetUpFlashlight() => Open(FlashlightScene);

    [GlobalSetup(Target = nameof(SchoolFlashlightFrame))]
    public void SetUpSchool()
    {
        // Has to come before Open, which registers only the scenes built in this class and then
        // starts the app on the given name.
        Gloomvale.Scenes.SchoolLevel.Register();
        Open(Gloomvale.Scenes.SchoolLevel.Name, AddPlayerWithFlashlight);
    }

    /// <summary>A player's camera at the first survivor spawn point, looking around with a shadowed flashlight.</summary>
    internal static void AddPlayerWithFlashlight()
    {
        // Goes down through first children to the innermost one, taken as the first spawn point.
        // If the object is not found, the camera stands above the world origin instead.
        Transform? spawn = SceneObject.Find("survivorsSpawnPoints")?.transform;
        while (spawn is not null && spawn.childCount > 0) spawn = spawn.GetChild(0);
        // Runs before the new camera is added, so that one stays enabled and is the only one
        // drawing.
        foreach (Camera other in Camera.allCameras) other.enabled = false;
        var cam = new SceneObject("Player Camera") { tag = "MainCamera" };
        cam.transform.position = (spawn?.position ?? Vector3.zero) + new Vector3(0f, 1.6f, 0f);
        Camera c = cam.AddComponent<Camera>();
        c.farClipPlane = 60f;
        cam.AddComponent<Sway>();
        // A child of the camera, so the light turns with it as Sway moves it.
        var torch = new SceneObject("Flashlight", cam.transform);
        Light spot = torch.AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.spotAngle = 55f;
        spot.range = 20f;
        spot.intensity = 3f;
    }

    private static void BuildWidgets()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("W" + i, root.transform);
            RectTransform rt = o.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(60f, 24f);
            // Twenty columns by 25 rows in cells of 62 by 26, which leaves a gap of 2 round
            // widgets of 60 by 24, so none overlap. Widget 21 sits at (62, 26).
            rt.anchoredPosition = new Vector2(i % 20 * 62f, i / 20 * 26f);
            // Even numbers become images and odd ones labels, 250 of each.
            if (i % 2 == 0) o.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.5f, 1f);
            else o.AddComponent<Text>().text = "Item " + i;
        }
    }

    /// <summary>Static cubes on a square grid seen from above at a slant, in four shared materials, under one lamp.</summary>
    internal static void BuildCubes(int count)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        Camera c = cam.AddComponent<Camera>();
        c.farClipPlane = 200f;
        // The smallest square grid that holds the count: 1,000 cubes give a side of 32 and 3,000 a
        // side of 55, with the last rows left partly or wholly empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        // Camera distance and lamp range scale with the grid's width, so larger counts are framed
        // alike. For 1,000 cubes the span is 48, which puts the camera 26.4 up and 36 back.
        float span = side * 1.5f;
        cam.transform.position = new Vector3(0f, span * 0.55f, -span * 0.75f);
        cam.transform.rotation = Quaternion.Euler(38f, 0f, 0f);
        var lamp = new SceneObject("Lamp");
        lamp.transform.position = new Vector3(0f, 6f, 0f);
        Light l = lamp.AddComponent<Light>();
        l.range = span;
        Material[] mats = new Material[4];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material { color = new Color(0.3f + 0.15f * i, 0.5f, 0.8f - 0.15f * i, 1f) };
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Cube" + i) { isStatic = true };
            // Columns come from the remainder and rows from the quotient, shifted by half a side
            // to centre the grid. With a side of 32, cube 999 is column 7, row 31, at x = -13.5
            // and z = 22.5.
            o.transform.position = new Vector3((i % side - side / 2f) * 1.5f, 0.5f, (i / side - side / 2f) * 1.5f);
            o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            // Neighbouring cubes take different materials in turn, but only four material objects
            // exist however many cubes there are.
            o.AddComponent<MeshRenderer>().sharedMaterial = mats[i % mats.Length];
        }
    }

    /// <summary>
    /// A room of static walls, floor and furniture (a few hundred boxes) with lamps, seen by a player whose
    /// flashlight (a spot light on the camera) casts shadows.
    /// </summary>
    internal static void BuildFlashlightRoom()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        Camera c = cam.AddComponent<Camera>();
        c.farClipPlane = 60f;
        cam.transform.position = new Vector3(0f, 1.7f, -8f);
        cam.transform.rotation = Quaternion.Euler(10f, 15f, 0f);
        // The player looks around, so the flashlight's shadow is drawn anew every frame.
        cam.AddComponent<Sway>();
        var torch = new SceneObject("Flashlight", cam.transform);
        Light spot = torch.AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.spotAngle = 55f;
        spot.range = 20f;
        spot.intensity = 3f;
        spot.shadows = LightShadows.Hard;
        var wall = new Material { color = new Color(0.6f, 0.6f, 0.55f, 1f) };
        var wood = new Material { color = new Color(0.5f, 0.35f, 0.2f, 1f) };
        // Positions are box centres, so a floor 0.1 thick at -0.05 has its top at y = 0, where the
        // walls and desks stand.
        Box("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(20f, 0.1f, 20f), wall);
        Box("WallN", new Vector3(0f, 1.5f, 10f), new Vector3(20f, 3f, 0.2f), wall);
        Box("WallS", new Vector3(0f, 1.5f, -10f), new Vector3(20f, 3f, 0.2f), wall);
        Box("WallE", new Vector3(10f, 1.5f, 0f), new Vector3(0.2f, 3f, 20f), wall);
        Box("WallW", new Vector3(-10f, 1.5f, 0f), new Vector3(0.2f, 3f, 20f), wall);
        Box("Split", new Vector3(0f, 1.5f, 2f), new Vector3(8f, 3f, 0.2f), wall);
        // Twenty desks to a row and 15 rows, from x = -9 to 8.1 and z = -9 to 7.8, so they stay
        // inside the walls at 10.
        for (int i = 0; i < 300; i++)
            Box("Desk" + i, new Vector3(-9f + i % 20 * 0.9f, 0.4f, -9f + i / 20 * 1.2f), new Vector3(0.6f, 0.8f, 0.5f), wood);
        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneObject("Lamp" + i) { isStatic = true };
            lamp.transform.position = new Vector3(-6f + 4f * i, 2.8f, 6f);
            Light l = lamp.AddComponent<Light>();
            l.range = 6f;
            l.intensity = 0.8f;
            l.shadows = LightShadows.Hard;
        }
    }

    /// <summary>Turns its object a little every frame, back and forth.</summary>
    private sealed class Sway : GameComponent
    {
        /// <summary>
        /// Counts frames and not seconds, so the view after a given number of frames is the same at
        /// any frame rate.
        /// </summary>
        private int frame;

        protected override void Update()
        {
            frame++;
            // Yaw swings between -25 and 55 degrees, one full swing in about 126 frames. The
            // rotation is set outright, which replaces the one given when the scene was built.
            transform.rotation = Quaternion.Euler(10f, 15f + 40f * MathF.Sin(frame * 0.05f), 0f);
        }
    }

    /// <summary>
    /// Builds a static cube centred at the given point and stretched to the given size; the
    /// material is shared, not made per box.
    /// </summary>
    private static void Box(string name, Vector3 at, Vector3 size, Material m)
    {
        var o = new SceneObject(name) { isStatic = true };
        o.transform.position = at;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
        o.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    /// <summary>
    /// Leaves a running app in the field, ready to be timed. The order matters: the reset clears
    /// the engine first, the scenes must be registered before the app is told to start on one, and
    /// the optional step needs a loaded scene to work on.
    /// </summary>
    private void Open(string scene, Action? then = null)
    {
        EngineLoop.Reset();
        Register(WidgetScene, BuildWidgets);
        Register(Cubes1000Scene, () => BuildCubes(1000));
        Register(Cubes3000Scene, () => BuildCubes(3000));
        Register(FlashlightScene, BuildFlashlightRoom);
        Register(EmptyScene, () =>
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
        });
        app = new DesktopApp(new Gloomvale.Desktop.CommandLine(["--scene", scene, "--uncapped"]));
        app.Start();
        // Brings the scene past its loading and first-use work, so that this cost stays out of the
        // timings.
        for (int i = 0; i < 30; i++) app.Frame();
        if (then is not null)
        {
            // Runs after the first frames because it looks up objects of the loaded scene. Another
            // 30 frames follow so that what it added is warmed up too, and the draw calls printed
            // below include it.
            then();
            for (int i = 0; i < 30; i++) app.Frame();
        }
        Console.WriteLine($"// {scene}: {app.Renderer!.DrawCallsLastFrame} draw calls per frame, {app.Renderer.Shadows.ViewsDrawn} shadow views drawn");
    }

    private static void Register(string name, Action build)
    {
        // Skips names already in the catalog, so Open can register the whole set each time it is
        // called in one process.
        if (!SceneCatalog.Contains(name)) SceneCatalog.Register(name, _ => build());
    }

    /// <summary>
    /// As the baseline, this is what the other results are divided by in the ratio column.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => app!.Frame();

    [Benchmark]
    public void DemoFrame() => app!.Frame();

    [Benchmark]
    public void Canvas500Frame() => app!.Frame();

    [Benchmark]
    public void StaticCubes1000Frame() => app!.Frame();

    [Benchmark]
    public void StaticCubes3000Frame() => app!.Frame();

    [Benchmark]
    public void FlashlightShadowFrame() => app!.Frame();

    [Benchmark]
    public void SchoolFlashlightFrame() => app!.Frame();

    [GlobalCleanup]
    public void TearDown()
    {
        // The app goes before the engine state it runs on is reset; the null check covers a setup
        // that failed before creating it.
        app?.Dispose();
        EngineLoop.Reset();
    }
}
