using Gloomvale.Engine;

/// <summary>
/// The map view's level from above: keeps the local player's marker on the player and the room labels of the
/// floor shown. Lives far below the level, where no player's camera reaches, and is shown with the map camera.
/// </summary>
public class MapView : GameComponent
{
    public MinimapFloorSelector? floors;
    public Transform? labels;
    public int[] labelFloors = [];
    public Transform? marker;
    public UIMapPanZoom? panZoom;

    /// <summary>The plan's point the view centres on, the plan's scale on the map and the map's height.</summary>
    public float centreX;
    public float centreZ;
    public float scale = 1f;
    public float planeY;

    private int labelsFor = int.MinValue;

    /// <summary>The panel belongs to the main scene: a map left with its view open leaves it hidden.</summary>
    protected override void OnDestroy() => MapViewBuilder.HidePanel();

    public Vector3 ToMap(Vector3 world, float above) =>
        new(centreX + (world.x - centreX) * scale, planeY + above, centreZ + (world.z - centreZ) * scale);

    protected override void LateUpdate()
    {
        int shown = floors is not null ? floors.Shown : 0;
        if (shown != labelsFor && labels is not null)
        {
            labelsFor = shown;
            for (int i = 0; i < labels.childCount && i < labelFloors.Length; i++)
            {
                SceneObject label = labels.GetChild(i).gameObject;
                bool on = labelFloors[i] == shown;
                if (label.activeSelf != on) label.SetActive(on);
            }
        }
        if (marker is null || GameManager.Instance is not { playerManager: { } pm }) return;
        if (pm.localPlayerIndicator is null)
        {
            pm.localPlayerIndicator = marker;
            panZoom?.UpdateSpriteScale();
        }
        if (!ReferenceEquals(pm.localPlayerIndicator, marker)) return;
        marker.position = ToMap(pm.transform.position, MapViewBuilder.MarkerHeight);
    }
}

/// <summary>On the map camera: the level from above shows with it, and it draws without the match's fog.</summary>
public class MapViewCamera : GameComponent, IPreRenderHandler, IPostRenderHandler
{
    public SceneObject? view;
    private bool fogWas;

    protected override void OnEnable() => view?.SetActive(true);

    protected override void OnDisable()
    {
        if (view is not null && view) view.SetActive(false);
    }

    public void OnPreRender()
    {
        fogWas = RenderSettings.fog;
        if (fogWas) RenderSettings.fog = false;
    }

    public void OnPostRender()
    {
        if (fogWas) RenderSettings.fog = true;
    }
}

public static class MapViewKeys
{
    /// <summary>A text field has the keys (the chat): an M typed there is a letter, not the map.</summary>
    public static bool Typing =>
        Gloomvale.Engine.UI.EventSystem.current?.currentSelectedGameObject?.GetComponent<Gloomvale.Engine.UI.InputField>() is { isFocused: true };
}
