/*
 * Tests ProtectedPrefs over a real folder that holds a key file and a file of sealed values. The
 * constructor points the static store at a temporary folder, and Dispose returns it to memory.
 * Calling UseFolder again on the same folder acts as a restart: values and key are read from disk,
 * so anything to be found again must first be saved. Several tests alter the files between those
 * two steps.
 */
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Storage;

/// <summary>
/// The tests read and set Unix file modes, which .NET does not support on Windows.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProtectedPrefsTests : IDisposable
{
    /// <summary>
    /// Tests search files and log lines for fragments of this text, "refresh-token" and
    /// "token-0123", so a change here must keep those fragments.
    /// </summary>
    private const string Secret = "eyJ-refresh-token-0123456789";
    private readonly TempFolder folder = new();

    public ProtectedPrefsTests() => ProtectedPrefs.UseFolder(folder.Path);

    public void Dispose()
    {
        ProtectedPrefs.UseMemory();
        folder.Dispose();
    }

    [Fact]
    public void ValuesSurviveARestartAndNeverReachTheDiskInTheClear()
    {
        ProtectedPrefs.Set("AuthRefreshToken", Secret);
        ProtectedPrefs.Set("AuthUsername", "");
        ProtectedPrefs.Save();

        ProtectedPrefs.UseFolder(folder.Path);
        Assert.Equal(Secret, ProtectedPrefs.Get("AuthRefreshToken"));
        // An empty value counts as stored and wins over the default, while the name that was never
        // set gives the default.
        Assert.True(ProtectedPrefs.Has("AuthUsername"));
        Assert.Equal("", ProtectedPrefs.Get("AuthUsername", "dflt"));
        Assert.Equal("dflt", ProtectedPrefs.Get("SignInToken", "dflt"));

        foreach (string file in Directory.GetFiles(folder.Path))
        {
            Assert.DoesNotContain("refresh-token", File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheKeyFileIsOwnerOnlyAndTightenedWhenLoosened()
    {
        // The key file already exists here, because the constructor's UseFolder call creates it.
        string keyFile = folder.File(ProtectedPrefs.KeyFileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(32, new FileInfo(keyFile).Length);

        using var log = new TestLog();
        // Lets group and others read the key; reopening the folder must restore owner-only access
        // and log one warning.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        ProtectedPrefs.UseFolder(folder.Path);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Single(log.Sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void TamperedOrSwappedValuesAnswerTheDefaultWithoutLoggingTheValue()
    {
        ProtectedPrefs.Set("SignInToken", Secret);
        ProtectedPrefs.Set("AuthUsername", "someone");
        ProtectedPrefs.Save();

        // Move the sealed token under another name: it must not open there.
        var raw = new JsonFilePreferenceStore(folder.File(ProtectedPrefs.FileName));
        Assert.True(raw.TryGet("SignInToken", out PreferenceValue sealedToken));
        raw.Set("AuthUsername", sealedToken);
        // Carries the version prefix, but the rest is not valid base64, so it fails at decoding
        // and not at opening the seal.
        raw.Set("Broken", PreferenceValue.FromString("v1:not-base64!"));
        raw.Save();

        using var log = new TestLog();
        ProtectedPrefs.UseFolder(folder.Path);
        Assert.Equal("none", ProtectedPrefs.Get("AuthUsername", "none"));
        // The repeated read is deliberate: the total of two log entries allows one for
        // AuthUsername and one for Broken, so a second read of the same bad value must add none.
        Assert.Equal("none", ProtectedPrefs.Get("AuthUsername", "none"));
        Assert.Equal("none", ProtectedPrefs.Get("Broken", "none"));
        // The same sealed text still opens under its own name, so it was the name that made the
        // moved copy fail.
        Assert.Equal(Secret, ProtectedPrefs.Get("SignInToken"));

        Assert.Equal(2, log.Sink.Entries.Count);
        Assert.All(log.Sink.Entries, e => Assert.DoesNotContain("token-0123", e.Text, StringComparison.Ordinal));
    }

    [ExpectedLogError("The protected preferences key file * is damaged; kept as * a new key")]
    [Fact]
    public void ADamagedKeyFileIsKeptAsideAndANewKeyIsMade()
    {
        ProtectedPrefs.Set("SignInToken", Secret);
        ProtectedPrefs.Save();
        // Three bytes cannot be a key, whose file is 32 bytes long.
        File.WriteAllBytes(folder.File(ProtectedPrefs.KeyFileName), [1, 2, 3]);

        using var log = new TestLog();
        ProtectedPrefs.UseFolder(folder.Path);

        // The value was sealed with the lost key, so it cannot be opened any more and the default
        // answers.
        Assert.Equal("", ProtectedPrefs.Get("SignInToken"));
        Assert.Contains(folder.Names(), n => n.StartsWith(ProtectedPrefs.KeyFileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(32, new FileInfo(folder.File(ProtectedPrefs.KeyFileName)).Length);
        // The new key is usable at once, also for a name whose old value became unreadable.
        ProtectedPrefs.Set("SignInToken", "new");
        Assert.Equal("new", ProtectedPrefs.Get("SignInToken"));
    }

    [Fact]
    public void DeleteRemovesTheValue()
    {
        ProtectedPrefs.Set("AuthUsername", "x");
        ProtectedPrefs.Delete("AuthUsername");
        Assert.False(ProtectedPrefs.Has("AuthUsername"));
        Assert.Equal("d", ProtectedPrefs.Get("AuthUsername", "d"));
    }

    [ExpectedLogError("Protected preferences are kept in memory only: The file '* already")]
    [Fact]
    public void AnUnusableConfigFolderKeepsValuesInMemoryWithOneLine()
    {
        // A plain file where a folder is expected makes it impossible to create the config folder.
        string notAFolder = folder.File("plain-file");
        File.WriteAllText(notAFolder, "x");
        string? saved = Environment.GetEnvironmentVariable(ConfigFolder.OverrideVariable);
        Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, notAFolder);
        try
        {
            using var log = new TestLog();
            // Drops the store set up by the constructor, so that the override variable is
            // consulted again.
            ProtectedPrefs.ResetStore();
            ProtectedPrefs.Set("SignInToken", Secret);
            Assert.Equal(Secret, ProtectedPrefs.Get("SignInToken"));
            // Both the write and the read go through, with one error in total and not one per
            // call.
            Assert.Single(log.Sink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // The variable belongs to the process, so it is restored even when an assertion fails.
            Environment.SetEnvironmentVariable(ConfigFolder.OverrideVariable, saved);
        }
    }
}
