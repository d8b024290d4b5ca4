/*
 * Tests the text format for screens and themes, from reading to built objects. ScreenReader turns
 * text into a tree of entries, UiTheme reads colours, fonts and spacing, and ScreenBuilder
 * combines the two into a BuiltScreen whose objects are looked up by name. Errors come in two
 * grades: malformed text or values throw from the readers or fail the whole build, while unknown
 * kinds, keys and bindings are collected in Problems and the rest is still built. Expected log
 * errors are announced before the build that logs them.
 */
using Gloomvale.Engine.UI;
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.UI;

public sealed class ScreenFormatTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only primary has hover, pressed and disabled colours of its own, so tests can tell its
    /// states from those of panel, which fall back to normal.
    /// </summary>
    private const string Theme = """
        colour panel normal=#101010
        colour primary normal=#800000 hover=#a00000 pressed=#400000 disabled=0.2,0.2,0.2,0.5
        colour text normal=#ffffff
        colour field normal=#202020
        font body size=30
        font button size=34 style=Bold
        spacing gap value=6
        """;

    private static ScreenBuilder Builder() => new(UiTheme.Read("theme", Theme));

    [Fact]
    public void EntriesNestByIndentOrParentAndKeepQuotedValuesAndComments()
    {
        ScreenDocument doc = ScreenReader.Read("menu.screen", """
            # a comment line
            canvas Menu order=3
              panel Page anchors=fill   # trailing comment
                text Title text="Say \"hi\" # not a comment" font=40
                button Go pos=0,-100 size=200,60
              panel Other
            text Late parent=Page text=x
            """);
        ScreenEntry menu = Assert.Single(doc.Roots);
        Assert.Equal(["Page", "Other"], menu.Children.Select(c => c.Name));
        ScreenEntry page = menu.Children[0];
        // Late stands at the left margin, but parent=Page appends it to Page's children, after
        // those nested by indent.
        Assert.Equal(["Title", "Go", "Late"], page.Children.Select(c => c.Name));
        // A # inside quotes is text and escaped quotes lose their backslashes, while the # after
        // anchors=fill starts a comment.
        Assert.Equal("Say \"hi\" # not a comment", page.Children[0].Value("text"));
        Assert.Equal("fill", page.Value("anchors"));
        Assert.Equal(5, page.Children[1].Line);
        // The reader uses parent up when it places the entry, so it does not remain among the
        // keys.
        Assert.False(doc.Roots[0].Children[0].Children[2].Has("parent"));
    }

    /// <summary>
    /// The expected messages are prefixes: file, line counted from 1, kind and name, then the start
    /// of the reason. In the sixth case B sits four spaces in under A, so the two spaces of C match
    /// neither level; in the seventh the first entry is indented with nothing above it. The tab
    /// case reports file and line without an entry.
    /// </summary>
    [Theory]
    [InlineData("panel A\n  button\n", "f.screen:2: button: an entry is")]
    [InlineData("panel A\n  text B size=1,2 size=3,4\n", "f.screen:2: text B: size given twice")]
    [InlineData("panel A\n  text B loose\n", "f.screen:2: text B: 'loose' is not key=value")]
    [InlineData("panel A\n  text B text=\"open\n", "f.screen:2: text B: a quote is not closed")]
    [InlineData("panel A\n  text A\n", "f.screen:2: text A: the name is taken by line 1")]
    [InlineData("panel A\n    text B\n  text C\n", "f.screen:3: text C: the indent matches no entry above")]
    [InlineData("  panel A\n", "f.screen:1: panel A: the indent matches no entry above")]
    [InlineData("panel A\ntext B parent=Z\n", "f.screen:2: text B: parent 'Z' is no earlier entry")]
    [InlineData("panel A\n\ttext B\n", "f.screen:2: indent with spaces")]
    public void AMalformedLineNamesTheFileTheLineAndTheEntry(string text, string message)
    {
        var e = Assert.Throws<ScreenFormatException>(() => ScreenReader.Read("f.screen", text));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A colour is # with six hex digits, or three or four numbers from 0 to 1, so 1,2,3 fails on
    /// its range and not on its count. A role without a normal colour is refused; normal is what
    /// left-out states fall back to.
    /// </summary>
    [Theory]
    [InlineData("colour text normal=#12345\n", "theme:1: colour text: normal=#12345 is not #rrggbb")]
    [InlineData("colour text normal=1,2,3\n", "theme:1: colour text: normal=1,2,3 is not r,g,b[,a] in 0..1")]
    [InlineData("colour text hover=#ffffff\n", "theme:1: colour text: no normal colour")]
    [InlineData("font body size=0\n", "theme:1: font body: no size above 0")]
    [InlineData("font body size=20 style=Wavy\n", "theme:1: font body: style=Wavy is not one of")]
    [InlineData("spacing gap\n", "theme:1: spacing gap: no value")]
    [InlineData("border thin value=1\n", "theme:1: border thin: a theme holds")]
    public void AMalformedThemeEntryNamesTheFileTheLineAndTheEntry(string text, string message)
    {
        var e = Assert.Throws<ScreenFormatException>(() => UiTheme.Read("theme", text));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AThemeRoleKeepsItsStatesAndAStateLeftOutIsTheRestingColour()
    {
        UiTheme theme = UiTheme.Read("theme", Theme);
        ThemeColour primary = theme.States("primary");
        // Hex pairs are divided by 255 and alpha becomes 1; the list form used for disabled
        // carries its own alpha of 0.5.
        Assert.Equal(new Color(0x80 / 255f, 0f, 0f, 1f), primary.Normal);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.5f), primary.Disabled);
        Assert.Equal(theme.States("panel").Normal, theme.States("panel").Hover);
        Assert.Equal(new ThemeFont(34, FontStyle.Bold), theme.Fonts["button"]);
        Assert.Equal(6f, theme.Space("gap", 0f));
    }

    [Fact]
    public void TheBuilderLaysOutEachEntryAndDrawsAButtonInItsRolesStates()
    {
        var pressed = 0;
        BuiltScreen s = Builder().TryBuild(ScreenReader.Read("menu.screen", """
            canvas Menu order=4
              panel Bar anchors=topleft pivot=topleft pos=32,-32 size=300,80 role=panel group=hidden
                button Go anchors=fill text=Go action=Press
              text Hint anchors=0,0,1,0.5 text=Hello align=MiddleLeft active=no
            """), null, new Dictionary<string, Action> { ["Press"] = () => pressed++ });
        // An empty list means the keys were known and action=Press found its delegate in the
        // dictionary.
        Assert.Empty(s.Problems);
        RectTransform bar = (RectTransform)s.Find("Bar")!.transform;
        // topleft is x 0 and y 1 because y runs upwards, so the offset 32,-32 moves the bar right
        // and down into view.
        Assert.Equal(new Vector2(0f, 1f), bar.anchorMin);
        Assert.Equal(new Vector2(0f, 1f), bar.pivot);
        Assert.Equal(new Vector2(32f, -32f), bar.anchoredPosition);
        // group=hidden works through the alpha of a CanvasGroup, unlike active=no on Hint, which
        // switches the object itself off.
        Assert.Equal(0f, s.Get<CanvasGroup>("Bar")!.alpha);
        Assert.Equal(4, s.Get<Canvas>("Menu")!.sortingOrder);
        Button go = s.Get<Button>("Go")!;
        // Go names no role, so a button's default applies: this is primary's hover colour,
        // #a00000.
        Assert.Equal(new Color(0xa0 / 255f, 0f, 0f, 1f), go.colors.highlightedColor);
        Assert.NotEqual(go.colors.normalColor, go.colors.pressedColor);
        // White is neutral under a tint, so the state colours show unchanged.
        Assert.Equal(Color.white, go.targetGraphic!.color);
        Assert.Equal("Go", go.transform.Find("GoLabel")!.GetComponent<Text>()!.text);
        go.onClick.Invoke();
        Assert.Equal(1, pressed);
        Assert.False(s.Find("Hint")!.activeSelf);
        Assert.Equal(TextAnchor.MiddleLeft, s.Get<Text>("Hint")!.alignment);
    }

    /// <summary>
    /// Plays the part of a game's own button type, to show that a registered kind can create a
    /// subclass of Button.
    /// </summary>
    private sealed class CountingButton : Button;

    [Fact]
    public void TagsSwitchedOffGraphicsToneQuotedNamesAndButtonKindsOfTheGame()
    {
        ScreenBuilder b = Builder();
        // Registration has to precede the build, or counting would be an unknown kind. ButtonKeys
        // lets the new kind accept a button's keys, such as text.
        b.Register("counting", n => ScreenBuilder.MakeButton<CountingButton>(n), ScreenBuilder.ButtonKeys);
        BuiltScreen s = b.TryBuild(ScreenReader.Read("kit.screen", """
            canvas "Kit Canvas"
              panel Slot tag=InventoryItem size=80,80
                image Icon size=60,60 enabled=no
                text Count text=3 enabled=no
              text Hint text=tap raycast=yes
              text Rich text=<b>x</b> markup=yes
              button Fuse size=80,80 tone=primary role=panel
              counting Count2 size=80,40 text=Go
            """), null);
        Assert.Empty(s.Problems);
        Assert.Null(s.Find("Kit Canvas")!.transform.parent);
        Assert.Equal("InventoryItem", s.Find("Slot")!.tag);
        // enabled=no switches off the component only, so Get still finds it on its object.
        Assert.False(s.Get<Image>("Icon")!.enabled);
        Assert.False(s.Get<Text>("Count")!.enabled);
        Assert.True(s.Get<Text>("Hint")!.raycastTarget);
        // Markup only where the file asks for it.
        Assert.False(s.Get<Text>("Hint")!.supportRichText);
        Assert.True(s.Get<Text>("Rich")!.supportRichText);
        // A toned button keeps its own colour under the tint of its role's states.
        Assert.Equal(new Color(0x80 / 255f, 0f, 0f, 1f), s.Get<Button>("Fuse")!.targetGraphic!.color);
        CountingButton counting = s.Get<CountingButton>("Count2")!;
        Assert.Equal(new Color(0xa0 / 255f, 0f, 0f, 1f), counting.colors.highlightedColor);
        Assert.Equal("Go", counting.transform.Find("Count2Label")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void UnknownKindsKeysAndBindingsToNothingAreProblemsOfTheScreenNotFailures()
    {
        BuiltScreen s = Builder().TryBuild(ScreenReader.Read("bad.screen", """
            canvas C
              gizmo G
              text T wobble=3
              button B action=Nowhere
              toggle O check=Missing
              text NotAButton action=Press
            """), null, new Dictionary<string, Action> { ["Press"] = () => { } });
        Assert.False(s.Failed);
        // These two lookups return null and add a problem apiece, so they must run before the list
        // is compared.
        Assert.Null(s.Get<Button>("Absent"));
        Assert.Null(s.Get<Button>("T"));
        // Problems from the build come first, in file order. The two from the lookups follow
        // without a line number, since code and not a line of the file caused them.
        Assert.Equal(
        [
            "bad.screen:2: gizmo G: unknown kind 'gizmo'",
            "bad.screen:3: text T: unknown key 'wobble' for a text",
            "bad.screen:4: button B: action=Nowhere names no method",
            "bad.screen:5: toggle O: check=Missing names no object under it",
            "bad.screen:6: text NotAButton: action=Press on something that is no button",
            "bad.screen: code binds 'Absent', which the file does not have",
            "bad.screen: code binds 'T' as a Button, which it is not",
        ], s.Problems);
        // The rest of the screen is there.
        Assert.NotNull(s.Find("G"));
        Assert.NotNull(s.Get<Text>("T"));
    }

    [Fact]
    public void AMalformedValueFailsTheWholeScreenWithOneLogLineAndLeavesNothingBehind()
    {
        LogCheck.ExpectError("Screen broken.screen not built: broken.screen:4: button B: size=wide,60 is not a list of numbers");
        var holder = new SceneObject("Holder");
        holder.AddComponent<RectTransform>();
        // Counts rect transforms in the scene, the holder's included. A canvas becomes a scene
        // root, so looking only under the holder would miss one left behind.
        int before = SceneObject.FindObjectsOfType<RectTransform>().Length;
        BuiltScreen s = Builder().TryBuild(ScreenReader.Read("broken.screen", """
            canvas C
            panel P size=100,100
              text Fine text=ok
              button B size=wide,60
            """), holder.transform);
        Assert.True(s.Failed);
        Assert.StartsWith("broken.screen:4: button B:", s.FailedWith, StringComparison.Ordinal);
        // The finished canvas and the half-built panel under the given parent are both gone.
        Assert.Equal(before, SceneObject.FindObjectsOfType<RectTransform>().Length);
        Assert.Equal(0, holder.transform.childCount);
        // Finding an object of a failed screen is quiet: the failure was said once.
        Assert.Null(s.Find("B"));
        // The reason for the failure is in FailedWith; Problems stays empty even after the lookup
        // of B.
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void AFileThatCannotBeReadFailsAloneWithOneLogLine()
    {
        string dir = Directory.CreateTempSubdirectory("screens").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "bad.screen"), "canvas C\n  text T size=1\n");
            LogCheck.ExpectError("Screen bad.screen not built: bad.screen:2: text T: size=1 is not x,y");
            // This file is never written. The expected text stops after its name and leaves the
            // reason for the failed read open.
            LogCheck.ExpectError("Screen none.screen not built: none.screen:");
            Assert.True(Builder().TryBuildFile(Path.Combine(dir, "bad.screen")).Failed);
            Assert.True(Builder().TryBuildFile(Path.Combine(dir, "none.screen")).Failed);
        }
        finally
        {
            // Runs after a failed assertion too, so the temporary directory is removed either way.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ACanvasStaysASceneRootWhenTheFileIsBuiltUnderAParent()
    {
        var holder = new SceneObject("Holder");
        holder.AddComponent<RectTransform>();
        BuiltScreen s = Builder().TryBuild(ScreenReader.Read("part.screen", """
            panel Inside size=10,10
            canvas Over order=9
            """), holder.transform);
        // The panel goes under the given parent, while the canvas at the same level of the file
        // ignores it.
        Assert.Same(holder.transform, s.Find("Inside")!.transform.parent);
        Assert.Null(s.Find("Over")!.transform.parent);
    }
}
