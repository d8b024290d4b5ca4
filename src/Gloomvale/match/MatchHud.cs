/*
 * Builds the match HUD and runs its hints and feed. Build borrows the main scene's HUD through
 * BuildOnMainHud when UIManager has one, and otherwise lays out a canvas of its own; both paths
 * end in BuildSplash. Rect and Label create the widgets and scale them by the shared static unit,
 * so unit must be set before they are called. Awake publishes the instance as Current, and
 * OnDestroy withdraws it and destroys what was added to the main HUD. After that, ShowHint runs a
 * coroutine, while AddFeedLine and Update share the feed list.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The in-match HUD of a map scene: waiting text, hint and feed lines, objective, the start splash, the
/// flashlight button with its battery bar, the movement stick, the look field and the action buttons.
/// </summary>
public class MatchHud : GameComponent
{
    public static MatchHud? Current;

    /// <summary>
    /// Widget fields stay null where the chosen build path has nothing for them: the main HUD path
    /// leaves hintText, joystick, lookField and gameGroup unset, so readers must allow for null.
    /// </summary>
    public Text? waitingText;
    public Text? hintText;
    public Text? feedText;
    public Text? objectiveText;
    public Text? escapeHint;
    public GameStartedUI? splash;
    public SceneObject? flashlightButton;
    public SceneObject? batteryBar;
    public Image? batteryFill;
    public FloatingJoystick? joystick;
    public PointerTouchField? lookField;
    public BaseFixedTouchField? crouchButton;
    public SceneObject? interactButton;
    public PlayerWinTimer? winTimer;
    public CanvasGroup? gameGroup;

    /// <summary>True when the widgets live on the main scene's HUD rather than a canvas of the map's own.</summary>
    public bool onMainHud;

    // What this map added to the main scene's HUD; that HUD outlives the map, so these go with it.
    private readonly List<SceneObject> added = [];

    // Layout unit: the map's own canvas is laid out on 1280x720, the main scene's HUD on 1920x1080.
    private static float unit = 1f;
    /// <summary>
    /// Oldest line first, each with the Time.time at which it expires. Lifetimes are equal, so the
    /// order of adding is also the order of expiry.
    /// </summary>
    private readonly List<(string text, float until)> feed = [];
    private bool hintShowing;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        // A newer HUD may have taken Current in its Awake before this one is destroyed; clearing
        // it without the check would lose the newer one.
        if (ReferenceEquals(Current, this)) Current = null;
        foreach (SceneObject o in added)
        {
            if (o) Destroy(o);
        }
        added.Clear();
    }

    public void SetVisible(bool value)
    {
        // The group exists just for the map's own canvas; on the main HUD this returns without
        // changing anything.
        if (gameGroup is null) return;
        gameGroup.alpha = value ? 1f : 0f;
        gameGroup.interactable = value;
        gameGroup.blocksRaycasts = value;
    }

    public void ShowHint(string message, int seconds)
    {
        // A hint that arrives while another is showing is dropped, not queued.
        if (hintShowing || hintText is null) return;
        StartCoroutine(Hint(message, seconds));
    }

    private IEnumerator Hint(string message, int seconds)
    {
        hintShowing = true;
        hintText!.text = message;
        hintText.gameObject.SetActive(true);
        // The text stays for seconds plus 0.7, so a 3 second hint lasts 3.7. The flag is released
        // last, which keeps a second coroutine from overwriting or hiding this text early.
        yield return new WaitForSeconds(0.2f + seconds + 0.5f);
        hintText.gameObject.SetActive(false);
        hintShowing = false;
    }

    public void AddFeedLine(string line)
    {
        feed.Add((line, Time.time + 5f));
        // At most five lines are kept: a sixth pushes out the oldest even if its 5 seconds are not
        // up.
        if (feed.Count > 5) feed.RemoveAt(0);
        WriteFeed();
    }

    protected override void Update()
    {
        // Checking the front entry is enough, as it expires first. One line goes per frame, so
        // several due together leave over successive frames.
        if (feed.Count > 0 && feed[0].until < Time.time)
        {
            feed.RemoveAt(0);
            WriteFeed();
        }
    }

    private void WriteFeed()
    {
        if (feedText is null) return;
        feedText.text = string.Join("\n", feed.Select(f => f.text));
    }

    /// <summary>Builds the HUD canvas; called by the map scene's builder.</summary>
    public static MatchHud Build()
    {
        if (UIManager.Instance is { gameUI: { } game } ui && game) return BuildOnMainHud(ui, game.transform);
        unit = 1f;
        if (EventSystem.current is null) _ = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("MatchHud");
        canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        MatchHud hud = canvasObject.AddComponent<MatchHud>();
        hud.gameGroup = canvasObject.AddComponent<CanvasGroup>();
        Transform root = canvasObject.transform;

        // Touch areas first so the buttons above them take their presses.
        RectTransform moveArea = Rect(root, "MoveJoystick", new Vector2(0f, 0f), new Vector2(0.45f, 0.7f), Vector2.zero, Vector2.zero);
        Image moveImage = moveArea.gameObject.AddComponent<Image>();
        // Alpha 0 draws nothing, yet the Image still gives the joystick area a surface for pointer
        // raycasts to hit.
        moveImage.color = new Color(0f, 0f, 0f, 0f);
        RectTransform stickBase = Rect(moveArea, "Background", Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(180f, 180f));
        stickBase.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.12f);
        RectTransform knob = Rect(stickBase, "Handle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(70f, 70f));
        knob.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.3f);
        hud.joystick = moveArea.gameObject.AddComponent<FloatingJoystick>();
        hud.joystick.background = stickBase;
        hud.joystick.handle = knob;

        // Starts at 0.45 of the width, where the movement area ends, so the two touch areas meet
        // without overlapping.
        RectTransform lookArea = Rect(root, "TouchField", new Vector2(0.45f, 0f), new Vector2(1f, 1f), Vector2.zero, Vector2.zero);
        lookArea.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        hud.lookField = lookArea.gameObject.AddComponent<PointerTouchField>();
        hud.lookField.mouseView = true;

        hud.waitingText = Label(root, "WaitingForPlayers", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 40f), 26, TextAnchor.MiddleCenter);
        hud.waitingText.text = "Waiting for players: ";
        hud.objectiveText = Label(root, "Objective", new Vector2(0f, 1f), new Vector2(320f, -30f), new Vector2(600f, 30f), 18, TextAnchor.MiddleLeft);
        hud.feedText = Label(root, "Feed", new Vector2(0f, 1f), new Vector2(320f, -110f), new Vector2(600f, 120f), 18, TextAnchor.UpperLeft);
        hud.hintText = Label(root, "Hint", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(800f, 40f), 22, TextAnchor.MiddleCenter);
        hud.hintText.gameObject.SetActive(false);
        hud.escapeHint = Label(root, "EscapeHint", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(800f, 40f), 22, TextAnchor.MiddleCenter);
        hud.escapeHint.gameObject.SetActive(false);
        Text timer = Label(root, "PlayerWinTimer", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(200f, 40f), 26, TextAnchor.MiddleCenter);
        hud.winTimer = timer.gameObject.AddComponent<PlayerWinTimer>();
        hud.winTimer.timeText = timer;
        timer.gameObject.SetActive(false);

        // Flashlight button with the battery bar beside it.
        RectTransform button = Rect(root, "FlashlightButton", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-90f, 260f), new Vector2(90f, 90f));
        Image buttonImage = button.gameObject.AddComponent<Image>();
        buttonImage.color = new Color(0.95f, 0.85f, 0.45f, 0.75f);
        Button b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = buttonImage;
        b.onClick.AddListener(UIManager.OnFlashlightClick);
        Text bl = Label(button, "Label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(90f, 90f), 16, TextAnchor.MiddleCenter);
        bl.text = "LIGHT";
        bl.color = new Color(0.1f, 0.08f, 0.05f, 1f);
        hud.flashlightButton = button.gameObject;
        // Anchored to the top right corner: the centre sits 130 units in and the bar is 200 wide,
        // which leaves a margin of 130 - 100 = 30 units at the right edge.
        RectTransform bar = Rect(root, "TorchBattery", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-130f, -40f), new Vector2(200f, 18f));
        bar.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.15f);
        RectTransform fill = Rect(bar, "Fill", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        hud.batteryFill = fill.gameObject.AddComponent<Image>();
        hud.batteryFill.color = new Color(0.95f, 0.8f, 0.3f, 0.9f);
        // The Filled type is what makes fillAmount count: at 0.5 half of the bar's width is drawn.
        hud.batteryFill.type = Image.Type.Filled;
        hud.batteryFill.fillMethod = Image.FillMethod.Horizontal;
        hud.batteryFill.fillAmount = 1f;
        hud.batteryBar = bar.gameObject;
        hud.flashlightButton.SetActive(false);
        hud.batteryBar.SetActive(false);

        RectTransform crouch = Rect(root, "CrouchButton", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-200f, 90f), new Vector2(90f, 90f));
        crouch.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.25f);
        Text cl = Label(crouch, "Label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(90f, 90f), 16, TextAnchor.MiddleCenter);
        cl.text = "CROUCH";
        hud.crouchButton = crouch.gameObject.AddComponent<BaseFixedTouchField>();
        // Crouch fires on the press itself, unlike the flashlight's onClick, which needs a press
        // and release on the button.
        hud.crouchButton.OnPointerDownEvent += _ => UIManager.RaiseCrouch();
        crouch.gameObject.SetActive(false);

        RectTransform interact = Rect(root, "InteractButton", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-90f, 120f), new Vector2(110f, 110f));
        Image ii = interact.gameObject.AddComponent<Image>();
        ii.color = new Color(1f, 1f, 1f, 0.35f);
        interact.gameObject.AddComponent<InteractButtonHelper>().buttonType = InteractButtonHelper.ButtonType.INTERACT;
        interact.gameObject.AddComponent<InteractButton>().targetGraphic = ii;
        hud.interactButton = interact.gameObject;
        interact.gameObject.SetActive(false);

        // The start splash over everything.
        hud.splash = BuildSplash(root);
        return hud;
    }

    /// <summary>
    /// With the main scene loaded the match shows its HUD only: the fields point at that HUD's widgets, and
    /// what it lacks (objective, feed, survival timer, start splash) is added to it for as long as the map lives.
    /// Its own stick and look pad are read by the UI manager already, so none are set here.
    /// </summary>
    private static MatchHud BuildOnMainHud(UIManager ui, Transform root)
    {
        // This object is not parented to the main HUD and carries no canvas; it holds the
        // references, and its destruction triggers the removal of the added widgets.
        var o = new SceneObject("MatchHud");
        MatchHud hud = o.AddComponent<MatchHud>();
        hud.onMainHud = true;
        // Converts numbers laid out for 1280x720 to 1920x1080 (1280 x 1.5 = 1920). It has to
        // precede the first Label call, since sizes are computed once, at creation.
        unit = 1.5f;
        hud.waitingText = ui.waitingForPlayersText;
        hud.escapeHint = ui.escapeHint;
        hud.flashlightButton = ui.flashlightBtn;
        hud.batteryFill = ui.flashlightBatteryProgressbar;
        // The bar is taken to be the parent of the fill image, so switching it off hides frame and
        // fill together. A missing fill or parent gives null.
        hud.batteryBar = ui.flashlightBatteryProgressbar?.transform.parent?.gameObject;
        hud.crouchButton = ui.crouchBtn;
        hud.interactButton = ui.interactButton?.gameObject;

        hud.objectiveText = Label(root, "Objective", new Vector2(0f, 1f), new Vector2(373f, -100f), new Vector2(600f, 30f), 18, TextAnchor.MiddleLeft);
        hud.feedText = Label(root, "Feed", new Vector2(0f, 1f), new Vector2(373f, -330f), new Vector2(600f, 100f), 18, TextAnchor.UpperLeft);
        Text timer = Label(root, "MatchWinTimer", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(200f, 40f), 26, TextAnchor.MiddleCenter);
        hud.winTimer = timer.gameObject.AddComponent<PlayerWinTimer>();
        hud.winTimer.timeText = timer;
        timer.gameObject.SetActive(false);
        // Lists just the widgets created here. The borrowed ones must stay out, or OnDestroy would
        // delete parts of a HUD that later maps still use.
        hud.added.AddRange([hud.objectiveText.gameObject, hud.feedText.gameObject, timer.gameObject]);
        hud.splash = BuildSplash(root);
        hud.added.Add(hud.splash.gameObject);
        // The field is static, so leaving 1.5 in it would enlarge whatever is laid out next
        // without setting it.
        unit = 1f;
        return hud;
    }

    private static GameStartedUI BuildSplash(Transform root)
    {
        RectTransform splash = Rect(root, "GameStartedUI", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        CanvasGroup splashGroup = splash.gameObject.AddComponent<CanvasGroup>();
        // The splash covers the whole screen above the buttons, so besides being transparent it
        // must let raycasts through, or it would swallow every press. Alpha 0 here also hides both
        // child groups.
        splashGroup.alpha = 0f;
        splashGroup.blocksRaycasts = false;
        GameStartedUI ui = splash.gameObject.AddComponent<GameStartedUI>();
        ui.canvasGroup = splashGroup;
        RectTransform goal = Rect(splash, "GameMode", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        ui.gameModeContent = goal.gameObject.AddComponent<CanvasGroup>();
        ui.gameModeTitle = Label(goal, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 90f), 64, TextAnchor.MiddleCenter);
        ui.gameModeTitle.color = new Color(0.85f, 0.1f, 0.08f, 1f);
        RectTransform diff = Rect(splash, "Difficulty", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        ui.difficultyPanel = diff.gameObject.AddComponent<CanvasGroup>();
        ui.difficultyPanel.alpha = 0f;
        ui.difficultyText = Label(diff, "Name", new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(600f, 60f), 40, TextAnchor.MiddleCenter);
        return ui;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // With a centred pivot, position places the middle of the widget, not its corner. The 600
        // wide feed at x 320 on the map's own canvas therefore begins 320 - 300 = 20 units from
        // the left edge.
        rt.pivot = new Vector2(0.5f, 0.5f);
        // sizeDelta is added to the span between the anchors: zero with anchors 0 to 1 fills the
        // parent, while equal anchors make it the actual size. Anchors are fractions and so are
        // not scaled by unit.
        rt.sizeDelta = size * unit;
        rt.anchoredPosition = position * unit;
        return rt;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor align)
    {
        // Passing one point as both anchors fixes the label's size, whatever the size of its
        // parent.
        RectTransform rt = Rect(parent, name, anchor, anchor, position, size);
        Text t = rt.gameObject.AddComponent<Text>();
        // The font follows the same scale as the box, with fractions cut off: 18 becomes 27 on the
        // main HUD.
        t.fontSize = (int)(fontSize * unit);
        t.alignment = align;
        t.color = new Color(0.9f, 0.88f, 0.84f, 1f);
        // Labels let presses through to the button or touch area beneath them.
        t.raycastTarget = false;
        return t;
    }
}
