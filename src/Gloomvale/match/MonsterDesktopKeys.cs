using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// A monster player's keyboard and mouse, on top of the touch buttons: the mouse turns the view (the cursor locked
/// while the match is played), E uses, Q throws (or lays a trap with nothing carried), R kills, T lays a trap and
/// Space flies, each only while its button is shown; for the crawler Space crawls.
/// </summary>
public class MonsterDesktopKeys : GameComponent
{
    /// <summary>The desktop's key line for each monster, in place of the survivor's while this one is played.</summary>
    public const string StatueHint = "WASD move - mouse look - R kill - E door - Esc pause";
    public const string GhostHint = "WASD move - mouse look - Space fly - T trap - E pick up - Q throw - R kill - Esc pause";
    public const string CrawlerHint = "WASD crawl - mouse look - Space jump to a surface - E use - R kill - Esc pause";

    private GhostPlayerController? controller;
    private Text? hintLine;
    private string? survivorHint;

    protected override void Awake() => controller = GetComponent<GhostPlayerController>();

    public static string HintFor(GhostPlayerController? monster) => monster switch
    {
        StatuePlayerController => StatueHint,
        CrawlerPlayerController => CrawlerHint,
        _ => GhostHint,
    };

    protected override void Start()
    {
        if (UIManager.Instance?.pcHintsUI is not { } hints || !hints || hints.GetComponent<Text>() is not { } line) return;
        hintLine = line;
        survivorHint = line.text;
        line.text = HintFor(controller);
    }

    // The line is the HUD's, which outlives the match: the next player (a survivor) gets its own keys back.
    protected override void OnDestroy()
    {
        if (hintLine is not null && hintLine && survivorHint is not null) hintLine.text = survivorHint;
    }

    protected override void Update()
    {
        if (controller is null || !controller) return;
        UIManager? ui = UIManager.Instance;
        bool playing = ui is not null && ui.gameUI is { } hud && hud && hud.gameObject.activeInHierarchy && hud.alpha > 0.5f
            && !(ui.pauseUI is { } pause && pause.activeInHierarchy);
        // M opens and closes the map view; while it is open the mouse drags the map instead of turning the view.
        if (Input.GetKeyDown(KeyCode.M) && ui is not null && !MapViewKeys.Typing) UIManager.OnMapClick();
        playing = playing && GameManager.Instance is not { IsMapActive: true };
        DesktopLook.Hold(playing);
        if (!playing) return;
        if (Input.GetKeyDown(KeyCode.E) && Shown(ui!.interactButton)) controller.OnInteractDown();
        if (Input.GetKeyUp(KeyCode.E)) controller.OnInteractUp();
        if (Input.GetKeyDown(KeyCode.Q)) controller.OnThrowClick();
        if (Input.GetKeyUp(KeyCode.R) && Shown(ui!.killButton)) controller.OnKillCheck();
        if (Input.GetKeyDown(KeyCode.T) && Shown(ui!.trapButton)) controller.OnTrapClick();
        if (Input.GetKeyDown(KeyCode.Space) && Shown(ui!.flyButton)) controller.OnFlyClick();
        // The crawler has no flight: Space is its crawl key, a jump to the surface ahead or, with none (the button
        // hidden), a hop off the one underfoot, which the touch button alone could never reach.
        if (Input.GetKeyDown(KeyCode.Space) && controller is CrawlerPlayerController crawler) crawler.OnCrawl(null);
    }

    protected override void OnDisable() => DesktopLook.Release();

    private static bool Shown(Component? c) => c is not null && c && c.gameObject.activeInHierarchy;
}
