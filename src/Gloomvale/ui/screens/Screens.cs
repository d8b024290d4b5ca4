using Corvelle.UI.Dark;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The game's screens as data: the theme and the screen files under content/ui, built by one builder that knows
/// the engine's widgets and the game's (selectors, switches, dialogs, room rows). A file that cannot be built fails
/// alone with one log line; every problem of a built screen is kept for the structural tests.
/// </summary>
public static class Screens
{
    public const string ThemeFile = "theme";

    private static UiTheme? theme;
    private static string? themeFolder;

    /// <summary>Where the screen files are read from (the tests point it elsewhere).</summary>
    public static string Folder { get; set; } = DefaultFolder;

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "ui");

    /// <summary>The latest build of every screen file for the checks of the tests.</summary>
    public static List<BuiltScreen> Built { get; } = [];

    /// <summary>The theme; a theme file that cannot be read leaves the built-in one, and the log says why.</summary>
    public static UiTheme Theme
    {
        get
        {
            if (theme is null || themeFolder != Folder)
            {
                themeFolder = Folder;
                theme = ReadTheme(Path.Combine(Folder, ThemeFile));
            }
            return theme;
        }
    }

    /// <summary>A world reset: no screen built, the theme read again when next asked for (the folder stays as set).</summary>
    public static void ResetStatics()
    {
        Built.Clear();
        theme = null;
        themeFolder = null;
    }

    public static UiTheme ReadTheme(string path)
    {
        try
        {
            return UiTheme.ReadFile(path);
        }
        catch (Exception e) when (e is ScreenFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Theme not read, the built-in look is used: " + e.Message);
            return UiTheme.Read("(built in)", BuiltInTheme);
        }
    }

    /// <summary>The builder with the game's widgets registered beside the engine's.</summary>
    public static ScreenBuilder Builder(UiTheme? look = null)
    {
        var b = new ScreenBuilder(look ?? Theme)
        {
            Lookup = SettingsManager.GetLocalizedValue,
            BindText = BindText,
        };
        RegisterGameWidgets(b);
        return b;
    }

    /// <summary>Builds content/ui/NAME.screen under the parent (canvases at the top of a file stay scene roots).</summary>
    public static BuiltScreen Build(string name, Transform? parent = null, IReadOnlyDictionary<string, Action>? actions = null)
    {
        BuiltScreen s = Builder().TryBuildFile(Path.Combine(Folder, name + ".screen"), parent, actions);
        // The latest build of each file: the main scene is built again by every test and benchmark that loads it.
        Built.RemoveAll(b => b.File == s.File);
        Built.Add(s);
        // A screen built over a map (the dressing room's, free play's) is drawn at the player's UI scale too.
        Scale(s, UiScale);
        return s;
    }

    /// <summary>Scales every canvas a screen file built and that still stands (1920/scale by 1080/scale reference).</summary>
    public static void ApplyScale(float scale)
    {
        foreach (BuiltScreen s in Built) Scale(s, scale);
    }

    private static void Scale(BuiltScreen s, float scale)
    {
        foreach (SceneObject root in s.Roots)
            if (root is not null && root && root.GetComponent<CanvasScaler>() is { } scaler) scaler.referenceResolution = new Vector2(1920f / scale, 1080f / scale);
    }

    /// <summary>The player's UI scale, as the settings keep it.</summary>
    public static float UiScale
    {
        get
        {
            float scale = PlayerPrefs.GetFloat(UIManager.UIScaleKey, 1f);
            return scale > 0f && !float.IsInfinity(scale) ? scale : 1f;
        }
    }

    /// <summary>The table of the settings page's own texts, which screens bind their "textkey=" labels to.</summary>
    public const string TextTable = "UI Localization";

    private static void BindText(Text label, string key)
    {
        LocalizedStringBinding binding = label.gameObject.AddComponent<LocalizedStringBinding>();
        binding.tableName = TextTable;
        binding.entryKey = key;
        binding.OnUpdateString.AddListener(text => label.text = text);
    }

    public static void RegisterGameWidgets(ScreenBuilder b)
    {
        b.Register("selector", n =>
        {
            ScreenBuilder.Paint(n.Object, n.Colour("field"), n.Raycast(false));
            HorizontalSelectorManager s = n.Object.AddComponent<HorizontalSelectorManager>();
            s.values = n.Entry.Value("values") is { } v ? [.. v.Split('|')] : [];
            s.playerPrefKey = string.Empty;
            if (n.Entry.Has("default")) s.defaultValue = n.Entry.Whole("default", 0);
            n.Later(() =>
            {
                // The selector hooks its own arrows when it starts.
                s.valueText = n.Child<Text>("value");
                s.leftArrow = n.Child<Button>("prev");
                s.rightArrow = n.Child<Button>("next");
                if (s.valueText is not null && s.values.Count > 0) s.valueText.text = s.values[0];
            });
        }, "role", "color", "raycast", "values", "default", "value", "prev", "next");
        b.Register("switch", n =>
        {
            ScreenBuilder.Paint(n.Object, n.Colour("field"), n.Raycast(false));
            SwitchManager s = n.Object.AddComponent<SwitchManager>();
            n.Later(() =>
            {
                s.label = n.Child<Text>("state");
                n.Child<Button>("toggle")?.onClick.AddListener(s.Toggle);
            });
        }, "role", "color", "raycast", "toggle", "state");
        b.Register("dialog", n =>
        {
            n.Object.AddComponent<CanvasGroup>();
            ScreenBuilder.Paint(n.Object, n.Colour("shade"), true);
            ModalWindowManager window = n.Object.AddComponent<ModalWindowManager>();
            ModalWindowContent? content = n.Entry.Has("title") || n.Entry.Has("text") ? n.Object.AddComponent<ModalWindowContent>() : null;
            n.Later(() =>
            {
                if (content is not null)
                {
                    content.title = n.Child<Text>("title");
                    content.description = n.Child<Text>("text");
                }
                n.Child<Button>("close")?.onClick.AddListener(window.ModalWindowOut);
            });
        }, "role", "color", "title", "text", "close");
        // The HUD's mode button: the helper names its mode before the button wakes and reads it.
        b.Register("modebutton", n =>
        {
            var mode = (InteractButtonHelper.ButtonType)n.Entry.Whole("mode", 0);
            n.Object.AddComponent<InteractButtonHelper>().buttonType = mode;
            ScreenBuilder.MakeButton<InteractButton>(n).buttonType = mode;
        }, [.. ScreenBuilder.ButtonKeys, "mode"]);
        b.Register("mutebutton", n => ScreenBuilder.MakeButton<MutePlayerButton>(n), ScreenBuilder.ButtonKeys);
        b.Register("reportbutton", n => ScreenBuilder.MakeButton<ReportGameSessionButton>(n), ScreenBuilder.ButtonKeys);
        b.Register("consolebutton", n => ScreenBuilder.MakeButton<ConsoleLogButton>(n), ScreenBuilder.ButtonKeys);
        b.Register("kickbutton", n => ScreenBuilder.MakeButton<KickButton>(n), ScreenBuilder.ButtonKeys);
        b.Register("friendbutton", n => ScreenBuilder.MakeButton<SendFriendRequestButton>(n), ScreenBuilder.ButtonKeys);
        // An end-of-match row: the statistic it shows and its caption; the row template's children come in code.
        b.Register("endrow", n =>
        {
            EndMatchRow row = n.Object.AddComponent<EndMatchRow>();
            if (!n.Entry.Has("value")) throw ScreenFormatException.At(n.Entry, "an endrow names its statistic with value=");
            row.valueType = n.Entry.Choice("value", EndMatchBreakdownValue.ValueType.MatchWon);
            row.caption = n.Text("caption");
            row.captionKey = n.Entry.Value("textkey");
            row.counter = n.Entry.Flag("counter", false);
        }, "value", "caption", "lookup", "textkey", "counter");
        b.Register("roomrow", n =>
        {
            Image bg = ScreenBuilder.Paint(n.Object, Color.white, true);
            ButtonTouchJoin join = n.Object.AddComponent<ButtonTouchJoin>();
            ScreenBuilder.Tint(join, bg, n.States("row"));
        }, "role", "color");
    }

    /// <summary>A plain sprite of one colour (an icon the game has no picture for).</summary>
    public static Sprite Swatch(string name, Color c)
    {
        var t = new Texture2D(2, 2) { name = name };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, c);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The look when the theme file cannot be read: the same roles, plainly.</summary>
    private const string BuiltInTheme = """
        colour background normal=#07070a
        colour screen normal=#050508f7
        colour picture normal=#ffffff
        colour backdrop normal=#6e6a70
        colour veil normal=#000000b3
        colour shade normal=#00000099
        colour panel normal=#0e0d12eb
        colour field normal=#1d1c23 hover=#2c2a35 pressed=#131217 disabled=#16151a80
        colour primary normal=#8a1712 hover=#b8261c pressed=#5e0e0b disabled=#3a2523
        colour secondary normal=#27262e hover=#3b3945 pressed=#17161c disabled=#1b1a1f80
        colour row normal=#17151b hover=#2a2530 pressed=#0f0e12
        colour text normal=#e6e0d6
        colour clear normal=#00000000
        colour touch normal=#4d1412d9 hover=#6b1d19e6 pressed=#2e0b0ad9 disabled=#26121180
        colour pad normal=#33333fcc
        colour stick normal=#ffffff1f
        colour knob normal=#ffffff4d
        colour crosshair normal=#ffffffcc
        colour slotframe normal=#ffffff40
        colour battery normal=#ffeb04
        colour live normal=#3fae4a
        colour switch normal=#ffffff hover=#c8c8c8 pressed=#8c8c8c
        colour fuse normal=#ff0000
        colour blood normal=#80000066
        colour flash normal=#ffffff00
        colour fade normal=#000000
        colour clearwhite normal=#ffffff00
        colour bar normal=#00000059
        colour confirm normal=#1a0a0af7
        colour frame normal=#ffffffcc
        colour ring normal=#ffffff26
        colour gauge normal=#f2b340
        colour dimmed normal=#9d968c
        colour warning normal=#e3a444
        colour accent normal=#b8261c
        colour title normal=#c02a20
        colour mark normal=#e6e0d6
        colour map-school normal=#59503a
        colour map-hospital normal=#33504d
        colour map-sewers normal=#2f4a2b
        colour map-dressing normal=#523834
        font display size=120
        font title size=64
        font heading size=40
        font lead size=38
        font body size=30
        font button size=34
        font field size=28
        font small size=26
        font caption size=24
        """;
}
