/*
 * Exercises SettingsManager as a running component: the display name it picks, its single
 * instance, the cycle of dirty, applied and discarded edits, and the restart. Each test starts it
 * through a SettingsWorld, whose store counts saves and whose log is searched for expected lines.
 * Much of the state is static, including events, Instance references and the restart handler, so
 * tests that fill in an identity or game manager set that reference back to null as their last
 * step.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Tests.settings;

/// <summary>The display name, the single instance, the apply cycle and the restart stand-in.</summary>
public sealed class SettingsManagerTests : IDisposable
{
    private readonly SettingsWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void WithoutAStoredNameANewOneIsMadeFromTheGuidAndStoredAtOnce()
    {
        // Must run before StartSettings: it predicts the next identifier and rewinds the
        // generator, so the manager draws the same one. The name uses the first 8 hexadecimal
        // digits.
        Guid expected = NextGuidOfSeed(world.Host.Options.Seed);
        world.StartSettings();

        Assert.Equal("Player-" + expected.ToString("D")[..8], SettingsManager.Username);
        Assert.Equal(SettingsManager.Username, PlayerPrefs.GetString("username"));
        // The new name is in the preferences right away, but start-up itself does not save the
        // store.
        Assert.Equal(0, world.Store.SaveCount);
    }

    /// <summary>
    /// An empty name counts as stored and is kept; only an absent key or one of the wrong type
    /// leads to a new name.
    /// </summary>
    [Theory]
    [InlineData("Mira")]
    [InlineData("")]
    public void AStoredNameIsKept(string stored)
    {
        PlayerPrefs.SetString("username", stored);
        world.StartSettings();
        Assert.Equal(stored, SettingsManager.Username);
    }

    [Fact]
    public void ANameStoredAsANumberIsReplacedWithANewNameAndALine()
    {
        PlayerPrefs.SetInt("username", 7);
        world.StartSettings();
        Assert.Matches("^Player-[0-9a-f]{8}$", PlayerPrefs.GetString("username"));
        Assert.Single(world.Log.Entries, e => e.Text.Contains("\"username\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondInstanceLogsAndRemovesItselfAndTheFirstStaysInCharge()
    {
        SettingsManager first = world.StartSettings();
        SettingsManager second = new SceneObject("Another").AddComponent<SettingsManager>();
        // Gives the second instance a frame to start and be removed before the checks.
        world.Host.Step();

        Assert.True(world.Log.Contains("Instance already exists, destroying object!"));
        Assert.Same(first, SettingsManager.Instance);
        Assert.False(EngineObject.IsAlive(second));
    }

    /// <summary>
    /// OnApplySettings has to come before OnSettingsApplied, so that widgets have written their
    /// values by the time listeners hear that settings were applied. Each ApplySettings call saves
    /// exactly once, with or without a new name.
    /// </summary>
    [Fact]
    public void ApplyRunsTheWidgetsThenSavesAndReportsANewNameOnce()
    {
        SettingsManager settings = world.StartSettings();
        var identity = new AwsUserIdentity();
        AwsUserIdentity.Instance = identity;
        AwsUserIdentity.IdentityId = "eu-west-1:abc";
        var order = new List<string>();
        SettingsManager.OnApplySettings += () => order.Add("widgets");
        settings.OnSettingsApplied.AddListener(() => order.Add("applied"));
        settings.SettingsBecameDirty("toggle");
        Assert.True(settings.IsDirty);

        settings.ApplySettings();
        Assert.Equal(["widgets", "applied"], order);
        Assert.False(settings.IsDirty);
        Assert.Equal(1, world.Store.SaveCount);
        Assert.False(world.Log.Contains("Update Username"));

        settings.SetUsername("Rook");
        // Puts a different name in the store, so the later "Rook" can only come from ApplySettings
        // writing the name passed to SetUsername.
        PlayerPrefs.SetString("username", "Old");
        settings.ApplySettings();
        Assert.Equal("Rook", PlayerPrefs.GetString("username"));
        Assert.Equal(1, world.Log.Entries.Count(e => e.Text == "Update Username"));
        Assert.Equal(2, world.Store.SaveCount);
        Assert.False(world.Store.HasUnsavedChanges);
        AwsUserIdentity.Instance = null;
    }

    /// <summary>
    /// The dialog is asked for three times: while clean, while dirty and after a discard. Only the
    /// middle call may show it, hence a count of 1.
    /// </summary>
    [Fact]
    public void DiscardAndTheApplyDialogFollowTheDirtyState()
    {
        SettingsManager settings = world.StartSettings();
        int dialogs = 0, discarded = 0;
        settings.OnShowApplyDialog.AddListener(() => dialogs++);
        SettingsManager.OnDiscardSettings += () => discarded++;

        settings.ShowApplyDialogIfDirty();
        settings.SettingsBecameDirty("slider");
        settings.ShowApplyDialogIfDirty();
        settings.DiscardSettings();
        settings.ShowApplyDialogIfDirty();

        Assert.Equal(1, dialogs);
        Assert.Equal(1, discarded);
        Assert.False(settings.IsDirty);
    }

    [Fact]
    public void RestartSavesFirstAndAsksTheEngineToRelaunch()
    {
        world.StartSettings();
        PlayerPrefs.SetInt("TargetFramerate", 3);
        // The handler records the save count at the moment of the restart, so 1 proves the save
        // came first. A value of -1 would mean the handler never ran.
        int savesSeenByRestart = -1;
        Application.RestartHandler = () =>
        {
            savesSeenByRestart = world.Store.SaveCount;
            return true;
        };

        SettingsManager.RestartAndroid();

        Assert.Equal(1, savesSeenByRestart);
        Assert.Equal(1, Application.restartCount);
    }

    /// <summary>
    /// The ShowFPS handler reaches the canvas through GameManager.Instance, so that reference is
    /// set before the key is applied. A stored 1 shows the counter and 2 hides it.
    /// </summary>
    [ExpectedLogError("MATCHMAKING TIMER IS NULL")]
    [Fact]
    public void TheFrameCounterOfAMapFollowsTheSettingWhileAGameManagerExists()
    {
        world.StartSettings();
        var canvas = new SceneObject("FPS Canvas");
        GameManager manager = new SceneObject("GameManager").AddComponent<GameManager>();
        GameManager.Instance = manager;
        manager.fpsCanvas = canvas;

        PlayerPrefs.SetInt("ShowFPS", 1);
        SettingsManager.SettingsApplied("ShowFPS");
        Assert.True(canvas.activeSelf);
        PlayerPrefs.SetInt("ShowFPS", 2);
        SettingsManager.SettingsApplied("ShowFPS");
        Assert.False(canvas.activeSelf);
        GameManager.Instance = null;
    }

    [ExpectedLogError("Preferences file * is not valid (Expected depth to be zero at the end")]
    [Fact]
    public void ACorruptPreferencesFileIsKeptAsideAndTheGameStartsOnDefaults()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gloomvale-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "preferences.json");
            // The text lacks two closing braces. The frame-rate index 0 inside it would give 30,
            // so the 60 expected below shows that nothing is taken from a damaged file.
            File.WriteAllText(path, "{\"format\":1,\"values\":{\"TargetFramerate\":{\"int\":0}");
            PlayerPrefs.Store = new JsonFilePreferenceStore(path);
            SettingsManager settings = world.StartSettings();

            Assert.Equal(60, Application.targetFrameRate);
            Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
            Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);

            settings.ApplySettings();
            // A second store reads the path afresh, which proves that Apply wrote a valid file
            // where the damaged one had been.
            var reread = new JsonFilePreferenceStore(path);
            Assert.True(reread.HasKey("username"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Seeds twice, once to draw the identifier and once to put the generator back to the state
    /// before the draw.
    /// </summary>
    private static Guid NextGuidOfSeed(int seed)
    {
        Rng.Seed(seed);
        Guid g = Rng.NewGuid();
        Rng.Seed(seed);
        return g;
    }
}
