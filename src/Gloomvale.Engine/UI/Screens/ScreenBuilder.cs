using System.Globalization;

namespace Gloomvale.Engine.UI;

/// <summary>Builds one kind of entry on the object made for it (its rect is laid out already).</summary>
public delegate void ScreenWidget(ScreenNode node);

/// <summary>One entry being built: its object, the theme and the screen it belongs to.</summary>
public sealed class ScreenNode
{
    internal readonly List<Action> later = [];

    internal ScreenNode(ScreenEntry entry, RectTransform rect, ScreenBuilder builder, BuiltScreen screen)
    {
        Entry = entry;
        Rect = rect;
        Builder = builder;
        Screen = screen;
    }

    public ScreenEntry Entry { get; }
    public RectTransform Rect { get; }
    public SceneObject Object => Rect.gameObject;
    public string Name => Entry.Name;
    public ScreenBuilder Builder { get; }
    public BuiltScreen Screen { get; }
    public UiTheme Theme => Builder.Theme;
    public Vector2 Size => Rect.sizeDelta;

    /// <summary>Runs once the entry's children are built (a widget that points at one of them).</summary>
    public void Later(Action action) => later.Add(action);

    /// <summary>The component of the child the key names; a name that is not there is a problem of the screen.</summary>
    public T? Child<T>(string key) where T : Component
    {
        if (Entry.Value(key) is not { } name) return null;
        Transform? t = Find(Rect, name);
        if (t is null)
        {
            Screen.Problem($"{Entry.Where}: {key}={name} names no object under it");
            return null;
        }
        T? c = t.GetComponent<T>();
        if (c is null) Screen.Problem($"{Entry.Where}: {key}={name} is no {typeof(T).Name}");
        return c;
    }

