/*
 * Tests the static PlayerPrefs calls over a real JSON file store. The constructor installs a store
 * in a temporary folder and Dispose puts a memory store back, because the store is shared by the
 * whole process.
 */
namespace Gloomvale.Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public PlayerPrefsTests() => PlayerPrefs.Store = new JsonFilePreferenceStore(folder.File("preferences.json"));

    public void Dispose()
    {
        // Takes the static store off the folder before the folder itself is disposed.
        PlayerPrefs.Store = new MemoryPreferenceStore();
        folder.Dispose();
    }

    [Fact]
    public void AKeyAnswersOnlyInTheTypeItHolds()
    {
        // The latest Set decides both value and type. After SetInt("k", 7), GetFloat does not
        // convert the 7 but answers its default of -1.
        PlayerPrefs.SetInt("k", 7);
        Assert.Equal(7, PlayerPrefs.GetInt("k", -1));
        Assert.Equal(-1f, PlayerPrefs.GetFloat("k", -1f));
        Assert.Equal("dflt", PlayerPrefs.GetString("k", "dflt"));
        Assert.Equal(PreferenceKind.Int, PlayerPrefs.GetValueKind("k"));

        PlayerPrefs.SetFloat("k", 0.5f);
        Assert.Equal(-1, PlayerPrefs.GetInt("k", -1));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("k", -1f));
        Assert.Equal(PreferenceKind.Float, PlayerPrefs.GetValueKind("k"));

        PlayerPrefs.SetString("k", "");
        // An empty string is a stored value, so the key exists and the default is not used.
        Assert.True(PlayerPrefs.HasKey("k"));
        Assert.Equal("", PlayerPrefs.GetString("k", "dflt"));
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
    }

    [Fact]
    public void AbsentAndDeletedKeysAnswerTheDefault()
    {
        Assert.False(PlayerPrefs.HasKey("missing"));
        Assert.Equal(PreferenceKind.None, PlayerPrefs.GetValueKind("missing"));
        Assert.Equal(3, PlayerPrefs.GetInt("missing", 3));

        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(9, PlayerPrefs.GetInt("a", 9));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void FlushWritesPendingChangesAndNothingWhenThereAreNone()
    {
        string path = folder.File("preferences.json");
        PlayerPrefs.Flush();
        // Flushing an unchanged store must not even create an empty file.
        Assert.False(File.Exists(path));

        PlayerPrefs.SetString("username", "Player-00aa11bb");
        PlayerPrefs.Flush();

        Assert.False(PlayerPrefs.Store.HasUnsavedChanges);
        // Reads through a new store, so the name has to come from disk; a missing key or another
        // type gives null and fails.
        Assert.Equal("Player-00aa11bb", new JsonFilePreferenceStore(path).TryGet("username", out PreferenceValue v) && v.TryGetString(out string s) ? s : null);
    }
}
