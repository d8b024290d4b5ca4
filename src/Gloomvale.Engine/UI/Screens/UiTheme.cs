using System.Globalization;

namespace Gloomvale.Engine.UI;

/// <summary>A colour role with its states: how a control of that role is drawn at rest, under the pointer, pressed and off.</summary>
public readonly record struct ThemeColour(Color Normal, Color Hover, Color Pressed, Color Disabled)
{
    public static ThemeColour Plain(Color c) => new(c, c, c, c);

    /// <summary>The tints a control's target graphic takes (the graphic's own colour stays white).</summary>
    public ColorBlock Block => new()
    {
        normalColor = Normal,
        highlightedColor = Hover,
        pressedColor = Pressed,
        // A control keeps the selection after a click, and a selected control takes no hover tint: it shows as one
        // under the pointer, so the pointer's return to it is seen.
        selectedColor = Hover,
        disabledColor = Disabled,
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };
}

public readonly record struct ThemeFont(int Size, FontStyle Style);

/// <summary>
/// The look of every screen: colours by role with their states, fonts by role, spacing by name. Read from a theme
/// file in the screen format ("colour primary normal=#8a1712 hover=... pressed=... disabled=...",
/// "font title size=64 style=bold", "spacing gap value=16").
/// </summary>
public sealed class UiTheme
{
    private readonly Dictionary<string, ThemeColour> colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ThemeFont> fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> spacing = new(StringComparer.Ordinal);

    public string File { get; private init; } = "(built in)";

    public IReadOnlyDictionary<string, ThemeColour> Colours => colours;
    public IReadOnlyDictionary<string, ThemeFont> Fonts => fonts;
    public IReadOnlyDictionary<string, float> Spacing => spacing;

    public bool TryColour(string role, out ThemeColour c) => colours.TryGetValue(role, out c);

    public bool TryFont(string role, out ThemeFont f) => fonts.TryGetValue(role, out f);

    /// <summary>A role's resting colour; white (and visibly wrong) for a role the theme lacks.</summary>
    public Color Colour(string role) => colours.TryGetValue(role, out ThemeColour c) ? c.Normal : Color.white;

    public ThemeColour States(string role) => colours.TryGetValue(role, out ThemeColour c) ? c : ThemeColour.Plain(Color.white);

    public float Space(string name, float fallback) => spacing.TryGetValue(name, out float v) ? v : fallback;

    public static UiTheme ReadFile(string path) => Read(ScreenReader.ReadFile(path, namesPerKind: true));

    public static UiTheme Read(string file, string text) => Read(ScreenReader.Read(file, text, namesPerKind: true));

    public static UiTheme Read(ScreenDocument doc)
    {
        var theme = new UiTheme { File = doc.File };
        foreach (ScreenEntry e in doc.All())
        {
            switch (e.Kind)
            {
                case "colour":
                    Only(e, "normal", "hover", "pressed", "disabled");
                    Color normal = e.Value("normal") is { } n ? ParseColour(e, "normal", n) : throw ScreenFormatException.At(e, "no normal colour");
                    Color State(string key) => e.Value(key) is { } v ? ParseColour(e, key, v) : normal;
                    theme.colours[e.Name] = new ThemeColour(normal, State("hover"), State("pressed"), State("disabled"));
                    break;
                case "font":
                    Only(e, "size", "style");
                    int size = e.Whole("size", 0);
                    if (size <= 0) throw ScreenFormatException.At(e, "no size above 0");
                    theme.fonts[e.Name] = new ThemeFont(size, e.Choice("style", FontStyle.Normal));
                    break;
                case "spacing":
                    Only(e, "value");
                    if (!e.Has("value")) throw ScreenFormatException.At(e, "no value");
                    theme.spacing[e.Name] = e.Number("value", 0f);
                    break;
                default:
                    throw ScreenFormatException.At(e, "a theme holds colour, font and spacing entries");
            }
        }
        return theme;
    }

    private static void Only(ScreenEntry e, params string[] keys)
    {
        foreach (string k in e.Keys.Keys)
            if (Array.IndexOf(keys, k) < 0) throw ScreenFormatException.At(e, $"unknown key '{k}'");
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or "r,g,b[,a]" in 0..1.</summary>
    public static Color ParseColour(ScreenEntry e, string key, string v)
    {
        if (v.StartsWith('#'))
        {
            string hex = v[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
            {
                if (hex.Length == 6) x = (x << 8) | 0xFF;
                return new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
            }
            throw ScreenFormatException.At(e, $"{key}={v} is not #rrggbb or #rrggbbaa");
        }
        float[] n = e.Numbers(key, v);
        if ((n.Length == 3 || n.Length == 4) && n.All(f => f >= 0f && f <= 1f))
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        throw ScreenFormatException.At(e, $"{key}={v} is not r,g,b[,a] in 0..1");
    }
}
