/*
 * Tests the map view at two levels. The pan and zoom tests use Rig, a bare orthographic camera
 * with UIMapPanZoom, and feed it touches or wheel input through a HeadlessHost, then compare
 * camera position, size and label scale. The later tests load real maps over the main scene
 * through Load and open the view with UIManager.OnMapClick, checking it against the map's plan,
 * the player's position and the unloading of the map. Input and scene changes take effect as the
 * host steps, so steps between actions and assertions are part of each test.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Maps;
using Gloomvale.Scenes;

namespace Gloomvale.Tests.ui;

/// <summary>The map view: its camera's pan and zoom driven by real touches, and the map view of each map.</summary>
public sealed class MapViewTests
{
    /// <summary>
    /// The middle of the 1280 by 720 screen that Rig sets; touches are given in these pixels.
    /// </summary>
    private static readonly Vector2 centre = new(640f, 360f);

    /// <summary>A bare map camera looking down on (0, 0) with two labels to scale.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The camera object stays inactive while its components are added and its fields filled,
        /// and is activated only when the labels and both positions are set. One step then runs
        /// before a test uses the rig.
        /// </summary>
        public Rig()
        {
            Host = new HeadlessHost();
            Host.SetScreen(1280, 720);
            var o = new SceneObject("MapCamera");
            o.SetActive(false);
            o.transform.position = new Vector3(0f, 60f, 0f);
            // Turned 90 degrees about x, the camera looks straight down, so screen x runs along
            // world x and screen y along world z.
            o.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
            Cam = o.AddComponent<Camera>();
            Cam.orthographic = true;
            Labels = new SceneObject("Labels").transform;
            _ = new SceneObject("A", Labels);
            _ = new SceneObject("B", Labels);
            Pan = o.AddComponent<UIMapPanZoom>();
            Pan.scalableSprites = Labels;
            Pan.defaultPos = new Vector3(0f, 60f, 0f);
            Pan.resetPos = new Vector3(0f, 60f, 0f);
            o.SetActive(true);
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Camera Cam { get; }
        public UIMapPanZoom Pan { get; }
        public Transform Labels { get; }
        public Vector3 Pos => Cam.transform.position;

        /// <summary>
        /// A depth of 0 is enough: the view is orthographic and vertical, so the x and z of the
        /// result do not depend on depth, and tests compare only those.
        /// </summary>
        public Vector3 Under(Vector2 screen) => Cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));

        /// <summary>
        /// Plays a whole one-finger drag from the centre. The step after TouchBegin lets the touch
        /// be seen at its starting point before it moves; TouchMoveTo spreads the movement over the
        /// given frames, and the last step handles the release.
        /// </summary>
        public void Drag(Vector2 by, int frames = 6)
        {
            int id = Host.TouchBegin(centre);
            Host.Step();
            Host.TouchMoveTo(id, centre, centre + by, frames);
            Host.TouchEnd(id);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The rows share one rate, 0.02 of size per pixel of change in finger distance. In the second
    /// row 2900 px would take 45 down to -13, so it stops at 15; in the fourth, closing by 1900 px
    /// would take 30 up to 68, so it stops at 45.
    /// </summary>
    public static TheoryData<float, float, float, float> Pinches => new()
    {
        // from size, start distance, end distance, size after
        { 45f, 100f, 600f, 35f },      // spreading 500 px zooms in by 10
        { 45f, 100f, 3000f, 15f },     // and stops at the closest
        { 20f, 600f, 100f, 30f },      // closing zooms out
        { 30f, 2000f, 100f, 45f },     // and stops at the widest
        { 30f, 0f, 0f, 30f },          // both fingers on one point: nothing
        { 30f, 300f, 300f, 30f },      // no spread: nothing
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void APinchZoomsBetweenTheWidestAndClosestSizes(float from, float start, float end, float after)
    {
        using var rig = new Rig();
        // ZoomCam takes the amount to subtract from the size, and a new rig starts at 45. To begin
        // at 20, for example, it is given 25.
        rig.Pan.ZoomCam(45f - from);
        rig.Host.Pinch(centre, start, end, 10);
        Assert.Equal(after, rig.Cam.orthographicSize, 3);
        // Labels scale with the view so that their size on screen holds: TextScale is 50, so a
        // size of 35 gives 0.7. The second label is checked as well, for its flat z scale of 0.
        Assert.Equal(after / UIMapPanZoom.TextScale, rig.Labels.GetChild(0).localScale.x, 4);
        Assert.Equal(0f, rig.Labels.GetChild(1).localScale.z);
    }

    /// <summary>
    /// One pixel covers 2 * size / 720 world units, and the camera moves against the finger. At
    /// size 45, 600 px would be 75 units, and at size 15, 2000 px would be about 83, so each drag
    /// runs far past its limit and the expected values are the limits themselves.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Drags => new()
    {
        // size, drag x, drag y (pixels), camera x, camera z after (the view cannot leave the level)
        { 45f, 600f, 0f, 0f, 0f },        // at the widest the view cannot move sideways
        { 45f, 0f, -600f, 0f, 5f },       // and only 5 forward or back
        { 15f, -2000f, 0f, 30f, 0f },     // at the closest 30 sideways
        { 15f, 0f, 2000f, 0f, -50f },     // and 50 back
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ADragStaysInsideTheLevel(float size, float dx, float dy, float x, float z)
    {
        using var rig = new Rig();
        rig.Pan.ZoomCam(45f - size);
        rig.Drag(new Vector2(dx, dy), 20);
        Assert.Equal(x, rig.Pos.x, 2);
        Assert.Equal(z, rig.Pos.z, 2);
        // Panning moves the camera only in x and z; its height stays where the rig put it.
        Assert.Equal(60f, rig.Pos.y);
    }

    [Fact]
    public void ThePointUnderTheFingerStaysUnderItAndAfterAPinchTheOtherFingerDoesNotMakeTheMapJump()
    {
        using var rig = new Rig();
        // Size 20 leaves room to pan. A pixel is then 1/18 unit, so the drag of 120 by 80 px moves
        // the camera about 6.7 and 4.4 units, which stays clear of the limits.
        rig.Pan.ZoomCam(25f);
        Vector3 before = rig.Under(centre);
        int id = rig.Host.TouchBegin(centre);
        rig.Host.Step();
        rig.Host.TouchMoveTo(id, centre, centre + new Vector2(120f, 80f), 6);
        // The world point first seen at the centre must now lie under the finger's new place. No
        // extra step is needed, because TouchMoveTo has already run its frames.
        Vector3 after = rig.Under(centre + new Vector2(120f, 80f));
        Assert.Equal(before.x, after.x, 2);
        Assert.Equal(before.z, after.z, 2);
        rig.Host.TouchEnd(id);
        rig.Host.Step();

        // Two fingers pinch; one lifts and the other goes on dragging from where it is.
        int a = rig.Host.TouchBegin(centre - new Vector2(100f, 0f));
        int b = rig.Host.TouchBegin(centre + new Vector2(100f, 0f));
        rig.Host.Step();
        rig.Host.TouchMove(a, centre - new Vector2(150f, 0f));
        rig.Host.TouchMove(b, centre + new Vector2(150f, 0f));
        rig.Host.Step();
        // prevZoom records that the last handled frame was a pinch, which is what the change to
        // one finger below depends on.
        Assert.True(rig.Pan.prevZoom);
        rig.Host.TouchEnd(a);
        rig.Host.Step();
        Vector3 held = rig.Pos;
        // A small move of the remaining finger must not shift the camera: it only gives the drag a
        // new starting point. Measured from an old anchor, the map would jump; even these 2 px
        // alone would be about 0.1 unit at this zoom, well beyond the tolerance of three decimals.
        rig.Host.TouchMove(b, centre + new Vector2(152f, 0f));
        rig.Host.Step();
        Assert.False(rig.Pan.prevZoom);
        Assert.Equal(held.x, rig.Pos.x, 3);
        // From here the finger drags normally: the point noted under it must still be under it
        // after 30 px more.
        Vector3 anchored = rig.Under(centre + new Vector2(152f, 0f));
        rig.Host.TouchMove(b, centre + new Vector2(182f, 0f));
        rig.Host.Step();
        Assert.Equal(anchored.x, rig.Under(centre + new Vector2(182f, 0f)).x, 2);
        rig.Host.TouchEnd(b);
        rig.Host.Step();
    }

    [Fact]
    public void ThreeFingersPanWithTheFirstOnlyAndResetReturnsToTheResetView()
    {
        using var rig = new Rig();
        // Brings the size to 15, the closest, where the camera has the most room to pan, so a
        // camera that stays still below is not being held by a limit.
        rig.Pan.ZoomCam(30f);
        int a = rig.Host.TouchBegin(centre);
        int b = rig.Host.TouchBegin(centre + new Vector2(200f, 0f));
        int c = rig.Host.TouchBegin(centre + new Vector2(-200f, 0f));
        rig.Host.Step();
        // The second and third fingers move apart while the first rests. Neither position nor size
        // may change, so three touches count neither as a pinch nor as a drag by the later
        // fingers.
        rig.Host.TouchMove(b, centre + new Vector2(400f, 100f));
        rig.Host.TouchMove(c, centre + new Vector2(-400f, 100f));
        rig.Host.Step();
        Assert.Equal(0f, rig.Pos.x, 3);
        Assert.Equal(15f, rig.Cam.orthographicSize, 3);
        rig.Host.TouchMove(a, centre + new Vector2(-50f, 0f));
        rig.Host.Step();
        // The finger moved 50 px left, which at size 15 is about 2.1 units to the right for the
        // camera; 0.5 leaves a wide margin.
        Assert.True(rig.Pos.x > 0.5f, "the first finger pans: " + rig.Pos);
        foreach (int f in new[] { a, b, c }) rig.Host.TouchEnd(f);
        rig.Host.Step();

        // Reset values unlike the rig's own show that the reset reads these fields and not the
        // starting view. The label scale follows too: 40 / 50 = 0.8.
        rig.Pan.resetZoom = 40f;
        rig.Pan.resetPos = new Vector3(3f, 60f, -2f);
        rig.Pan.OnResetClick();
        Assert.Equal(40f, rig.Cam.orthographicSize);
        Assert.Equal(new Vector3(3f, 60f, -2f), rig.Pos);
        Assert.Equal(0.8f, rig.Labels.GetChild(0).localScale.x, 4);
        // Zooming by nothing after a reset must keep 40, so any zoom level the component holds has
        // to agree with the camera it has just reset.
        rig.Pan.ZoomCam(0f);
        Assert.Equal(40f, rig.Cam.orthographicSize);
    }

    [Fact]
    public void TheWheelZoomsAndTheFloorSelectorShowsOneFloor()
    {
        using var rig = new Rig();
        rig.Host.InputFeed.mousePresent = true;
        rig.Host.InputFeed.AddScroll(new Vector2(0f, 2f));
        rig.Host.Step();
        // Scrolling up by 2 takes two wheel steps off the size, which means zooming in.
        Assert.Equal(45f - 2f * rig.Pan.wheelStep, rig.Cam.orthographicSize, 3);

        var floors = new SceneObject("Floors").AddComponent<MinimapFloorSelector>();
        for (int i = 0; i < 3; i++) _ = new SceneObject("Floor" + i, floors.transform);
        var selectorObject = new SceneObject("Selector");
        // Inactive until its values are set, so the selector becomes active with its three entries
        // in place.
        selectorObject.SetActive(false);
        HorizontalSelectorManager selector = selectorObject.AddComponent<HorizontalSelectorManager>();
        selector.playerPrefKey = string.Empty;
        selector.values = ["Basement", "Ground floor", "Floor 1"];
        selectorObject.SetActive(true);
        rig.Host.Step();
        selector.ClickRight();
        rig.Host.StepSeconds(0.3f);
        // Called by hand because nothing in this test connects the selector to the floors. One
        // click moves the choice from the first entry to the second, so only the child at index 1
        // may stay active.
        floors.OnFloorChanged(selector);
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => floors.transform.GetChild(i).gameObject.activeSelf));
    }

    public static TheoryData<string> Maps => new() { "school", "hospital", "sewers" };

    /// <summary>
    /// Brings up the main scene with the named map and returns its game manager. Names other than
    /// school and hospital fall through to the sewers, so a new entry in Maps needs its own arm
    /// here.
    /// </summary>
    private static GameManager Load(HeadlessHost host, string map) => map switch
    {
        "school" => Gloomvale.Tests.scenes.SchoolLevelTests.LoadSchool(host),
        "hospital" => Gloomvale.Tests.scenes.HospitalLevelTests.LoadHospital(host),
        _ => LoadSewers(host),
    };

    private static GameManager LoadSewers(HeadlessHost host)
    {
        // The order matters: the plan folder is set before the level that reads it is loaded, and
        // the main scene is registered before it is loaded by name. The main scene replaces what
        // was there, then the sewers are added beside it, with frames after each load. Checking
        // LoadError first reports a bad plan as such and not as a missing game manager.
        SewersLevel.PlanFolder = MapPlanReader.DefaultFolder(SewersLevel.MapFolder);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(1);
        SceneManager.LoadScene(SewersLevel.Name, LoadSceneMode.Additive);
        host.StepFrames(2);
        Assert.Null(SewersLevel.LoadError);
        return GameManager.Instance!;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EachMapHasItsMapViewWithAFloorPerStoreyRoomLabelsAndTheButtonOpensItUnlessPaused(string map)
    {
        using var host = new HeadlessHost();
        host.SetScreen(1280, 720);
        GameManager gm = Load(host, map);
        // The plan is read separately from the loaded level, so the counts below compare the built
        // view with its source data.
        MapPlan plan = MapPlanReader.ReadFolder(MapPlanReader.DefaultFolder(map));
        Camera cam = gm.mapContent!.mapCamera!;
        Assert.Same(cam.gameObject, gm.mapCamera);
        Assert.False(cam.gameObject.activeSelf);
        Assert.False(gm.IsMapActive);
        Assert.Equal(0f, gm.mapUI!.alpha);

        // Paused, the button does nothing.
        UIManager.Instance!.pauseUI!.SetActive(true);
        UIManager.OnMapClick();
        Assert.False(gm.IsMapActive);
        UIManager.Instance.pauseUI.SetActive(false);

        UIManager.OnMapClick();
        host.Step();
        Assert.True(gm.IsMapActive);
        Assert.True(cam.gameObject.activeSelf && cam.orthographic);
        Assert.Equal(1f, gm.mapUI.alpha);
        Assert.True(gm.mapUI.blocksRaycasts);
        Graphic look = UIManager.Instance.touchField!.GetComponent<Graphic>()!;
        Assert.False(look.raycastTarget, "a finger on the open map does not turn the view");
        MapView view = SceneObject.Find("MapView")!.GetComponent<MapView>()!;
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal(plan.Storeys.Count, view.floors!.transform.childCount);
        Assert.Equal(plan.AllRooms().Count(), view.labels!.childCount);
        // Floors are ordered from the lowest storey up, so the index shown is a position and not
        // the storey number: with storeys -1, 0 and 1, the ground floor is at position 1.
        int ground = plan.Storeys.OrderBy(s => s.Index).ToList().FindIndex(s => s.Index == 0);
        Assert.Equal(ground, view.floors.Shown);
        int shownLabels = Enumerable.Range(0, view.labels.childCount).Count(i => view.labels.GetChild(i).gameObject.activeSelf);
        // Labels exist for the rooms of each storey, but only those of the shown one are active.
        // Single also demands exactly one storey numbered 0.
        Assert.Equal(plan.Storeys.Single(s => s.Index == 0).Rooms.Count, shownLabels);

        // The whole level lies inside the widest view.
        UIMapPanZoom pan = cam.GetComponent<UIMapPanZoom>()!;
        Assert.Equal(45f, cam.orthographicSize);
        Assert.Equal(90f, pan.maxX - pan.minX, 3);
        foreach (MapPlan.Room r in plan.AllRooms())
        {
            // Converts two opposite corners of each room into map space. Viewport coordinates run
            // from 0 to 1 across the view, so the lower corner is tested against 0 and the upper
            // against 1.
            Vector3 a = view.ToMap(new Vector3(r.Area.X0, 0f, r.Area.Z0), 0f), b = view.ToMap(new Vector3(r.Area.X1, 0f, r.Area.Z1), 0f);
            Vector3 pa = cam.WorldToViewportPoint(a), pb = cam.WorldToViewportPoint(b);
            Assert.True(pa.x >= 0f && pb.x <= 1f && pa.y >= 0f && pb.y <= 1f, $"{map} room {r.Name} is in view: {pa} {pb}");
        }

        SceneObject? selector = SceneObject.Find("MapFloorSelector");
        // The pattern is false for null as well as for a hidden object, so a map with one storey
        // may either lack the selector or keep it hidden.
        Assert.Equal(plan.Storeys.Count > 1, selector is { activeInHierarchy: true });
        if (plan.Storeys.Count > 1)
        {
            // The menu of the main scene still lies over a map loaded straight from a test: the arrow is pressed in code.
            SceneObject.Find("MapFloorNext")!.GetComponent<Button>()!.onClick.Invoke();
            host.StepSeconds(0.4f);
            // Expects a storey above the ground floor: a map whose only other storeys lie below it
            // would not fit this assertion.
            Assert.Equal(ground + 1, view.floors.Shown);
            Assert.Equal(1, Enumerable.Range(0, view.floors.transform.childCount).Count(i => view.floors.transform.GetChild(i).gameObject.activeSelf));
        }

        // The same click that opened the map closes it, and the touch field must take touches
        // again or the player could no longer turn the view.
        UIManager.OnMapClick();
        host.Step();
        Assert.False(gm.IsMapActive);
        Assert.False(cam.gameObject.activeSelf);
        Assert.False(view.gameObject.activeSelf);
        Assert.True(look.raycastTarget);
    }

    [Fact]
    public void TheLocalPlayersMarkerFollowsThePlayerAndKeepsItsSizeOnScreenAtEveryZoom()
    {
        using var host = new HeadlessHost();
        host.SetScreen(1280, 720);
        GameManager gm = Load(host, "school");
        var player = new SceneObject("LocalPlayer");
        player.transform.position = new Vector3(-10f, 0f, 8f);
        // The player is attached to the game manager before the map opens; the indicator is read
        // only after two frames have run with the map open.
        gm.playerManager = player.AddComponent<PlayerManager>();
        UIManager.OnMapClick();
        host.StepFrames(2);
        Transform marker = gm.playerManager.localPlayerIndicator!;
        Assert.NotNull(marker);
        MapView view = SceneObject.Find("MapView")!.GetComponent<MapView>()!;
        Assert.Equal(view.ToMap(player.transform.position, MapViewBuilder.MarkerHeight), marker.position);
        Camera cam = gm.mapContent!.mapCamera!;
        UIMapPanZoom pan = cam.GetComponent<UIMapPanZoom>()!;
        Rect wide = UiSystem.ScreenRectOf((RectTransform)marker.GetChild(0));
        pan.ZoomCam(30f);
        host.Step();
        // The marker's scale is the camera size over 200, here 45 - 30 = 15. World scale and view
        // size shrink by the same factor, so the width in pixels stays equal, as the two
        // rectangles confirm. Labels follow the same rule with 50 as the divisor.
        Assert.Equal(new Vector3(15f / 200f, 15f / 200f, 0f), marker.localScale);
        Rect close = UiSystem.ScreenRectOf((RectTransform)marker.GetChild(0));
        Assert.Equal(wide.width, close.width, 1);
        Assert.Equal(15f / 50f, view.labels!.GetChild(0).localScale.x, 4);
    }

    [Fact]
    public void TheMapViewGoesWithItsMapAndLeavesThePanelHidden()
    {
        using var host = new HeadlessHost();
        GameManager gm = Load(host, "school");
        UIManager.OnMapClick();
        host.Step();
        CanvasGroup panel = gm.mapUI!;
        Assert.Equal(1f, panel.alpha);
        SceneManager.UnloadSceneAsync(SchoolLevel.Name);
        host.StepFrames(3);
        // Looks at the roots of the main scene because that scene outlives the map, so a view or
        // camera left there would remain after the match.
        Assert.DoesNotContain(SceneManager.GetSceneByName(MainScene.Name).GetRootGameObjects(), o => o.name is "MapView" or "MapCamera");
        Assert.Equal(0f, panel.alpha);
        Assert.False(panel.blocksRaycasts);
    }
}