    private static Transform? Find(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            Transform c = root.GetChild(i);
            if (c.gameObject.name == name) return c;
            if (Find(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>The colour states of the entry's role (or its literal "color"), the given role when it names none.</summary>
    public ThemeColour States(string defaultRole)
    {
        if (Entry.Value("color") is { } literal) return ThemeColour.Plain(UiTheme.ParseColour(Entry, "color", literal));
        string role = Entry.Value("role") ?? defaultRole;
        if (Theme.TryColour(role, out ThemeColour c)) return c;
        Screen.Problem($"{Entry.Where}: the theme has no colour '{role}'");
        return ThemeColour.Plain(Color.white);
    }

    public Color Colour(string defaultRole) => States(defaultRole).Normal;

    /// <summary>The normal colour of the role a key other than "role" names.</summary>
    public Color Colour(string role, string key)
    {
        if (Theme.TryColour(role, out ThemeColour c)) return c.Normal;
        Screen.Problem($"{Entry.Where}: {key}={role}: the theme has no colour '{role}'");
        return Color.white;
    }

    /// <summary>"font=" as a theme role or a size.</summary>
    public ThemeFont Font(string defaultRole, string key = "font")
    {
        string v = Entry.Value(key) ?? defaultRole;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
            return size > 0 ? new ThemeFont(size, FontStyle.Normal) : throw ScreenFormatException.At(Entry, $"{key}={v} is no size");
        if (Theme.TryFont(v, out ThemeFont f)) return f;
        Screen.Problem($"{Entry.Where}: the theme has no font '{v}'");
        return new ThemeFont(24, FontStyle.Normal);
    }

    /// <summary>The entry's text: literal, looked up by "lookup=" when built, or bound live by "textkey=".</summary>
    public string Text(string key = "text") => Entry.Value("lookup") is { } k && Builder.Lookup is { } lookup
        ? lookup(k, Entry.Value(key) ?? string.Empty)
        : Entry.Value(key) ?? string.Empty;

    public void BindText(Text label)
    {
        if (Entry.Value("textkey") is { } key && Builder.BindText is { } bind) bind(label, key);
    }

    public bool Raycast(bool fallback) => Entry.Flag("raycast", fallback);
}

/// <summary>
/// Turns screen files into objects: every entry an object with a rect (anchors, pivot, position and size on the
/// 1920 by 1080 reference screen), its kind the widget put on it. Kinds are registered: the engine's own here,
/// the game's beside them. What the screen does stays in code: a button's "action=" names an entry of the actions
/// table, and code finds the objects it needs by name (<see cref="BuiltScreen.Get{T}"/>).
/// </summary>
public sealed class ScreenBuilder
{
    /// <summary>Keys every entry may carry.</summary>
    public static readonly string[] LayoutKeys = ["anchors", "pivot", "pos", "size", "active", "group", "tag"];

    /// <summary>Keys a button kind takes (the engine's and the game's buttons alike).</summary>
    public static readonly string[] ButtonKeys = ["text", "lookup", "textkey", "font", "align", "role", "color", "label", "tone"];

    private readonly Dictionary<string, (ScreenWidget build, HashSet<string> keys)> kinds = new(StringComparer.Ordinal);

    public ScreenBuilder(UiTheme theme)
    {
        Theme = theme;
        RegisterStandard();
    }

    public UiTheme Theme { get; }

    /// <summary>Looks a text up once when built (key, literal fallback).</summary>
    public Func<string, string, string>? Lookup { get; set; }

    /// <summary>Binds a label to a text key so a language change shows the new text.</summary>
    public Action<Text, string>? BindText { get; set; }

    public IEnumerable<string> Kinds => kinds.Keys;

    public void Register(string kind, ScreenWidget build, params string[] keys) =>
        kinds[kind] = (build, new HashSet<string>(keys.Concat(LayoutKeys), StringComparer.Ordinal));

    /// <summary>Reads and builds a file; a file that cannot be read or is malformed fails alone, with one log line.</summary>
    public BuiltScreen TryBuildFile(string path, Transform? parent = null, IReadOnlyDictionary<string, Action>? actions = null)
    {
        string file = Path.GetFileName(path);
        ScreenDocument doc;
        try
        {
            doc = ScreenReader.ReadFile(path);
        }
        catch (Exception e) when (e is ScreenFormatException or IOException or UnauthorizedAccessException)
        {
            return Fail(file, e is ScreenFormatException ? e.Message : $"{file}: {e.Message}");
        }
        return TryBuild(doc, parent, actions);
    }

    public BuiltScreen TryBuild(ScreenDocument doc, Transform? parent = null, IReadOnlyDictionary<string, Action>? actions = null)
    {
        var screen = new BuiltScreen(doc.File);
        try
        {
            // A canvas is a scene root wherever its file is built.
            foreach (ScreenEntry root in doc.Roots) Make(root, root.Kind == "canvas" ? null : parent, screen, actions, top: true);
            return screen;
        }
        catch (ScreenFormatException e)
        {
            // Every top-level object goes, the one left half built included.
            foreach (SceneObject o in screen.roots) EngineObject.DestroyImmediate(o);
            return Fail(doc.File, e.Message);
        }
    }

    private static BuiltScreen Fail(string file, string message)
    {
        Log.Error("Screen " + file + " not built: " + message);
        return new BuiltScreen(file) { FailedWith = message };
    }

    private RectTransform Make(ScreenEntry e, Transform? parent, BuiltScreen screen, IReadOnlyDictionary<string, Action>? actions, bool top = false)
    {
        var o = new SceneObject(e.Name, parent);
        screen.objects[e.Name] = o;
        if (top) screen.roots.Add(o);
        RectTransform rt = o.AddComponent<RectTransform>();
        Lay(e, rt);
        var node = new ScreenNode(e, rt, this, screen);
        if (kinds.TryGetValue(e.Kind, out var kind))
        {
            foreach (string k in e.Keys.Keys)
                if (!kind.keys.Contains(k) && k != "action") screen.Problem($"{e.Where}: unknown key '{k}' for a {e.Kind}");
            kind.build(node);
        }
        else screen.Problem($"{e.Where}: unknown kind '{e.Kind}'");
        if (e.Value("action") is { } action)
        {
            if (o.GetComponent<Button>() is not { } button) screen.Problem($"{e.Where}: action={action} on something that is no button");
            else if (actions is null || !actions.TryGetValue(action, out Action? run)) screen.Problem($"{e.Where}: action={action} names no method");
            else button.onClick.AddListener(run);
        }
        if (e.Value("group") is { } group)
        {
            CanvasGroup g = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
            bool shown = group switch
            {
                "shown" => true,
                "hidden" => false,
                _ => throw ScreenFormatException.At(e, $"group={group} is not shown or hidden"),
            };
            g.alpha = shown ? 1f : 0f;
            g.interactable = shown;
            g.blocksRaycasts = shown;
        }
        if (e.Value("tag") is { } tag) o.tag = tag;
        foreach (ScreenEntry child in e.Children) Make(child, rt, screen, actions);
        foreach (Action a in node.later) a();
        if (!e.Flag("active", true)) o.SetActive(false);
        return rt;
    }

    private static void Lay(ScreenEntry e, RectTransform rt)
    {
        (Vector2 min, Vector2 max) = Anchors(e);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = e.Value("pivot") is { } p ? Point(e, "pivot", p) : new Vector2(0.5f, 0.5f);
        rt.sizeDelta = e.Pair("size", Vector2.zero);
        rt.anchoredPosition = e.Pair("pos", Vector2.zero);
    }

    private static (Vector2, Vector2) Anchors(ScreenEntry e)
    {
        string v = e.Value("anchors") ?? "centre";
        if (v == "fill") return (Vector2.zero, Vector2.one);
        if (Named(v) is { } named) return (named, named);
        float[] n = e.Numbers("anchors", v);
        return n.Length switch
        {
            2 => (new Vector2(n[0], n[1]), new Vector2(n[0], n[1])),
            4 => (new Vector2(n[0], n[1]), new Vector2(n[2], n[3])),
            _ => throw ScreenFormatException.At(e, $"anchors={v} is not fill, a named point, x,y or x0,y0,x1,y1"),
        };
    }

    private static Vector2 Point(ScreenEntry e, string key, string v) => Named(v) ?? e.Pair(key, Vector2.zero);

    private static Vector2? Named(string v) => v switch
    {
        "centre" => new Vector2(0.5f, 0.5f),
        "top" => new Vector2(0.5f, 1f),
        "bottom" => new Vector2(0.5f, 0f),
        "left" => new Vector2(0f, 0.5f),
        "right" => new Vector2(1f, 0.5f),
        "topleft" => new Vector2(0f, 1f),
        "topright" => new Vector2(1f, 1f),
        "bottomleft" => new Vector2(0f, 0f),
        "bottomright" => new Vector2(1f, 0f),
        _ => null,
    };

    // ----- helpers for widgets -----

    public static Image Paint(SceneObject o, Color c, bool raycast)
    {
        Image img = o.AddComponent<Image>();
        img.color = c;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A control drawn in a role's states: its graphic stays white and takes each state's colour as its tint.</summary>
    public static void Tint(Selectable control, Graphic graphic, ThemeColour states)
    {
        graphic.color = Color.white;
        control.targetGraphic = graphic;
        control.transition = Selectable.Transition.ColorTint;
        control.colors = states.Block;
    }

    /// <summary>A label over its whole parent, less the inset on each side (it follows a parent stretched by its anchors).</summary>
    public static Text Stretched(Transform parent, string name, Vector2 inset, string text, ThemeFont font, TextAnchor align, Color colour)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = -2f * inset;
        rt.anchoredPosition = Vector2.zero;
        Text t = o.AddComponent<Text>();
        Style(t, text, font, align, colour);
        return t;
    }

    public static void Style(Text t, string text, ThemeFont font, TextAnchor align, Color colour)
    {
        t.text = text;
        t.fontSize = font.Size;
        t.fontStyle = font.Style;
        t.color = colour;
        t.alignment = align;
        t.raycastTarget = false;
        // A large heading may be taller than its box: it is drawn whole rather than dropped.
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // Texts of the screens may show what servers and players send: never markup.
        t.supportRichText = false;
    }

    /// <summary>
    /// A button of any kind drawn in its role's states, with its label stretched over it. "tone=" gives the graphic
    /// a colour of its own under the state tint (a switch whose colour code changes).
    /// </summary>
    public static T MakeButton<T>(ScreenNode n) where T : Button, new()
    {
        Image img = Paint(n.Object, Color.white, true);
        T b = n.Object.AddComponent<T>();
        Tint(b, img, n.States("primary"));
        if (n.Entry.Has("tone")) img.color = n.Colour(n.Entry.Value("tone")!, "tone");
        string text = n.Text();
        if (text.Length == 0 && !n.Entry.Has("textkey")) return b;
        ThemeFont font = n.Font("button");
        // A short button keeps its label inside (a button stretched by its anchors has its parent's height).
        float height = n.Size.y > 0f ? n.Size.y : n.Rect.parent is RectTransform p ? p.sizeDelta.y : 0f;
        if (!n.Entry.Has("font") && height > 0f) font = font with { Size = Math.Min(font.Size, Math.Max(8, (int)(height * 0.45f))) };
        Color ink = n.Theme.Colour(n.Entry.Value("label") ?? "text");
        Text label = Stretched(n.Rect, n.Name + "Label", Vector2.zero, text, font, n.Entry.Choice("align", TextAnchor.MiddleCenter), ink);
        n.BindText(label);
        return b;
    }

    private void RegisterStandard()
    {
        Register("canvas", n =>
        {
            Canvas canvas = n.Object.AddComponent<Canvas>();
            canvas.sortingOrder = n.Entry.Whole("order", 0);
            CanvasScaler scaler = n.Object.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = n.Entry.Pair("reference", new Vector2(1920f, 1080f));
            scaler.matchWidthOrHeight = 0.5f;
        }, "order", "reference");
        Register("panel", n =>
        {
            if (n.Entry.Has("role") || n.Entry.Has("color")) Paint(n.Object, n.Colour("panel"), n.Raycast(true));
        }, "role", "color", "raycast");
        Register("image", n =>
        {
            Image img = Paint(n.Object, n.Colour("text"), n.Raycast(true));
            if (n.Entry.Has("fill"))
            {
                img.type = Image.Type.Filled;
                img.fillMethod = n.Entry.Choice("fill", Image.FillMethod.Radial360);
            }
            img.enabled = n.Entry.Flag("enabled", true);
        }, "role", "color", "raycast", "fill", "enabled");
        Register("text", n =>
        {
            Text t = n.Object.AddComponent<Text>();
            Style(t, n.Text(), n.Font("body"), n.Entry.Choice("align", TextAnchor.MiddleCenter), n.Colour("text"));
            if (n.Entry.Has("style")) t.fontStyle = n.Entry.Choice("style", FontStyle.Normal);
            t.enabled = n.Entry.Flag("enabled", true);
            t.raycastTarget = n.Raycast(false);
            // Markup only where the file asks for it: a text code fills may show what others send.
            t.supportRichText = n.Entry.Flag("markup", false);
            n.BindText(t);
        }, "text", "lookup", "textkey", "font", "align", "role", "color", "style", "enabled", "raycast", "markup");
        Register("button", n => MakeButton<Button>(n), ButtonKeys);
        Register("input", n =>
        {
            Paint(n.Object, n.Colour("field"), true);
            InputField field = n.Object.AddComponent<InputField>();
            ThemeFont font = n.Font("field");
            var inset = new Vector2(n.Theme.Space("inset", 12f), 0f);
            field.textComponent = Stretched(n.Rect, n.Name + "Text", inset, string.Empty, font, TextAnchor.MiddleLeft, n.Theme.Colour("text"));
            field.placeholder = Stretched(n.Rect, n.Name + "Placeholder", inset, n.Text("placeholder"), font, TextAnchor.MiddleLeft, n.Theme.Colour("dimmed"));
            if (n.Entry.Has("content")) field.contentType = n.Entry.Choice("content", InputField.ContentType.Standard);
        }, "placeholder", "lookup", "font", "role", "color", "content");
        Register("toggle", n =>
        {
            Image bg = Paint(n.Object, Color.white, true);
            Toggle toggle = n.Object.AddComponent<Toggle>();
            Tint(toggle, bg, n.States("field"));
            n.Later(() => toggle.graphic = n.Child<Graphic>("check"));
        }, "role", "color", "check");
        Register("slider", n =>
        {
            Image bg = Paint(n.Object, Color.white, true);
            Slider slider = n.Object.AddComponent<Slider>();
            Tint(slider, bg, n.States("field"));
            slider.minValue = n.Entry.Number("min", 0f);
            slider.maxValue = n.Entry.Number("max", 1f);
            slider.wholeNumbers = n.Entry.Flag("whole", false);
            n.Later(() =>
            {
                slider.fillRect = n.Child<RectTransform>("fill");
                slider.handleRect = n.Child<RectTransform>("handle");
            });
        }, "role", "color", "min", "max", "whole", "fill", "handle");
        Register("list", n =>
        {
            VerticalLayoutGroup column = n.Object.AddComponent<VerticalLayoutGroup>();
            column.spacing = n.Entry.Has("spacing") ? n.Entry.Number("spacing", 0f) : n.Theme.Space("gap", 8f);
            column.childAlignment = n.Entry.Choice("align", TextAnchor.UpperCenter);
            column.childControlHeight = false;
            column.childControlWidth = false;
        }, "spacing", "align");
    }
}

/// <summary>What a screen file built: its objects by name, and the problems code and tests must not leave.</summary>
public sealed class BuiltScreen(string file)
{
    internal readonly List<SceneObject> roots = [];
    internal readonly Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);
    private readonly List<string> problems = [];

    public string File { get; } = file;

    /// <summary>Set when the file could not be read or built: nothing of it exists, and the log has said why.</summary>
    public string? FailedWith { get; init; }

    public bool Failed => FailedWith is not null;

    public IReadOnlyList<SceneObject> Roots => roots;

    public IReadOnlyList<string> Problems => problems;

    public IReadOnlyDictionary<string, SceneObject> Objects => objects;

    internal void Problem(string text)
    {
        problems.Add(text);
        Log.Warning("Screen " + text);
    }

    public SceneObject? Find(string name)
    {
        if (objects.TryGetValue(name, out SceneObject? o)) return o;
        if (!Failed) Problem($"{File}: code binds '{name}', which the file does not have");
        return null;
    }

    /// <summary>The component code binds by the object's name; a name or component that is not there is a problem.</summary>
    public T? Get<T>(string name) where T : Component
    {
        if (Find(name) is not { } o) return null;
        T? c = o.GetComponent<T>();
        if (c is null) Problem($"{File}: code binds '{name}' as a {typeof(T).Name}, which it is not");
        return c;
    }

    /// <summary>Adds a behaviour of code to the named object.</summary>
    public T? Add<T>(string name) where T : Component, new() => Find(name)?.AddComponent<T>();

    public void OnClick(string name, Action action) => Get<Button>(name)?.onClick.AddListener(action);
}
