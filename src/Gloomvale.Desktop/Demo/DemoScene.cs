using Gloomvale.Engine;

namespace Gloomvale.Desktop;

/// <summary>
/// The scene the window shows until the game's menus exist: a dark room lit by a flickering bulb and a
/// spot light, with fog, an emissive lamp, a glowing marker on the "UI" layer drawn over everything by a
/// second camera, and a canvas with a button, a filled image and text in three scripts. Built in code;
/// change <see cref="GameStartup.DefaultScene"/> to open the game instead.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>The "UI" layer of the project's layer table.</summary>
    public const int UiLayer = 5;

    /// <summary>Where the spot light's pool lies on the floor (world x, z).</summary>
    public static readonly Vector3 SpotPool = new(1.6f, 0f, 2.2f);

    /// <summary>Times the demo button was clicked.</summary>
    public static int ButtonClicks { get; internal set; }

    public static void Register()
    {
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        ButtonClicks = 0;
        // The scene's own settings: it is loaded on top of the main scene, which is still the active one here.
        FogSettings look = RenderSettings.For(scene);
        look.fog = true;
        look.fogMode = FogMode.Linear;
        look.fogStartDistance = 2f;
        look.fogEndDistance = 20f;
        look.fogColor = new Color(0.05f, 0.05f, 0.07f, 1f);
        look.ambientLight = new Color(0.06f, 0.06f, 0.08f, 1f);

        var cameraObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 1.7f, -3.2f);
        cameraObject.transform.rotation = Quaternion.Euler(14f, 0f, 0f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 65f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 30f;
        camera.backgroundColor = new Color(0.02f, 0.02f, 0.03f, 1f);
        camera.cullingMask = ~(1 << UiLayer);

        // The second camera draws only the "UI" layer, over the first.
        var overlayObject = new SceneObject("UI Camera");
        overlayObject.transform.position = cameraObject.transform.position;
        overlayObject.transform.rotation = cameraObject.transform.rotation;
        Camera overlay = overlayObject.AddComponent<Camera>();
        overlay.depth = 1f;
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << UiLayer;
        overlay.fieldOfView = camera.fieldOfView;
        overlay.nearClipPlane = camera.nearClipPlane;
        overlay.farClipPlane = camera.farClipPlane;

        Material wall = Solid(new Color(0.55f, 0.5f, 0.45f, 1f));
        Material floor = Solid(new Color(0.45f, 0.42f, 0.4f, 1f));
        floor.mainTexture = Checker();
        floor.mainTextureScale = new Vector2(4f, 4f);
        Box("Floor", new Vector3(0f, -0.05f, 2f), new Vector3(8f, 0.1f, 10f), floor);
        Box("Ceiling", new Vector3(0f, 3.05f, 2f), new Vector3(8f, 0.1f, 10f), wall);
        Box("Back Wall", new Vector3(0f, 1.5f, 7f), new Vector3(8f, 3f, 0.1f), wall);
        Box("Left Wall", new Vector3(-4f, 1.5f, 2f), new Vector3(0.1f, 3f, 10f), Solid(new Color(0.45f, 0.5f, 0.45f, 1f)));
        Box("Right Wall", new Vector3(4f, 1.5f, 2f), new Vector3(0.1f, 3f, 10f), Solid(new Color(0.45f, 0.45f, 0.52f, 1f)));
        Box("Crate", new Vector3(-1.6f, 0.4f, 3.4f), new Vector3(0.8f, 0.8f, 0.8f), Solid(new Color(0.5f, 0.35f, 0.2f, 1f)));
        Shape("Barrel", PrimitiveType.Cylinder, new Vector3(2.8f, 0.5f, 4.8f), new Vector3(0.7f, 0.5f, 0.7f), Solid(new Color(0.3f, 0.35f, 0.4f, 1f)));

        var bulbObject = new SceneObject("Bulb");
        bulbObject.transform.position = new Vector3(-1.4f, 2.5f, 2.6f);
        Light bulb = bulbObject.AddComponent<Light>();
        bulb.type = LightType.Point;
        bulb.color = new Color(1f, 0.78f, 0.5f, 1f);
        bulb.range = 7f;
        bulb.intensity = 1.6f;

        Material glow = Solid(new Color(0.9f, 0.8f, 0.6f, 1f));
        glow.SetColor(Material.EmissionColorProperty, new Color(0.95f, 0.75f, 0.45f, 1f));
        Renderer lamp = Shape("Lamp", PrimitiveType.Sphere, bulbObject.transform.position + new Vector3(0f, 0.2f, 0f), new Vector3(0.25f, 0.25f, 0.25f), glow);
        DemoFlicker flicker = bulbObject.AddComponent<DemoFlicker>();
        flicker.bulb = bulb;
        flicker.lamp = lamp;

        var spotObject = new SceneObject("Spot");
        spotObject.transform.position = new Vector3(SpotPool.x, 2.9f, SpotPool.z);
        spotObject.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        Light spot = spotObject.AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.color = new Color(0.7f, 0.85f, 1f, 1f);
        spot.range = 6f;
        spot.spotAngle = 40f;
        spot.intensity = 3.5f;

        // Drawn by the UI camera only, so it shows through the crate.
        Material marker = Solid(new Color(0.2f, 0.9f, 0.4f, 1f));
        marker.SetColor(Material.EmissionColorProperty, new Color(0.1f, 0.6f, 0.25f, 1f));
        Renderer m = Shape("Marker", PrimitiveType.Sphere, new Vector3(-1.6f, 0.45f, 4.2f), new Vector3(0.3f, 0.3f, 0.3f), marker);
        m.gameObject.layer = UiLayer;

        DemoCanvas.Build();
        DemoCanvas.BuildSign(new Vector3(0f, 2.4f, 6.9f));
    }

    private static Material Solid(Color c) => new() { color = c };

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64) { name = "DemoChecker" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float v = ((x / 16) + (y / 16)) % 2 == 0 ? 1f : 0.75f;
                t.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        t.Apply();
        return t;
    }

    private static Renderer Box(string name, Vector3 position, Vector3 size, Material material) =>
        Shape(name, PrimitiveType.Cube, position, size, material);

    private static Renderer Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.localScale = scale;
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }
}
