using Gloomvale.Engine;

namespace Gloomvale.Scenes;

// A small lit room that stands in for a map scene the game does not have yet, so the way into a room can be
// walked end to end. It is registered under the map's name only when that name is not registered already,
// so the real map replaces it as soon as it exists.
public static partial class MainScene
{
    public const string StandInManagerName = "StandInRoom";

    public static void RegisterStandInMap(string sceneName)
    {
        if (SceneCatalog.Contains(sceneName)) return;
        Log.Info("No scene " + sceneName + " yet: a stand-in room is loaded in its place");
        SceneCatalog.Register(sceneName, scene => BuildStandIn(scene, sceneName));
    }

    private static void BuildStandIn(Scene scene, string sceneName)
    {
        // No fog, the engine's ambient light: a plain room.
        MapOpening.Dress(scene, new MapOpening.Look());
        var managerObject = new SceneObject(StandInManagerName);
        managerObject.AddComponent<StandInRoom>();

        var camObject = new SceneObject("StandInCamera");
        camObject.transform.position = new Vector3(0f, 1.7f, -4f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.02f, 0.02f, 0.03f, 1f);
        camObject.AddComponent<AudioListener>();

        var lightObject = new SceneObject("StandInLight");
        lightObject.transform.position = new Vector3(0f, 3f, 0f);
        Light light = lightObject.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 12f;

        // A dim fill lamp, kept only with point lights on.
        var fill = new SceneObject("StandInFillLight");
        fill.transform.position = new Vector3(2f, 2f, -2f);
        Light fillLight = fill.AddComponent<Light>();
        fillLight.type = LightType.Point;
        fillLight.range = 6f;
        fillLight.intensity = 0.4f;
        fill.AddComponent<PointLightSupport>();

        var floor = new SceneObject("StandInFloor");
        floor.transform.localScale = new Vector3(2f, 1f, 2f);
        floor.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Plane);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(MapMaterials.Shader) { color = new Color(0.3f, 0.28f, 0.25f, 1f) };
        MapFixtures.Audit(floor);
        MapFixtures.FpsCanvas();
    }
}

/// <summary>The stand-in room's own behaviour: it starts the HUD and sends the back key to the UI manager.</summary>
public class StandInRoom : GameComponent
{
    protected override void Start()
    {
        UIManager.ReloadGameUI();
        UIManager.ResetFoundStats();
        UIManager.Instance?.bgMenuUI?.DisableBG();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) UIManager.OnEscapeClick();
    }
}
