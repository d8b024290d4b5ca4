using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Testing.Play;

/// <summary>
/// The real window a <see cref="WindowBot"/> plays in: frames run on the window's own thread (its graphics context
/// lives there) and the pointer is moved and clicked through the display server, as a player's mouse is.
/// </summary>
public interface IPlayWindow
{
    /// <summary>Runs on the window's thread and returns the result.</summary>
    T OnWindow<T>(Func<T> f);

    /// <summary>Runs frames until the condition (checked on the window's thread) holds, or the frames run out.</summary>
    bool FramesUntil(Func<bool> condition, int maxFrames);

    /// <summary>
    /// Moves the real pointer to a screen point (pixels from the bottom left, as the UI lays out) and clicks; returns
    /// after the frame that saw the release.
    /// </summary>
    void Click(Vector2 point);
}

/// <summary>
/// The menu part of <see cref="ScriptedBot"/> for the desktop window: it finds a control where it is drawn and
/// clicks its centre with the real pointer, so the press takes the same path a player's click does.
/// </summary>
public sealed class WindowBot(IPlayWindow window)
{
    /// <summary>Frames the window gets to show what a press asked for; the window runs on the real clock.</summary>
    public const int Patience = 900;

    public IPlayWindow Window { get; } = window;

    /// <summary>A trace of what the bot did, for the failure message of a run.</summary>
    public List<string> Trace { get; } = [];

    public void Note(string text) => Trace.Add(Window.OnWindow(() => Time.time).ToString("F1", CultureInfo.InvariantCulture) + " " + text);

    public static UIManager Ui => UIManager.Instance ?? throw new InvalidOperationException("no main scene");

    public static bool Shown(CanvasGroup? g) => ScriptedBot.Shown(g);

    /// <summary>True when the control exists and is shown; read on the window's thread.</summary>
    public bool HasControl(string name) => Window.OnWindow(() => UiDump.Find(name) is { } r && r.gameObject.activeInHierarchy);

    /// <summary>Where the control is drawn now, in screen pixels from the bottom left.</summary>
    public Rect ControlRect(string name) => Window.OnWindow(() =>
    {
        UiSystem.PrepareFrame();
        RectTransform r = UiDump.Find(name) ?? throw new InvalidOperationException("No UI object named '" + name + "'");
        return UiSystem.ScreenRectOf(r);
    });

    public bool Until(Func<bool> condition, int maxFrames = Patience) => Window.FramesUntil(condition, maxFrames);

    /// <summary>Lets the window draw some frames (fades, layout) before the next press.</summary>
    public void Frames(int n) => Window.FramesUntil(() => false, n);

    /// <summary>Clicks the middle of a control once it is shown, then lets a few frames show the answer unless told not to.</summary>
    public void Press(string control, bool settle = true)
    {
        if (!Until(() => UiDump.Find(control) is { } r && r.gameObject.activeInHierarchy)) throw new InvalidOperationException(control + " is not shown");
        Rect at = ControlRect(control);
        Note("press " + control + " at " + at.center);
        Window.Click(at.center);
        if (settle) Frames(2);
    }

    /// <summary>The first run's dialogs, each closed by its button, then offline play.</summary>
    public void FirstStart()
    {
        foreach (string dialog in new[] { "ManualDialog", "CommunityWarningDialog", "LanguageDialog" })
        {
            // The dialogs fade in over each other; each close is pressed once its dialog is up.
            if (Until(() => UiDump.Find(dialog + "Close") is { } r && r.gameObject.activeInHierarchy, 120))
            {
                Frames(20);
                Press(dialog + "Close");
            }
        }

        if (!Until(() => UiDump.Find("PlayOfflineButton") is { } r && r.gameObject.activeInHierarchy)) throw new InvalidOperationException("no offline offer");
        Frames(20);
        Press("PlayOfflineButton");
        if (!Until(() => Ui.launchScreenUI is { } l && !l.gameObject.activeSelf)) throw new InvalidOperationException("the launch screen stayed");
    }

    /// <summary>
    /// The menu's offline training entry: a school room of one against the AI and its tutorial. Returns right after
    /// the frame that took the tutorial's continue, while the map loads.
    /// </summary>
    public void OfflineSchoolTraining()
    {
        Press("OfflineButton");
        if (!Until(() => Shown(Ui.localMultiplayerBottomList))) throw new InvalidOperationException("no LAN room list");
        Frames(30);
        // One player: the room starts as soon as its creator is in.
        for (int i = 0; i < 5 && Window.OnWindow(() => Ui.maxPlayersLocalSelector!.currentValue) != 0; i++)
        {
            Press("MaxPlayersSelectorPrev");
            Frames(5);
        }

        Press("CreateRoomButton");
        if (Until(() => UiDump.Find("SchoolLevel0Finish") is { } r && r.gameObject.activeInHierarchy, 300))
        {
            Frames(10);
            Press("SchoolLevel0Finish", settle: false);
        }
    }

    /// <summary>True once the match has started with this phone's survivor in it.</summary>
    public static bool MatchStarted() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController;
}
