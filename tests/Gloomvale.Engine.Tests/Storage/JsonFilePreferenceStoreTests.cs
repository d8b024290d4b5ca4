/*
 * Tests the JSON file behind the preferences: round trips, damaged input, replacement on save and
 * unusual keys. Each test works in its own TempFolder and usually opens a second
 * JsonFilePreferenceStore on the same path, which stands for a restart because it knows only what
 * reached the disk. Tests of damaged files pass a fixed clock, so the name of the copy kept aside
 * is predictable, and read the log through TestLog.
 */
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Storage;

public class JsonFilePreferenceStoreTests
{
    /// <summary>
    /// Appears in the names of kept copies as 20260304T050607Z.
    /// </summary>
    private static readonly DateTime stamp = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    /// <summary>
    /// Covers the int limits, floats that JSON has no number for (NaN and infinity), and text that
    /// needs escaping or lies outside ASCII. The NaN case also needs PreferenceValue equality to
    /// treat NaN as equal to itself.
    /// </summary>
    public static TheoryData<PreferenceValue> Values() => new()
    {
        PreferenceValue.FromInt(0),
        PreferenceValue.FromInt(int.MinValue),
        PreferenceValue.FromInt(int.MaxValue),
        PreferenceValue.FromFloat(0.7f),
        PreferenceValue.FromFloat(-0f),
        PreferenceValue.FromFloat(float.MaxValue),
        PreferenceValue.FromFloat(float.NaN),
        PreferenceValue.FromFloat(float.NegativeInfinity),
        PreferenceValue.FromString(""),
        PreferenceValue.FromString("Player-1a2b3c4d"),
        PreferenceValue.FromString("\"quoted\" \\ back\nline \u00e9\u4e2d\ud83d\ude00"),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void SavedValueSurvivesARestartWithItsType(PreferenceValue value)
    {
        using var folder = new TempFolder();
        var first = new JsonFilePreferenceStore(folder.File("preferences.json"));
        first.Set("k", value);
        first.Save();

        var second = new JsonFilePreferenceStore(folder.File("preferences.json"));
        Assert.True(second.TryGet("k", out PreferenceValue read));
        Assert.Equal(value.Kind, read.Kind);
        Assert.Equal(value, read);
        // Loading fills the store without marking it as changed.
        Assert.False(second.HasUnsavedChanges);
    }

    [Fact]
    public void UnsavedChangesAndDeletesOnlyReachTheFileOnSave()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        var store = new JsonFilePreferenceStore(path);
        store.Set("kept", PreferenceValue.FromInt(1));
        store.Set("dropped", PreferenceValue.FromInt(2));
        store.Save();

        store.DeleteKey("dropped");
        store.Set("late", PreferenceValue.FromString("x"));
        Assert.True(store.HasUnsavedChanges);
        Assert.False(store.HasKey("dropped"));
        Assert.True(store.HasKey("late"));
        // Opened between the edit and the save, this store still sees the old file: "dropped" is
        // present and "late" is not.
        var beforeSave = new JsonFilePreferenceStore(path);
        Assert.True(beforeSave.HasKey("dropped"));
        Assert.False(beforeSave.HasKey("late"));

        store.Save();
        var afterSave = new JsonFilePreferenceStore(path);
        // Sorted first, so the test does not depend on the order in which Keys lists them.
        Assert.Equal(["kept", "late"], afterSave.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The patterns are shared by all six inputs. The last one serves two of them, "[1,2,3]" and
    /// "{\"values\":3}", which are valid JSON of the wrong shape; each of the others matches one
    /// parser message.
    /// </summary>
    [ExpectedLogError("Preferences file * is not valid ('*x*' is an invalid start of a")]
    [ExpectedLogError("Preferences file * is not valid ('not json at all' is an invalid JSON")]
    [ExpectedLogError("Preferences file * is not valid (Expected depth to be zero at the end")]
    [ExpectedLogError("Preferences file * is not valid (The input does not contain any JSON")]
    [ExpectedLogError("Preferences file * is not valid (expected an object with a \"values\"")]
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":1}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\":3}")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u0002")]
    public void CorruptFileIsKeptAsideLoggedOnceAndTheStoreStartsEmpty(string content)
    {
        using var folder = new TempFolder();
        using var log = new TestLog();
        string path = folder.File("preferences.json");
        File.WriteAllText(path, content);

        var store = new JsonFilePreferenceStore(path, () => stamp);

        Assert.Empty(store.Keys);
        // The damaged file is moved, not copied: its old name is gone until the next save.
        Assert.Equal(["preferences.json.corrupt-20260304T050607Z"], folder.Names());
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
        Assert.Single(log.Sink.Entries, e => e.Level == LogLevel.Error);

        store.Set("fresh", PreferenceValue.FromInt(5));
        store.Save();
        // Gives -1 if the key is missing or holds another type, so one comparison covers both.
        Assert.Equal(5, new JsonFilePreferenceStore(path).TryGet("fresh", out PreferenceValue v) && v.TryGetInt(out int i) ? i : -1);
        // Saving a fresh file must leave the kept copy as it was.
        Assert.Equal(content, File.ReadAllText(folder.File("preferences.json.corrupt-20260304T050607Z")));
    }

    [ExpectedLogError("Preferences file * is not valid ('first' is an invalid JSON literal.")]
    [ExpectedLogError("Preferences file * is not valid ('s' is an invalid start of a value.")]
    [Fact]
    public void ASecondCorruptionOnTheSameSecondDoesNotOverwriteTheFirstCopy()
    {
        using var folder = new TempFolder();
        using var log = new TestLog();
        string path = folder.File("preferences.json");
        File.WriteAllText(path, "first");
        _ = new JsonFilePreferenceStore(path, () => stamp);
        // The first store moved the damaged file away, so this creates a new one under the same
        // name. The clock has not moved, which forces a name clash that the "-1" suffix resolves.
        File.WriteAllText(path, "second");
        _ = new JsonFilePreferenceStore(path, () => stamp);

        Assert.Equal("first", File.ReadAllText(folder.File("preferences.json.corrupt-20260304T050607Z")));
        Assert.Equal("second", File.ReadAllText(folder.File("preferences.json.corrupt-20260304T050607Z-1")));
    }

    [Fact]
    public void UnreadableEntriesAreSkippedAndTheOriginalIsCopiedAside()
    {
        using var folder = new TempFolder();
        using var log = new TestLog();
        string path = folder.File("preferences.json");
        // Five entries are unreadable: 2.5 is not whole, 99999999999 exceeds the int maximum of
        // 2147483647, one entry has two types, one has an unknown type, and one is a bare number
        // without a type. Only "good" and "text" remain.
        const string content = """
            {"format":1,"values":{
              "good":{"int":3},
              "fraction":{"int":2.5},
              "tooBig":{"int":99999999999},
              "twoTypes":{"int":1,"string":"x"},
              "unknownType":{"bool":true},
              "bare":4,
              "text":{"string":"ok"}
            }}
            """;
        File.WriteAllText(path, content);

        var store = new JsonFilePreferenceStore(path, () => stamp);

        Assert.Equal(["good", "text"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(content, File.ReadAllText(folder.File("preferences.json.corrupt-20260304T050607Z")));
        // Unlike a file that cannot be parsed, this one stays in place and only a copy is set
        // aside.
        Assert.Equal(content, File.ReadAllText(path));
        // One line reports the total, not one line per entry.
        LogEntry line = Assert.Single(log.Sink.Entries);
        Assert.Contains("5 unreadable entries", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last case has a comment, trailing commas and no "format" member, all of which the loader
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData(false, "{\"format\":1,\"values\":{\"lang\":{\"int\":4},\"MasterVolume\":{\"float\":0.5}}}")]
    [InlineData(true, "{\"format\":1,\"values\":{\"lang\":{\"int\":4},\"MasterVolume\":{\"float\":0.5}}}")]
    [InlineData(true, "// edited by hand\n{\"values\":{\"lang\":{\"int\":4},\"MasterVolume\":{\"float\":0.5},},}")]
    public void AFileEditedByHandLoadsWithOrWithoutAByteOrderMark(bool byteOrderMark, string content)
    {
        using var folder = new TempFolder();
        using var log = new TestLog();
        string path = folder.File("preferences.json");
        // With true, the encoding makes WriteAllText put a byte order mark at the start of the
        // file.
        File.WriteAllText(path, content, new System.Text.UTF8Encoding(byteOrderMark));

        var store = new JsonFilePreferenceStore(path, () => stamp);

        Assert.True(store.TryGet("lang", out PreferenceValue lang) && lang == PreferenceValue.FromInt(4));
        Assert.True(store.TryGet("MasterVolume", out PreferenceValue volume) && volume == PreferenceValue.FromFloat(0.5f));
        Assert.Null(store.KeptAsidePath);
        Assert.Equal(["preferences.json"], folder.Names());
        Assert.Empty(log.Sink.Entries);
    }

    [Fact]
    public void SaveReplacesTheFileByRenameAndLeavesNoTemporaryFile()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        var store = new JsonFilePreferenceStore(path);
        store.Set("a", PreferenceValue.FromInt(1));
        store.Save();
        string before = File.ReadAllText(path);

        // A handle on the old file: an in-place write would change what it reads.
        using var old = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.Set("a", PreferenceValue.FromInt(2));
        store.Save();

        // The handle still reads the old content, so the save put a new file under the name and
        // did not write into the existing one. The reader leaves the stream open because its own
        // using disposes it.
        using (var reader = new StreamReader(old, leaveOpen: true)) Assert.Equal(before, reader.ReadToEnd());
        Assert.NotEqual(before, File.ReadAllText(path));
        Assert.Equal(["preferences.json"], folder.Names());
    }

    [ExpectedLogError("Preferences could not be saved to * disk full")]
    [Fact]
    public void ASaveInterruptedBeforeTheRenameKeepsTheOldFileWholeAndTheChangesPending()
    {
        using var folder = new TempFolder();
        using var log = new TestLog();
        string path = folder.File("preferences.json");
        var store = new JsonFilePreferenceStore(path);
        store.Set("a", PreferenceValue.FromInt(1));
        store.Save();
        string before = File.ReadAllText(path);

        string? seenTemp = null;
        // Runs once the temporary file has a path but before it takes the real name. Throwing here
        // imitates a failure at the last moment at which the old file is still untouched.
        store.BeforeReplace = temp =>
        {
            seenTemp = temp;
            // The temporary file must share the folder of its target, since a rename cannot
            // replace a file across file systems.
            Assert.Equal(Path.GetDirectoryName(path), Path.GetDirectoryName(temp));
            throw new IOException("disk full");
        };
        store.Set("a", PreferenceValue.FromInt(2));
        store.Save();

        // Shows that the hook ran; without it the checks below would pass even if Save had done
        // nothing.
        Assert.NotNull(seenTemp);
        Assert.Equal(before, File.ReadAllText(path));
        // The failed save also removes its temporary file.
        Assert.Equal(["preferences.json"], folder.Names());
        // Save logs the failure instead of throwing, and the changes stay pending so that a later
        // Save can write them.
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(log.Sink.Entries, e => e.Level == LogLevel.Error);

        store.BeforeReplace = null;
        store.Save();
        Assert.True(new JsonFilePreferenceStore(path).TryGet("a", out PreferenceValue v) && v == PreferenceValue.FromInt(2));
    }

    [Fact]
    public void KeysThatLookLikePathsStayInsideTheFile()
    {
        using var folder = new TempFolder();
        string path = folder.File("preferences.json");
        // Path separators, a reserved device name, empty and blank keys and an embedded null
        // character must all remain plain JSON member names.
        string[] keys = ["../escape", "/etc/passwd", "a/b\\c", "con", "", " ", "x\u0000y", "ui_Hotbar Slot (1)"];
        var store = new JsonFilePreferenceStore(path);
        for (int i = 0; i < keys.Length; i++) store.Set(keys[i], PreferenceValue.FromInt(i));
        store.Save();

        Assert.Equal(["preferences.json"], folder.Names());
        Assert.Empty(Directory.GetDirectories(folder.Path));
        var reread = new JsonFilePreferenceStore(path);
        // Each key holds its own index, so two keys merged into one would show up as a wrong
        // number.
        for (int i = 0; i < keys.Length; i++) Assert.Equal(PreferenceValue.FromInt(i), reread.TryGet(keys[i], out PreferenceValue v) ? v : default);
    }

    [Fact]
    public void SaveCreatesAMissingFolder()
    {
        using var folder = new TempFolder();
        // Two folder levels are missing, so creating only the last one would not be enough.
        string path = Path.Combine(folder.Path, "deeper", "gloomvale", "preferences.json");
        var store = new JsonFilePreferenceStore(path);
        store.Set("a", PreferenceValue.FromFloat(1.5f));
        store.Save();
        Assert.True(File.Exists(path));
    }
}
