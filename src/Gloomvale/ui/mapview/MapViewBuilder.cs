/*
 * Assembles the map view in two stages. BuildPanel makes the shared panel and its floor selector;
 * Build then makes one map's floors, labels, marker and camera and fills the selector, or leaves
 * it out when no panel was built. Static fields join the two: the panel's callbacks look up
 * Current when used, so they act on the map built last. All geometry passes through MapView.ToMap,
 * so the view's centre, scale and height must be set before any shape or label is added.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Maps;

/// <summary>
/// Builds a map's map view from its plan: the camera with its pan and zoom, one floor map per storey (floors,
/// walls cut at their doorways, doors, stairs and holes), a label per room, the local player's marker and the
/// panel of mapview.screen with the floor selector on maps of more than one storey.
/// </summary>
public static class MapViewBuilder
{
    public const string ScreenName = "mapview";

    /// <summary>Far below every level: no player's camera reaches it, and it needs no light.</summary>
    public const float PlaneY = -3000f;
    public const float CameraHeight = 60f;
    /// <summary>
    /// Higher than the labels and the floor layers, so the marker is nearest to the camera that
    /// looks down on them.
    /// </summary>
    public const float MarkerHeight = 2f;
    public const float LabelHeight = 1.5f;
    /// <summary>
    /// The map camera draws this layer alone, so each object built here has to carry it.
    /// </summary>
    public const int MinimapLayer = 15;
    /// <summary>
    /// The full thickness of a drawn wall, and also how far a doorway may lie from a room's edge
    /// and still cut it.
    /// </summary>
    private const float WallWidth = 0.35f;

    public sealed record Built(SceneObject Camera, UIMapPanZoom PanZoom, MapView View, MinimapFloorSelector Floors,
        HorizontalSelectorManager? FloorSelector, CanvasGroup? Panel);

    private static BuiltScreen? panelScreen;
    private static CanvasGroup? panelGroup;
    private static HorizontalSelectorManager? floorSelector;
    private static MapView? current;

    internal static void ResetStatics()
    {
        panelScreen = null;
        panelGroup = null;
        floorSelector = null;
        current = null;
    }

    /// <summary>The map view of the map loaded now, if it has one.</summary>
    public static MapView? Current => current is not null && current ? current : null;

    public static void HidePanel()
    {
        if (panelGroup is not { } panel || !panel) return;
        // Zero opacity alone would leave an unseen panel taking clicks, so raycasts and
        // interaction go off with it.
        panel.alpha = 0f;
        panel.blocksRaycasts = false;
        panel.interactable = false;
    }

    /// <summary>
    /// The map view's panel, built once with the HUD in the main scene: each map fills its floor selector and
    /// points its buttons at its own camera.
    /// </summary>
    public static void BuildPanel()
    {
        // The reset action looks up Current at each click; holding on to one view would tie the
        // panel to a single map.
        var actions = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            ["OnMapClick"] = UIManager.OnMapClick,
            ["OnMapResetClick"] = () => Current?.panZoom?.OnResetClick(),
        };
        panelScreen = Screens.Build(ScreenName, null, actions);
        panelGroup = panelScreen.Get<CanvasGroup>("MapUI");
        // Cleared first, so a screen without the selector object leaves none from an earlier
        // build.
        floorSelector = null;
        if (panelScreen.Find("MapFloorSelector") is not { } selectorObject) return;
        // Inactive while its fields are filled, and hidden until Build finds more than one storey.
        selectorObject.SetActive(false);
        HorizontalSelectorManager selector = selectorObject.AddComponent<HorizontalSelectorManager>();
        selector.playerPrefKey = string.Empty;
        selector.leftArrow = panelScreen.Get<Button>("MapFloorPrev");
        selector.rightArrow = panelScreen.Get<Button>("MapFloorNext");
        selector.valueText = panelScreen.Get<Text>("MapFloorValue");
        selector.OnValueChangedEvent.AddListener(_ => Current?.floors?.OnFloorChanged(selector));
        floorSelector = selector;
    }

    public static string FloorCaption(MapPlan.Storey storey)
    {
        ArgumentNullException.ThrowIfNull(storey);
        // Any negative index reads as the basement, -2 just like -1, while 2 gives "Floor 2".
        return storey.Index switch
        {
            < 0 => "Basement",
            0 => "Ground floor",
            _ => "Floor " + storey.Index.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>A room's name as its label shows it.</summary>
    public static string Label(string roomName) => roomName.Replace('-', ' ');

    public static Built Build(MapPlan plan, GameManager gm, MapContent content)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(content);
        UiTheme look = Screens.Theme;
        MapPlan.MapView place = plan.MapCamera ?? Centre(plan);
        // Sorted lowest first; from here on a floor is known by its place in this array, not by
        // its storey index. With storeys -1, 0 and 1 the ground floor is number 1.
        MapPlan.Storey[] storeys = [.. plan.Storeys.OrderBy(s => s.Index)];

        var root = new SceneObject("MapView") { layer = MinimapLayer };
        // Stays inactive until MapViewCamera's OnEnable shows it together with the camera.
        root.SetActive(false);
        MapView view = root.AddComponent<MapView>();
        view.centreX = place.X;
        view.centreZ = place.Z;
        view.scale = place.Scale;
        view.planeY = PlaneY;

        var floorsObject = new SceneObject("MapFloors", root.transform) { layer = MinimapLayer };
        MinimapFloorSelector floors = floorsObject.AddComponent<MinimapFloorSelector>();
        view.floors = floors;
        var labels = new SceneObject("MapLabels", root.transform) { layer = MinimapLayer };
        view.labels = labels.transform;
        var labelFloors = new List<int>();

        var camObject = new SceneObject("MapCamera") { layer = MinimapLayer };
        // Inactive before MapViewCamera is added, so that its OnEnable does not run before its
        // view is assigned below.
        camObject.SetActive(false);
        camObject.transform.position = new Vector3(place.X, PlaneY + CameraHeight, place.Z);
        // A quarter turn about x points the camera straight down at the plan.
        camObject.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 45f;
        cam.nearClipPlane = 1f;
        // The plane lies 60 below the camera, halfway to this far limit of 120 and well beyond the
        // near one of 1.
        cam.farClipPlane = CameraHeight * 2f;
        cam.cullingMask = 1 << MinimapLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = look.Colour("mapbackdrop");
        cam.depth = 50f;
        MapViewCamera shows = camObject.AddComponent<MapViewCamera>();
        shows.view = root;

        for (int i = 0; i < storeys.Length; i++)
        {
            SceneObject floor = FloorMap(storeys[i], view, floorsObject.transform, look);
            foreach (MapPlan.Room room in storeys[i].Rooms)
            {
                RoomLabel(labels.transform, room, view, cam, look);
                // Takes the place in the sorted array, not the storey index. Entries are added in
                // the order the labels are parented, because MapView pairs child number k with
                // labelFloors[k].
                labelFloors.Add(i);
            }
            // Each floor starts hidden; the Show call after the loop picks the one to see.
            floor.SetActive(false);
        }
        view.labelFloors = [.. labelFloors];
        // FindIndex gives -1 when no storey has index 0, and Max turns that into 0, the lowest
        // storey.
        int ground = Math.Max(0, Array.FindIndex(storeys, s => s.Index == 0));
        floors.Show(ground);

        view.marker = Marker(root.transform, cam, look);

        UIMapPanZoom panZoom = camObject.AddComponent<UIMapPanZoom>();
        panZoom.scalableSprites = labels.transform;
        panZoom.defaultPos = camObject.transform.position;
        panZoom.resetPos = camObject.transform.position;
        view.panZoom = panZoom;

        CanvasGroup? panel = null;
        HorizontalSelectorManager? selector = null;
        if (panelGroup is not null && panelGroup)
        {
            panel = panelGroup;
            selector = floorSelector;
            if (selector is not null && selector)
            {
                // The captions keep the order of the sorted storeys, so the selector's value and
                // the floor number given to floors.Show are the same count.
                selector.values = [.. storeys.Select(FloorCaption)];
                selector.defaultValue = ground;
                selector.SetValue(ground);
                // A single storey leaves nothing to choose, so the selector stays hidden.
                selector.gameObject.SetActive(storeys.Length > 1);
            }
        }
        // From here the panel's callbacks reach this map.
        current = view;
        gm.mapUI = panel;
        gm.mapCamera = camObject;
        content.mapCamera = cam;
        return new Built(camObject, panZoom, view, floors, selector, panel);
    }

    /// <summary>Without a map camera row the view centres on the rooms at full scale.</summary>
    private static MapPlan.MapView Centre(MapPlan plan)
    {
        MapPlan.Room[] rooms = [.. plan.AllRooms()];
        // Min and Max throw on an empty sequence, so a plan without rooms takes the default view.
        if (rooms.Length == 0) return new MapPlan.MapView();
        float x0 = rooms.Min(r => r.Area.X0), x1 = rooms.Max(r => r.Area.X1);
        float z0 = rooms.Min(r => r.Area.Z0), z1 = rooms.Max(r => r.Area.Z1);
        // The middle of the box around all rooms: from x -10 to 30 the centre is 10.
        return new MapPlan.MapView { X = (x0 + x1) * 0.5f, Z = (z0 + z1) * 0.5f };
    }

    /// <summary>
    /// Collects the rectangles of one colour, so that each colour on a floor becomes a single mesh.
    /// </summary>
    private sealed class Shapes
    {
        public readonly List<Vector3> Vertices = [];
        public readonly List<int> Triangles = [];

        /// <summary>A flat rectangle on the map, seen from either side.</summary>
        public void Rect(MapView view, float x0, float x1, float z0, float z1, float above)
        {
            // An empty or reversed rectangle adds nothing, so callers need not check their sizes.
            if (x1 <= x0 || z1 <= z0) return;
            // Indices count from the vertices already present: the second rectangle starts at 4.
            int b = Vertices.Count;
            Vertices.Add(view.ToMap(new Vector3(x0, 0f, z0), above));
            Vertices.Add(view.ToMap(new Vector3(x1, 0f, z0), above));
            Vertices.Add(view.ToMap(new Vector3(x1, 0f, z1), above));
            Vertices.Add(view.ToMap(new Vector3(x0, 0f, z1), above));
            // Two triangles, then the same two wound the other way, so back-face culling hides
            // neither side.
            Triangles.AddRange([b, b + 2, b + 1, b, b + 3, b + 2, b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    private static SceneObject FloorMap(MapPlan.Storey storey, MapView view, Transform parent, UiTheme look)
    {
        var floor = new SceneObject("Floor" + storey.Index.ToString(CultureInfo.InvariantCulture), parent) { layer = MinimapLayer };
        var ground = new Shapes();
        var open = new Shapes();
        var walls = new Shapes();
        var doors = new Shapes();
        var locked = new Shapes();
        var stairs = new Shapes();
        var holes = new Shapes();
        foreach (MapPlan.Room room in storey.Rooms)
        {
            MapPlan.Area a = room.Area;
            (room.Open ? open : ground).Rect(view, a.X0, a.X1, a.Z0, a.Z1, 0f);
            // Each room draws all four of its edges, so a wall shared by two rooms is drawn by
            // both. Edge looks at every gap of the storey, which lets one doorway cut both copies.
            Edge(walls, view, storey, a.X0, a.X1, a.Z0, alongX: true);
            Edge(walls, view, storey, a.X0, a.X1, a.Z1, alongX: true);
            Edge(walls, view, storey, a.Z0, a.Z1, a.X0, alongX: false);
            Edge(walls, view, storey, a.Z0, a.Z1, a.X1, alongX: false);
        }
        // The layers sit at slightly different heights, floors at 0, stairs 0.05, holes 0.06,
        // walls 0.1 and doors 0.15, so overlapping shapes do not flicker and the higher one shows
        // from above.
        foreach (MapPlan.Stairs st in storey.Stairs) stairs.Rect(view, st.Area.X0, st.Area.X1, st.Area.Z0, st.Area.Z1, 0.05f);
        foreach (MapPlan.Area h in storey.Holes) holes.Rect(view, h.X0, h.X1, h.Z0, h.Z1, 0.06f);
        foreach (MapPlan.Gap g in storey.Gaps)
        {
            // A gap without a door name is a plain opening: Edge still cuts the wall there, but no
            // door is drawn.
            if (g.DoorName is null) continue;
            float half = g.Width * 0.5f, t = WallWidth;
            (g.Locked ? locked : doors).Rect(view, g.X - half, g.X + half, g.Z - t, g.Z + t, 0.15f);
        }
        Part(floor, "Ground", ground, look.Colour("mapfloor"));
        Part(floor, "Open", open, look.Colour("mapopen"));
        Part(floor, "Stairs", stairs, look.Colour("mapstairs"));
        Part(floor, "Holes", holes, look.Colour("maphole"));
        Part(floor, "Walls", walls, look.Colour("mapwall"));
        Part(floor, "Doors", doors, look.Colour("mapdoor"));
        Part(floor, "LockedDoors", locked, look.Colour("maplocked"));
        return floor;
    }

    /// <summary>One edge of a room, cut where a doorway of the storey passes through it.</summary>
    private static void Edge(Shapes walls, MapView view, MapPlan.Storey storey, float from, float to, float at, bool alongX)
    {
        var cuts = new List<(float, float)>();
        foreach (MapPlan.Gap g in storey.Gaps)
        {
            // For an edge along x, z tells how far the gap is from the wall and x where on it the
            // gap lies; for an edge along z the two swap.
            float across = alongX ? g.Z : g.X, along = alongX ? g.X : g.Z;
            // The gap counts when its middle lies between the edge's ends and within a wall's
            // width of its line.
            if (MathF.Abs(across - at) > WallWidth || along < from || along > to) continue;
            cuts.Add((along - g.Width * 0.5f, along + g.Width * 0.5f));
        }
        // The sweep below runs one way only, so the cuts must come in order of their start.
        cuts.Sort((p, q) => p.Item1.CompareTo(q.Item1));
        // Draws what lies between the cuts. An edge from 0 to 10 with cuts 2 to 4 and 6.5 to 7.5
        // leaves 0 to 2, 4 to 6.5 and 7.5 to 10.
        float start = from, h = WallWidth * 0.5f;
        foreach ((float c0, float c1) in cuts)
        {
            Piece(walls, view, start, c0, at, h, alongX);
            // Max keeps overlapping cuts from moving the start back: after a cut from 2 to 6, one
            // from 3 to 4 leaves it at 6.
            start = MathF.Max(start, c1);
        }
        Piece(walls, view, start, to, at, h, alongX);
    }

    private static void Piece(Shapes walls, MapView view, float a, float b, float at, float h, bool alongX)
    {
        // Drops slivers, and also the negative lengths that arise when a cut begins before the
        // sweep's start.
        if (b - a < 0.05f) return;
        if (alongX) walls.Rect(view, a, b, at - h, at + h, 0.1f);
        else walls.Rect(view, at - h, at + h, a, b, 0.1f);
    }

    private static void Part(SceneObject floor, string name, Shapes shapes, Color colour)
    {
        // A floor without stairs, for example, gets no Stairs object rather than an empty mesh.
        if (shapes.Vertices.Count == 0) return;
        var o = new SceneObject(name, floor.transform) { layer = MinimapLayer };
        var mesh = new Mesh { name = floor.name + name };
        mesh.SetGeometry([.. shapes.Vertices], [.. shapes.Triangles]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = colour };
    }

    /// <summary>A room's name lying on the map, on a small canvas only the map camera draws.</summary>
    private static void RoomLabel(Transform parent, MapPlan.Room room, MapView view, Camera cam, UiTheme look)
    {
        var anchor = new SceneObject("Label " + room.Name, parent) { layer = MinimapLayer };
        anchor.transform.position = view.ToMap(room.Area.Center(0f), LabelHeight);
        anchor.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        // In world units the label is its size times the scale: 240 by 40 at 0.1 covers 24 by 4.
        RectTransform canvas = WorldCanvas(anchor.transform, "LabelCanvas", cam, new Vector2(240f, 40f), 0.1f);
        var textObject = new SceneObject("LabelText", canvas) { layer = MinimapLayer };
        RectTransform tr = textObject.AddComponent<RectTransform>();
        // Anchors from corner to corner with no extra size stretch the text over the whole canvas.
        tr.anchorMin = Vector2.zero;
        tr.anchorMax = Vector2.one;
        tr.sizeDelta = Vector2.zero;
        Text text = textObject.AddComponent<Text>();
        ScreenBuilder.Style(text, Label(room.Name), new ThemeFont(28, FontStyle.Normal), TextAnchor.MiddleCenter, look.Colour("maplabel"));
        text.raycastTarget = false;
    }

    /// <summary>
    /// Only the look and the flat rotation are set here; MapView moves the returned transform to
    /// the player each frame.
    /// </summary>
    private static Transform Marker(Transform parent, Camera cam, UiTheme look)
    {
        var marker = new SceneObject("LocalPlayerMarker", parent) { layer = MinimapLayer };
        marker.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        // At a scale of 0.14 the ring's canvas spans 14 world units, and the 44 wide dot about 6.
        RectTransform canvas = WorldCanvas(marker.transform, "MarkerCanvas", cam, new Vector2(100f, 100f), 0.14f);
        Image ring = ScreenBuilder.Paint(canvas.gameObject, look.Colour("mapmarker"), false);
        ring.raycastTarget = false;
        var dot = new SceneObject("MarkerDot", canvas) { layer = MinimapLayer };
        RectTransform dr = dot.AddComponent<RectTransform>();
        dr.sizeDelta = new Vector2(44f, 44f);
        ScreenBuilder.Paint(dot, look.Colour("maplabel"), false);
        return marker.transform;
    }

    private static RectTransform WorldCanvas(Transform parent, string name, Camera cam, Vector2 size, float scale)
    {
        var o = new SceneObject(name, parent) { layer = MinimapLayer };
        RectTransform rt = o.AddComponent<RectTransform>();
        Canvas canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;
        rt.sizeDelta = size;
        // The canvas sits exactly on its parent, so the parent's place and downward-facing turn
        // carry over to it.
        rt.localPosition = Vector3.zero;
        rt.localRotation = Quaternion.identity;
        rt.localScale = new Vector3(scale, scale, scale);
        return rt;
    }
}
