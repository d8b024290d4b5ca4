using Gloomvale.Engine;

/// <summary>
/// A monster player's keyboard and mouse, on top of the touch buttons: the mouse turns the view (the cursor locked
/// while the match is played), E uses, Q throws (or lays a trap with nothing carried), R kills, T lays a trap and
/// Space flies, each only while its button is shown; for the crawler Space crawls.
/// </summary>
public class MonsterDesktopKeys : GameComponent
{
    private GhostPlayerController? controller;

    protected override void Awake() => controller = GetComponent<GhostPlayerController>();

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
