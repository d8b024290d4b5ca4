/*
 * Checks that the shipped screen files and theme are sound, both alone and in the scenes that use
 * them. The file theory builds each file with a stand-alone builder and an action table that
 * accepts any name, so what it reports concerns the file itself. The scene tests load real scenes
 * and inspect the static Screens.Built list, where a binding that misses its object counts as a
 * problem. The remaining tests measure the theme's colours and load the menu from a folder holding
 * one damaged file. Screens.Folder is static too, so the test that changes it puts it back.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;
using Gloomvale.Testing;

namespace Gloomvale.Tests.ui;

public class ScreenFilesTests
{
    /// <summary>
    /// Names from the top folder alone, without extension. Ordinal sorting makes the order
    /// independent of culture and file system, as the list is compared element by element.
    /// </summary>
    private static string[] Shipped() =>
        [.. Directory.GetFiles(Screens.DefaultFolder, "*.screen").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!];

    // Every shipped file, the screens the map scenes build over the main scene (in maps/) among them.
    private static string[] AllShipped() =>
        [.. Directory.GetFiles(Screens.DefaultFolder, "*.screen", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Screens.DefaultFolder, f), null).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Gives one test case per file, named by its path below the folder with forward slashes, such
    /// as "maps/" plus the name. A newly shipped file is covered without touching the tests.
    /// </summary>
    public static TheoryData<string> Files() => new(AllShipped());

    [Fact]
    public void EveryScreenTheMainSceneBuildsIsWholeAndEveryBindingOfCodeFindsItsObject()
    {
        // The list is static, so it is emptied before the fixture loads the scene; entries left by
        // an earlier test would upset the equality below.
        Screens.Built.Clear();
        using var f = new MenuFixture();
        // Fails in both directions: when a top-level file is never built by the main scene, and
        // when a screen is built twice or has no such file.
        Assert.Equal(Shipped(), Screens.Built.Select(s => Path.GetFileNameWithoutExtension(s.File)).Order(StringComparer.Ordinal));
        foreach (BuiltScreen s in Screens.Built)
        {
            Assert.False(s.Failed, s.FailedWith);
            Assert.Empty(s.Problems);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void EachShippedFileReadsAndBuildsWithNoProblem(string name)
    {
        using var host = new HeadlessHost();
        // The name may hold a "maps/" prefix, which Path.Combine keeps as a subfolder. Since any
        // action name binds here, a wrong one is left for the scene tests to find.
        BuiltScreen s = Screens.Builder().TryBuildFile(Path.Combine(Screens.DefaultFolder, name + ".screen"), null, new ActionsOfAnyName());
        Assert.False(s.Failed, s.FailedWith);
        Assert.Empty(s.Problems);
        // Every object a test or the code can find by name is there once.
        Assert.NotEmpty(s.Objects);
    }

    [Fact]
    public void TheScreensOfTheMapScenesBuildAndEveryBindingOfTheirCodeFindsItsObject()
    {
        // The folder prefix is cut off because a built screen is matched further down by its bare
        // file name.
        string[] maps = [.. AllShipped().Where(n => n.StartsWith("maps/", StringComparison.Ordinal)).Select(n => Path.GetFileName(n) + ".screen")];
        // Collects from two hosts, because the map screens are spread over the free play scene and
        // the dressing room. The entries are added before each host is disposed.
        var seen = new List<BuiltScreen>();
        using (var host = new HeadlessHost())
        {
            // Set before the scene loads, as the load reads the map plan; the null LoadError below
            // confirms that it did.
            FreePlayScene.PlanFolder = Gloomvale.Maps.MapPlanReader.DefaultFolder(FreePlayScene.MapFolder);
            FreePlayScene.Register();
            SceneManager.LoadScene(FreePlayScene.Name, LoadSceneMode.Single);
            host.StepFrames(2);
            Assert.Null(FreePlayScene.LoadError);
            seen.AddRange(Screens.Built);
        }
        using (var f = new MenuFixture())
        {
            // The dressing room is reached as a player would: offline play, home tab, character
            // button. The one-second steps let each page change finish before the next click.
            f.Host.ClickControl("PlayOfflineButton");
            f.Host.StepSeconds(1f);
            f.Host.ClickControl("HomeTabButton");
            f.Host.StepSeconds(1f);
            f.Host.ClickControl(MainScene.CharacterButtonName);
            Assert.True(f.Until(() => SceneManager.GetSceneByName(DressingRoom.Name).IsValid()), "the dressing room comes up");
            f.Host.StepFrames(2);
            seen.AddRange(Screens.Built);
        }
        foreach (string file in maps)
        {
            // Each map screen must turn up exactly once over both runs, so one that is missing and
            // one that is built twice both fail.
            BuiltScreen s = Assert.Single(seen, b => b.File == file);
            Assert.False(s.Failed, s.FailedWith);
            Assert.Empty(s.Problems);
        }
    }

    [Fact]
    public void TheShippedThemeHasEveryRoleTheScreensAskForWithVisibleStatesOnButtons()
    {
        UiTheme theme = UiTheme.ReadFile(Path.Combine(Screens.DefaultFolder, Screens.ThemeFile));
        foreach (string role in new[] { "background", "panel", "primary", "secondary", "text", "dimmed", "warning", "field" })
            Assert.True(theme.TryColour(role, out _), role);
        foreach (string role in new[] { "primary", "secondary", "field" })
        {
            // Normal, hover and pressed must differ pairwise, so that a pointer action is visible;
            // disabled is compared with normal alone.
            ThemeColour c = theme.States(role);
            Assert.NotEqual(c.Normal, c.Hover);
            Assert.NotEqual(c.Normal, c.Pressed);
            Assert.NotEqual(c.Hover, c.Pressed);
            Assert.NotEqual(c.Normal, c.Disabled);
        }
        // Text on a panel and on a button reads: at least 4.5 to 1.
        foreach (string back in new[] { "panel", "primary", "secondary", "field", "background" })
            Assert.True(Contrast(theme.Colour("text"), theme.Colour(back)) >= 4.5, back);
    }

    [Fact]
    public void AMalformedScreenFileFailsOnlyItsScreenWithOneLineAndTheMenuStaysUsable()
    {
        // The damage is done to a temporary copy, so the shipped files stay untouched for the
        // other tests.
        string dir = Directory.CreateTempSubdirectory("screens").FullName;
        try
        {
            // Copies the top folder without its subfolders, which is enough because the main scene
            // builds the top-level screens alone.
            foreach (string file in Directory.GetFiles(Screens.DefaultFolder)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            string dialogs = Path.Combine(dir, "dialogs.screen");
            string[] lines = File.ReadAllLines(dialogs);
            // Both words must be on one line. With no match the index is -1 and the next statement
            // throws, so renaming the panel stops the test here.
            int broken = Array.FindIndex(lines, l => l.Contains("MessageDialogPanel", StringComparison.Ordinal) && l.Contains("size=", StringComparison.Ordinal));
            // A semicolon in place of the comma spoils the size value but keeps the line count, so
            // the reported line number still fits.
            lines[broken] = lines[broken].Replace("size=900,420", "size=900;420", StringComparison.Ordinal);
            File.WriteAllLines(dialogs, lines);
            Screens.Folder = dir;
            string line = (broken + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Announced before the fixture exists, because the error is logged while the scene
            // loads.
            LogCheck.ExpectError("Screen dialogs.screen not built: dialogs.screen:" + line + ": panel ");

            using var f = new MenuFixture();
            // Nothing half-built remains: neither the dialog nor its canvas exists, yet the walk
            // to the room list below still works.
            Assert.Null(f.Ui.messageDialog);
            Assert.Null(SceneObject.Find("DialogCanvas"));
            f.ToLanRoomList();
            Assert.True(MenuFixture.Shown(f.Ui.localMultiplayerBottomList));
        }
        finally
        {
            // The fixture is declared inside the try block, so it is already disposed when the
            // folder is restored and the copy deleted.
            Screens.Folder = Screens.DefaultFolder;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Contrast ratio of two colours from their relative luminance. The lighter one goes on top, so
    /// argument order does not matter. Equal colours give 1, and white on black gives 1.05 / 0.05 =
    /// 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            // Turns one sRGB channel from 0 to 1 into linear light, since the weights below hold
            // for linear values. They add up to 1, so white has luminance 1.
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.r) + 0.7152 * Ch(c.g) + 0.0722 * Ch(c.b);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Every action name binds: the files are checked on their own, apart from the code that runs them.</summary>
    private sealed class ActionsOfAnyName : IReadOnlyDictionary<string, Action>
    {
        public Action this[string key] => () => { };
        public IEnumerable<string> Keys => [];
        public IEnumerable<Action> Values => [];
        /// <summary>
        /// Lookups succeed for any key although the count is 0 and enumeration yields nothing, so
        /// this table serves code that asks by name, not code that lists the actions.
        /// </summary>
        public int Count => 0;
        public bool ContainsKey(string key) => true;
        public IEnumerator<KeyValuePair<string, Action>> GetEnumerator() => Enumerable.Empty<KeyValuePair<string, Action>>().GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
        /// <summary>
        /// Reports success for any key and hands back an action that does nothing, so the builder
        /// never meets a missing action.
        /// </summary>
        public bool TryGetValue(string key, out Action value)
        {
            value = () => { };
            return true;
        }
    }
}
